using System;
using System.Collections.Generic;
using System.Globalization;

namespace Engine;

/// <summary>A colour of four float channels, each normally 0..1 (red, green, blue, alpha). Any thread.</summary>
public struct Color : IEquatable<Color>
{
    private static readonly Dictionary<string, Color> s_named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new Color(1f, 0f, 0f, 1f),
        ["cyan"] = new Color(0f, 1f, 1f, 1f),
        ["blue"] = new Color(0f, 0f, 1f, 1f),
        ["darkblue"] = new Color(0f, 0f, 160f / 255f, 1f),
        ["lightblue"] = new Color(173f / 255f, 216f / 255f, 230f / 255f, 1f),
        ["purple"] = new Color(128f / 255f, 0f, 128f / 255f, 1f),
        ["yellow"] = new Color(1f, 1f, 0f, 1f),
        ["lime"] = new Color(0f, 1f, 0f, 1f),
        ["fuchsia"] = new Color(1f, 0f, 1f, 1f),
        ["magenta"] = new Color(1f, 0f, 1f, 1f),
        ["white"] = new Color(1f, 1f, 1f, 1f),
        ["silver"] = new Color(192f / 255f, 192f / 255f, 192f / 255f, 1f),
        ["grey"] = new Color(128f / 255f, 128f / 255f, 128f / 255f, 1f),
        ["gray"] = new Color(128f / 255f, 128f / 255f, 128f / 255f, 1f),
        ["black"] = new Color(0f, 0f, 0f, 1f),
        ["orange"] = new Color(1f, 165f / 255f, 0f, 1f),
        ["brown"] = new Color(165f / 255f, 42f / 255f, 42f / 255f, 1f),
        ["maroon"] = new Color(128f / 255f, 0f, 0f, 1f),
        ["green"] = new Color(0f, 128f / 255f, 0f, 1f),
        ["olive"] = new Color(128f / 255f, 128f / 255f, 0f, 1f),
        ["navy"] = new Color(0f, 0f, 128f / 255f, 1f),
        ["teal"] = new Color(0f, 128f / 255f, 128f / 255f, 1f),
        ["aqua"] = new Color(0f, 1f, 1f, 1f),
    };

    /// <summary>Red channel.</summary>
    public float r;

    /// <summary>Green channel.</summary>
    public float g;

    /// <summary>Blue channel.</summary>
    public float b;

    /// <summary>Alpha channel (1 is opaque).</summary>
    public float a;

    /// <summary>Creates a colour from its four channels.</summary>
    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    /// <summary>Opaque white.</summary>
    public static Color White => new(1f, 1f, 1f, 1f);

    /// <summary>Opaque black.</summary>
    public static Color Black => new(0f, 0f, 0f, 1f);

    /// <summary>Opaque red.</summary>
    public static Color Red => new(1f, 0f, 0f, 1f);

    /// <summary>Opaque green.</summary>
    public static Color Green => new(0f, 1f, 0f, 1f);

    /// <summary>Opaque blue.</summary>
    public static Color Blue => new(0f, 0f, 1f, 1f);

    /// <summary>Opaque yellow.</summary>
    public static Color Yellow => new(1f, 0.92156863f, 0.015686275f, 1f);

    /// <summary>Opaque cyan.</summary>
    public static Color Cyan => new(0f, 1f, 1f, 1f);

    /// <summary>Opaque magenta.</summary>
    public static Color Magenta => new(1f, 0f, 1f, 1f);

    /// <summary>Opaque mid grey.</summary>
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>Fully transparent black.</summary>
    public static Color Clear => new(0f, 0f, 0f, 0f);

    /// <summary>The same colour with another alpha.</summary>
    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>Interpolates between two colours; <paramref name="t"/> is clamped to 0..1.</summary>
    public static Color Lerp(Color from, Color to, float t) => LerpUnclamped(from, to, Math.Clamp(t, 0f, 1f));

    /// <summary>Interpolates between two colours without clamping <paramref name="t"/>.</summary>
    public static Color LerpUnclamped(Color from, Color to, float t) => new(
        from.r + ((to.r - from.r) * t),
        from.g + ((to.g - from.g) * t),
        from.b + ((to.b - from.b) * t),
        from.a + ((to.a - from.a) * t));

    /// <summary>Channel-wise product (tinting).</summary>
    public static Color operator *(Color left, Color right) => new(left.r * right.r, left.g * right.g, left.b * right.b, left.a * right.a);

    /// <summary>Every channel times a factor.</summary>
    public static Color operator *(Color color, float factor) => new(color.r * factor, color.g * factor, color.b * factor, color.a * factor);

    /// <summary>Channel-wise sum.</summary>
    public static Color operator +(Color left, Color right) => new(left.r + right.r, left.g + right.g, left.b + right.b, left.a + right.a);

    /// <summary>Channel-wise difference.</summary>
    public static Color operator -(Color left, Color right) => new(left.r - right.r, left.g - right.g, left.b - right.b, left.a - right.a);

    /// <summary>Exact channel equality.</summary>
    public static bool operator ==(Color left, Color right) => left.Equals(right);

    /// <summary>Exact channel inequality.</summary>
    public static bool operator !=(Color left, Color right) => !left.Equals(right);

    /// <summary>
    /// Parses "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or a named colour ("red", "white", ...); false and
    /// <see cref="Clear"/> when the text is none of these.
    /// </summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        color = Clear;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        ReadOnlySpan<char> s = text.AsSpan().Trim();
        if (s[0] != '#')
        {
            return s_named.TryGetValue(s.ToString(), out color);
        }

        s = s[1..];
        switch (s.Length)
        {
            case 3:
            case 4:
                {
                    Span<byte> v = stackalloc byte[4];
                    v[3] = 255;
                    for (int i = 0; i < s.Length; i++)
                    {
                        int d = HexDigit(s[i]);
                        if (d < 0)
                        {
                            return false;
                        }

                        v[i] = (byte)((d << 4) | d);
                    }

                    color = FromBytes(v[0], v[1], v[2], v[3]);
                    return true;
                }

            case 6:
            case 8:
                {
                    if (!uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint value))
                    {
                        return false;
                    }

                    if (s.Length == 6)
                    {
                        value = (value << 8) | 0xFF;
                    }

                    color = FromBytes((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
                    return true;
                }

            default:
                return false;
        }
    }

    /// <summary>A colour from 0..255 channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>"RRGGBB" in upper-case hex, channels clamped and rounded.</summary>
    public readonly string ToHtmlRgb() => string.Create(CultureInfo.InvariantCulture, $"{ToByte(r):X2}{ToByte(g):X2}{ToByte(b):X2}");

    /// <summary>"RRGGBBAA" in upper-case hex, channels clamped and rounded.</summary>
    public readonly string ToHtmlRgba() => string.Create(CultureInfo.InvariantCulture, $"{ToByte(r):X2}{ToByte(g):X2}{ToByte(b):X2}{ToByte(a):X2}");

    /// <summary>A channel as 0..255, clamped and rounded.</summary>
    public static byte ToByte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);

    /// <inheritdoc />
    public readonly bool Equals(Color other) => r == other.r && g == other.g && b == other.b && a == other.a;

    /// <inheritdoc />
    public override readonly bool Equals(object? obj) => obj is Color other && Equals(other);

    /// <inheritdoc />
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    /// <summary>Text form "RGBA(r, g, b, a)" with three decimals, invariant culture.</summary>
    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"RGBA({r:F3}, {g:F3}, {b:F3}, {a:F3})");

    private static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}

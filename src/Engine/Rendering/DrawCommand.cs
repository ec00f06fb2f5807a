using System;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// One thing to draw, in screen pixels with the origin at the top left and y pointing down. Rectangles are given by
/// centre, size and a clockwise rotation in degrees; a text run by its top-left corner. The colour's alpha is the
/// effective opacity (canvas groups included). Any thread once built.
/// </summary>
public readonly struct DrawCommand
{
    /// <summary>What is drawn.</summary>
    public DrawKind Kind { get; init; }

    /// <summary>Centre of the rectangle (quads and sprites) or of the text run's box.</summary>
    public Vector2 Center { get; init; }

    /// <summary>Size of the rectangle or of the text run's box.</summary>
    public Vector2 Size { get; init; }

    /// <summary>Clockwise rotation in degrees about the centre (text: about its top-left corner).</summary>
    public float Rotation { get; init; }

    /// <summary>Colour with the effective opacity.</summary>
    public Color Color { get; init; }

    /// <summary>The sprite of a sprite command.</summary>
    public Sprite? Sprite { get; init; }

    private readonly string? _textSource;
    private readonly int _textStart;
    private readonly int _textLength;

    /// <summary>The text of a text command. A command given its characters as <see cref="TextChars"/> makes this string when it is read.</summary>
    public string? Text
    {
        get => _textSource is null || (_textStart == 0 && _textLength == _textSource.Length)
            ? _textSource
            : _textSource.Substring(_textStart, _textLength);
        init
        {
            _textSource = value;
            _textStart = 0;
            _textLength = value?.Length ?? 0;
        }
    }

    /// <summary>The characters of a text command, which may be part of a longer string; reading them makes no string.</summary>
    public ReadOnlyMemory<char> TextChars
    {
        get => _textSource.AsMemory(_textStart, _textLength);
        init
        {
            if (value.IsEmpty)
            {
                _textSource = string.Empty;
                _textStart = 0;
                _textLength = 0;
            }
            else if (MemoryMarshal.TryGetString(value, out string? text, out int start, out int length))
            {
                _textSource = text;
                _textStart = start;
                _textLength = length;
            }
            else
            {
                _textSource = value.ToString();
                _textStart = 0;
                _textLength = _textSource.Length;
            }
        }
    }

    /// <summary>The font of a text command, or null for the default.</summary>
    public Font? Font { get; init; }

    /// <summary>The font size in pixels of a text command.</summary>
    public float FontSize { get; init; }

    /// <summary>The top-left corner of a text run.</summary>
    public Vector2 Position { get; init; }

    /// <summary>Whether a text run is bold (from a rich-text tag).</summary>
    public bool Bold { get; init; }

    /// <summary>Whether <see cref="ClipRect"/> applies.</summary>
    public bool IsClipped { get; init; }

    /// <summary>The area outside which nothing of this command shows, in screen pixels (top-left origin).</summary>
    public Rect ClipRect { get; init; }

    /// <summary>The graphic that produced this command.</summary>
    public Graphic? Source { get; init; }

    /// <summary>The axis-aligned screen rectangle of the command (before rotation).</summary>
    public Rect Bounds => new(Center.X - (Size.X / 2f), Center.Y - (Size.Y / 2f), Size.X, Size.Y);
}

/*
 * Chooses a glyph atlas for each character and measures text with it. Resolve finds the font bytes
 * and builds the set; Advance then asks AtlasFor, which picks between the text's own font, the
 * default and the fallback. Atlases for individual fonts are made on first use and kept until
 * Dispose, which releases them together with the two shared ones. Either shared atlas may be null,
 * and measuring then still works through the headless metrics.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Raylib;

// The fonts of the window and the real glyph metrics that replace the headless ones. Texts without a font use the
// default font; wide (Chinese) characters use the fallback font unless the text's own font is the fallback.
internal sealed class FontSet : ITextMetrics, IDisposable
{
    /// <summary>
    /// Keyed by object identity, so two Font objects with equal content get separate atlases.
    /// </summary>
    private readonly Dictionary<Font, GlyphAtlas> _atlases = new(ReferenceEqualityComparer.Instance);
    private readonly GlyphAtlas? _default;
    private readonly GlyphAtlas? _fallback;
    /// <summary>
    /// Kept so that IsFallback can compare a font's data with it.
    /// </summary>
    private readonly byte[]? _fallbackBytes;

    public FontSet(byte[]? defaultTtf, byte[]? fallbackTtf)
    {
        _default = defaultTtf is null ? null : new GlyphAtlas("default", defaultTtf);
        _fallback = fallbackTtf is null ? null : new GlyphAtlas("fallback", fallbackTtf);
        _fallbackBytes = fallbackTtf;
    }

    /// <summary>
    /// Tries the configured path, then the built-in resource, then a system path. Each source
    /// yields null when it has nothing, which moves on to the next; ending with null only logs a
    /// warning.
    /// </summary>
    public static FontSet Resolve(WindowOptions options)
    {
        byte[]? english = Read(options.DefaultFontPath) ?? BuiltIn("Fonts/English") ?? Read("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
        byte[]? chinese = Read(options.FallbackFontPath) ?? BuiltIn("Fonts/Tc") ?? Read("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf");
        if (english is null)
        {
            Log.Warning("Window: no default font found; texts without a font use the backend's built-in font.");
        }

        if (chinese is null)
        {
            Log.Warning("Window: no font covering Chinese found; Chinese characters may not show.");
        }

        return new FontSet(english, chinese);
    }

    public GlyphAtlas? AtlasFor(Font? font, char c)
    {
        // A destroyed font is treated like no font and gets the default, which may be null.
        GlyphAtlas? own = font is null || !font ? _default : Own(font);
        // Applies per character, so one label can mix atlases: with a Latin font, "A" uses that
        // font while a Chinese character uses the fallback. Without a fallback, wide characters
        // stay with the text's own font.
        if (HeadlessTextMetrics.IsWide(c) && _fallback is not null && !IsFallback(font))
        {
            return _fallback;
        }

        return own;
    }

    public float Advance(Font? font, float fontSize, char c)
    {
        GlyphAtlas? atlas = AtlasFor(font, c);
        // The atlas is null only when the text has no usable font, no default was loaded and the
        // fallback did not apply.
        return atlas is null ? HeadlessTextMetrics.Instance.Advance(font, fontSize, c) : atlas.Advance(c, fontSize);
    }

    /// <summary>
    /// Depends on the size alone, whatever the font: size 48 gives 57.6.
    /// </summary>
    public float LineHeight(Font? font, float fontSize) => fontSize * 1.2f;

    public void Dispose()
    {
        _default?.Dispose();
        _fallback?.Dispose();
        foreach (GlyphAtlas atlas in _atlases.Values)
        {
            atlas.Dispose();
        }

        _atlases.Clear();
    }

    private GlyphAtlas Own(Font font)
    {
        // Later calls with the same font reuse its atlas instead of building another.
        if (!_atlases.TryGetValue(font, out GlyphAtlas? atlas))
        {
            atlas = new GlyphAtlas(font.Name, font.Data);
            _atlases.Add(font, atlas);
        }

        return atlas;
    }

    /// <summary>
    /// A null font never counts as the fallback, so wide characters in text without a font still
    /// switch to it.
    /// </summary>
    private bool IsFallback(Font? font) => font is not null && _fallbackBytes is not null && (ReferenceEquals(font.Data, _fallbackBytes) || font.Data.Length == _fallbackBytes.Length);

    private static byte[]? BuiltIn(string path)
    {
        // A failed lookup counts as a missing font, which lets Resolve try its next source.
        try
        {
            return BuiltInResources.Load<Font>(path)?.Data;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static byte[]? Read(string? path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            return null;
        }

        try
        {
            // The file can vanish or be locked after the Exists test. UnauthorizedAccessException
            // is named separately because it does not derive from IOException.
            return File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Window: could not read the font " + path + ": " + ex.Message);
            return null;
        }
    }
}

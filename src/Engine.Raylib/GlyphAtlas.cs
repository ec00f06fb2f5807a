using System;
using System.Collections.Generic;
using RL = Raylib_cs;

namespace Engine.Raylib;

// One TrueType font rasterised at a base size into a texture of the characters seen so far. A character not yet in
// the atlas makes it grow: the font is loaded again with the larger set (the boot's Chinese status texts arrive one
// text at a time, so this happens a few times and then settles).
internal sealed class GlyphAtlas : IDisposable
{
    private const int StartSize = 48;
    private const int LargestSize = 128;

    private readonly byte[] _ttf;
    private readonly SortedSet<int> _codepoints = new();
    private readonly Dictionary<int, float> _advances = new();
    private RL.Font _font;
    private bool _loaded;
    private bool _broken;
    private int _baseSize = StartSize;

    public GlyphAtlas(string name, byte[] ttf)
    {
        Name = name;
        _ttf = ttf;
        for (int c = 32; c < 127; c++)
        {
            _codepoints.Add(c);
        }
    }

    public string Name { get; }

    public int Reloads { get; private set; }

    public RL.Font Font
    {
        get
        {
            EnsureLoaded();
            return _font;
        }
    }

    public void Ensure(ReadOnlySpan<char> text)
    {
        bool grew = false;
        foreach (char c in text)
        {
            if (c >= ' ' && _codepoints.Add(c))
            {
                grew = true;
            }
        }

        if ((grew || !_loaded) && !_broken)
        {
            Load();
        }
    }

    // Glyphs drawn much larger than they were rasterised blur; the atlas is rasterised again at the larger size.
    public void RequestSize(float fontSize)
    {
        if (_broken || fontSize <= _baseSize * 1.15f || _baseSize >= LargestSize)
        {
            return;
        }

        _baseSize = Math.Min(LargestSize, (int)MathF.Ceiling(fontSize));
        if (_loaded)
        {
            Load();
        }
    }

    public float Advance(char c, float fontSize)
    {
        if (!_advances.TryGetValue(c, out float advance))
        {
            Ensure([c]);
            RL.Font font = Font;
            RL.GlyphInfo info = RL.Raylib.GetGlyphInfo(font, c);
            advance = info.AdvanceX;
            if (advance <= 0f)
            {
                int index = RL.Raylib.GetGlyphIndex(font, c);
                unsafe
                {
                    advance = font.Recs[index].Width;
                }
            }

            // Kept per base-size pixel, so the built-in font of a broken file scales the same way.
            advance /= font.BaseSize > 0 ? font.BaseSize : _baseSize;
            _advances[c] = advance;
        }

        return advance * fontSize;
    }

    public void Dispose()
    {
        if (_loaded)
        {
            RL.Raylib.UnloadFont(_font);
            _loaded = false;
        }
    }

    private void EnsureLoaded()
    {
        if (!_loaded && !_broken)
        {
            Load();
        }
        else if (_broken)
        {
            _font = RL.Raylib.GetFontDefault();
        }
    }

    private void Load()
    {
        if (_loaded)
        {
            RL.Raylib.UnloadFont(_font);
        }

        _advances.Clear();
        Reloads++;
        if (_broken)
        {
            _font = RL.Raylib.GetFontDefault();
            _loaded = false;
            return;
        }

        int[] codepoints = new int[_codepoints.Count];
        _codepoints.CopyTo(codepoints);
        RL.Font font = RL.Raylib.LoadFontFromMemory(".ttf", _ttf, _baseSize, codepoints, codepoints.Length);
        bool valid;
        unsafe
        {
            // Raylib answers a file it cannot read with its own built-in font.
            valid = RL.Raylib.IsFontValid(font) && font.Glyphs != null && font.GlyphCount > 0 && font.Texture.Id != RL.Raylib.GetFontDefault().Texture.Id;
        }

        if (!valid)
        {
            // A file that is no TrueType font must not take the window down: its texts use the built-in font.
            Log.Error("Window: the font " + Name + " could not be read as TrueType; its texts use the built-in font.");
            _broken = true;
            _font = RL.Raylib.GetFontDefault();
            _loaded = false;
            return;
        }

        _font = font;
        RL.Raylib.SetTextureFilter(_font.Texture, RL.TextureFilter.Bilinear);
        _loaded = true;
    }
}

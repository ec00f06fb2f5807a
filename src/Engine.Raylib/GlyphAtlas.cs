using System;
using System.Collections.Generic;
using RL = Raylib_cs;

namespace Engine.Raylib;

// One TrueType font rasterised at a base size into a texture of the characters seen so far. A character not yet in
// the atlas makes it grow: the font is loaded again with the larger set (the boot's Chinese status texts arrive one
// text at a time, so this happens a few times and then settles).
internal sealed class GlyphAtlas : IDisposable
{
    private const int BaseSize = 48;

    private readonly byte[] _ttf;
    private readonly SortedSet<int> _codepoints = new();
    private readonly Dictionary<int, float> _advances = new();
    private RL.Font _font;
    private bool _loaded;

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

        if (grew || !_loaded)
        {
            Load();
        }
    }

    public float Advance(char c, float fontSize)
    {
        if (!_advances.TryGetValue(c, out float advance))
        {
            Ensure([c]);
            RL.GlyphInfo info = RL.Raylib.GetGlyphInfo(_font, c);
            advance = info.AdvanceX;
            if (advance <= 0f)
            {
                int index = RL.Raylib.GetGlyphIndex(_font, c);
                unsafe
                {
                    advance = _font.Recs[index].Width;
                }
            }

            _advances[c] = advance;
        }

        return advance * fontSize / BaseSize;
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
        if (!_loaded)
        {
            Load();
        }
    }

    private void Load()
    {
        if (_loaded)
        {
            RL.Raylib.UnloadFont(_font);
        }

        int[] codepoints = new int[_codepoints.Count];
        _codepoints.CopyTo(codepoints);
        _font = RL.Raylib.LoadFontFromMemory(".ttf", _ttf, BaseSize, codepoints, codepoints.Length);
        RL.Raylib.SetTextureFilter(_font.Texture, RL.TextureFilter.Bilinear);
        _loaded = true;
        _advances.Clear();
        Reloads++;
    }
}

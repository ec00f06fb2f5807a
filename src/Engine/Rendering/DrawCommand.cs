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
public struct DrawCommand
{
    // Not readonly only so that the layout can write a command field by field into its slot of the draw list (a copy
    // of the whole struct into the list goes through a slow block move); nothing outside the engine can change one.
    private DrawKind _kind;
    private Vector2 _center;
    private Vector2 _size;
    private float _rotation;
    private Color _color;
    private Sprite? _sprite;
    private string? _textSource;
    private int _textStart;
    private int _textLength;
    private Font? _font;
    private float _fontSize;
    private Vector2 _position;
    private bool _bold;
    private bool _isClipped;
    private Rect _clipRect;
    private Graphic? _source;

    /// <summary>What is drawn.</summary>
    public DrawKind Kind
    {
        readonly get => _kind;
        init => _kind = value;
    }

    /// <summary>Centre of the rectangle (quads and sprites) or of the text run's box.</summary>
    public Vector2 Center
    {
        readonly get => _center;
        init => _center = value;
    }

    /// <summary>Size of the rectangle or of the text run's box.</summary>
    public Vector2 Size
    {
        readonly get => _size;
        init => _size = value;
    }

    /// <summary>Clockwise rotation in degrees about the centre (text: about its top-left corner).</summary>
    public float Rotation
    {
        readonly get => _rotation;
        init => _rotation = value;
    }

    /// <summary>Colour with the effective opacity.</summary>
    public Color Color
    {
        readonly get => _color;
        init => _color = value;
    }

    /// <summary>The sprite of a sprite command.</summary>
    public Sprite? Sprite
    {
        readonly get => _sprite;
        init => _sprite = value;
    }

    /// <summary>The text of a text command. A command given its characters as <see cref="TextChars"/> makes this string when it is read.</summary>
    public string? Text
    {
        readonly get => _textSource is null || (_textStart == 0 && _textLength == _textSource.Length)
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
        readonly get => _textSource.AsMemory(_textStart, _textLength);
        init => SetChars(value);
    }

    /// <summary>The font of a text command, or null for the default.</summary>
    public Font? Font
    {
        readonly get => _font;
        init => _font = value;
    }

    /// <summary>The font size in pixels of a text command.</summary>
    public float FontSize
    {
        readonly get => _fontSize;
        init => _fontSize = value;
    }

    /// <summary>The top-left corner of a text run.</summary>
    public Vector2 Position
    {
        readonly get => _position;
        init => _position = value;
    }

    /// <summary>Whether a text run is bold (from a rich-text tag).</summary>
    public bool Bold
    {
        readonly get => _bold;
        init => _bold = value;
    }

    /// <summary>Whether <see cref="ClipRect"/> applies.</summary>
    public bool IsClipped
    {
        readonly get => _isClipped;
        init => _isClipped = value;
    }

    /// <summary>The area outside which nothing of this command shows, in screen pixels (top-left origin).</summary>
    public Rect ClipRect
    {
        readonly get => _clipRect;
        init => _clipRect = value;
    }

    /// <summary>The graphic that produced this command.</summary>
    public Graphic? Source
    {
        readonly get => _source;
        init => _source = value;
    }

    /// <summary>The axis-aligned screen rectangle of the command (before rotation).</summary>
    public readonly Rect Bounds => new(Center.X - (Size.X / 2f), Center.Y - (Size.Y / 2f), Size.X, Size.Y);

    // Makes this the quad or sprite command that an initializer of these values would make, every other field at
    // its default.
    internal void SetQuad(DrawKind kind, Vector2 center, Vector2 size, float rotation, Color color, Sprite? sprite, bool isClipped, Rect clipRect, Graphic source)
    {
        _kind = kind;
        _center = center;
        _size = size;
        _rotation = rotation;
        _color = color;
        SetReference(ref _sprite, sprite);
        SetReference(ref _textSource, null);
        _textStart = 0;
        _textLength = 0;
        SetReference(ref _font, null);
        _fontSize = 0f;
        _position = default;
        _bold = false;
        _isClipped = isClipped;
        _clipRect = clipRect;
        SetReference(ref _source, source);
    }

    // Makes this the text command that an initializer of these values (the characters as TextChars) would make.
    internal void SetText(Vector2 position, Vector2 center, Vector2 size, float rotation, Color color, ReadOnlyMemory<char> chars, Font? font, float fontSize, bool bold, bool isClipped, Rect clipRect, Graphic source)
    {
        _kind = DrawKind.Text;
        _center = center;
        _size = size;
        _rotation = rotation;
        _color = color;
        SetReference(ref _sprite, null);
        SetChars(chars);
        SetReference(ref _font, font);
        _fontSize = fontSize;
        _position = position;
        _bold = bold;
        _isClipped = isClipped;
        _clipRect = clipRect;
        SetReference(ref _source, source);
    }

    // A slot mostly holds the same graphic, font and text as the last frame's command there: a reference already in
    // place is not written again, which spares the write barrier.
    private static void SetReference<T>(ref T? field, T? value)
        where T : class
    {
        if (!ReferenceEquals(field, value))
        {
            field = value;
        }
    }

    private void SetChars(ReadOnlyMemory<char> value)
    {
        if (value.IsEmpty)
        {
            _textSource = string.Empty;
            _textStart = 0;
            _textLength = 0;
        }
        else if (MemoryMarshal.TryGetString(value, out string? text, out int start, out int length))
        {
            SetReference(ref _textSource, text);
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

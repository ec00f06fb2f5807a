using System;
using System.Numerics;

namespace Engine;

/// <summary>A sprite: a rectangle of a texture, in pixels from the texture's top-left corner.</summary>
public sealed class Sprite : EngineObject
{
    /// <summary>Creates a sprite covering the whole texture.</summary>
    public Sprite(string name, Texture texture)
        : this(name, texture, new Vector4(0, 0, texture.Width, texture.Height))
    {
    }

    /// <summary>Creates a sprite over a rectangle (x, y, width, height) of the texture.</summary>
    public Sprite(string name, Texture texture, Vector4 rect)
    {
        Name = name;
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Rect = rect;
    }

    /// <summary>The texture the sprite draws from.</summary>
    public Texture Texture { get; }

    /// <summary>The source rectangle: x, y, width, height in pixels.</summary>
    public Vector4 Rect { get; }
}

using System.Numerics;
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

    /// <summary>The text of a text command.</summary>
    public string? Text { get; init; }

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

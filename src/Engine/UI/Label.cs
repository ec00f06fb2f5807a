namespace Engine.UI;

/// <summary>
/// Draws a text in its rectangle with a font, a size in canvas units, a colour, an alignment, line feeds, word
/// wrapping (Chinese breaks between any two characters) and overflow rules. A null font uses the backend's default
/// font. Main thread only.
/// </summary>
public class Label : Graphic
{
    /// <summary>The text; "\n" breaks a line.</summary>
    public string Text = string.Empty;

    /// <summary>The font, or null for the default.</summary>
    public Font? Font;

    /// <summary>Font size in canvas units.</summary>
    public int FontSize = 14;

    /// <summary>Factor on the font's line height.</summary>
    public float LineSpacing = 1f;

    /// <summary>Where the text sits in the rectangle.</summary>
    public TextAnchor Alignment = TextAnchor.UpperLeft;

    /// <summary>Right-edge behaviour.</summary>
    public HorizontalOverflow HorizontalOverflow = HorizontalOverflow.Wrap;

    /// <summary>Bottom-edge behaviour.</summary>
    public VerticalOverflow VerticalOverflow = VerticalOverflow.Truncate;

    internal TextLayout.Cache LayoutCache { get; } = new();

    /// <summary>Whether simple style tags in the text are read (always for <see cref="RichText"/>).</summary>
    internal virtual bool ParsesTags => false;

    /// <summary>The font size used for drawing; automatic sizing may change it.</summary>
    internal virtual (int Min, int Max, bool Auto) SizeRange => (FontSize, FontSize, false);

    /// <summary>Lays the text out in its rectangle now (cached while nothing changes), for measuring and tests. Main thread only.</summary>
    public TextLayout.Result LayOut() => TextLayout.Compute(this, RectTransform.Rect, UISystem.Metrics);
}

namespace Engine.UI;

/// <summary>
/// A text with simple style tags (&lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB[AA]&gt; or a colour name, &lt;size=N&gt;,
/// &lt;br&gt; and their closing forms) and automatic sizing: when <see cref="EnableAutoSizing"/> is on, the largest
/// size between <see cref="FontSizeMin"/> and <see cref="FontSizeMax"/> at which the text fits is used. Unknown tags
/// are shown as written. Main thread only.
/// </summary>
public class RichText : Label
{
    /// <summary>Whether the size is chosen to fit the rectangle.</summary>
    public bool EnableAutoSizing;

    /// <summary>Smallest size of automatic sizing.</summary>
    public int FontSizeMin = 10;

    /// <summary>Largest size of automatic sizing.</summary>
    public int FontSizeMax = 72;

    /// <summary>The size chosen by the last layout (the font size when automatic sizing is off).</summary>
    public int LastFontSize => LayoutCache.LastResult?.FontSize ?? FontSize;

    internal override bool ParsesTags => true;

    internal override (int Min, int Max, bool Auto) SizeRange => EnableAutoSizing
        ? (System.Math.Min(FontSizeMin, FontSizeMax), System.Math.Max(FontSizeMin, FontSizeMax), true)
        : (FontSize, FontSize, false);
}

namespace Engine.Rendering;

/// <summary>
/// Glyph metrics for laying out text: how far a character advances and how tall a line is, at a font size in
/// pixels. The headless engine uses <see cref="HeadlessTextMetrics"/>; a window backend supplies the font's real
/// metrics. Main thread only.
/// </summary>
public interface ITextMetrics
{
    /// <summary>Horizontal advance of one character at a size; a null font means the default font.</summary>
    float Advance(Font? font, float fontSize, char c);

    /// <summary>Height of one line at a size.</summary>
    float LineHeight(Font? font, float fontSize);
}

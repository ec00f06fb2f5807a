namespace Engine.Rendering;

/// <summary>
/// Metrics without a font file: a space advances 0.3 of the size, a wide (Chinese, Japanese, Korean or full-width)
/// character the whole size, any other character 0.55 of it; a line is 1.2 sizes tall. Any thread.
/// </summary>
public sealed class HeadlessTextMetrics : ITextMetrics
{
    /// <summary>The shared instance.</summary>
    public static HeadlessTextMetrics Instance { get; } = new();

    /// <inheritdoc />
    public float Advance(Font? font, float fontSize, char c)
    {
        if (c == ' ')
        {
            return fontSize * 0.3f;
        }

        return IsWide(c) ? fontSize : fontSize * 0.55f;
    }

    /// <inheritdoc />
    public float LineHeight(Font? font, float fontSize) => fontSize * 1.2f;

    /// <summary>Whether a character is drawn wide: CJK ideographs, kana, hangul, full-width forms and punctuation.</summary>
    public static bool IsWide(char c) =>
        (c >= '\u2E80' && c <= '\u9FFF')
        || (c >= '\uAC00' && c <= '\uD7AF')
        || (c >= '\uF900' && c <= '\uFAFF')
        || (c >= '\uFE30' && c <= '\uFE4F')
        || (c >= '\uFF00' && c <= '\uFF60')
        || (c >= '\uFFE0' && c <= '\uFFE6');
}

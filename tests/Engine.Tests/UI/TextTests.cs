/*
 * Checks how label text is wrapped, measured, styled, placed and turned into draw commands.
 * MakeText puts a label on a new canvas; the tests then read its layout from LayOut or
 * TextLayout.Compute, or the drawn runs from UISystem.LayoutNow. With the default metrics at size
 * 20 a Latin letter advances 11, a space 6 and a Chinese character 20, and a line is 24 high; many
 * expected values rest on these numbers. UISystem.Metrics is shared static state, so the tests
 * that replace it put the old value back in a finally block.
 */
using System.Linq;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI;

public sealed class TextTests : EngineTestBase
{
    private T MakeText<T>(string text, float width, float height, int size = 20)
        where T : Label
    {
        Canvas canvas = UIFixture.MakeCanvas();
        T label = UIFixture.Centered(canvas, "text", width, height).SceneObject.Add<T>();
        label.Text = text;
        label.FontSize = size;
        return label;
    }

    /// <summary>
    /// At width 100, "hello world" would need 55 + 6 + 55 = 116, so world moves down. Five Chinese
    /// characters fill 100 exactly and still fit: the limit is inclusive. At 120 six characters
    /// would fit, yet the sixth goes down with the full stop behind it. Leading spaces stay,
    /// trailing ones are dropped.
    /// </summary>
    [Theory]
    [InlineData("hello world again", 100f, "hello\nworld\nagain")]          // words move down whole (11 per letter, 6 per space)
    [InlineData("启动游戏中请稍候", 100f, "启动游戏中\n请稍候")]                // Chinese breaks between any two characters
    [InlineData("加载loading完成", 130f, "加载loading\n完成")]
    [InlineData("请阅读并同意。好的", 120f, "请阅读并同\n意。好的")]              // a full stop does not start a line
    [InlineData("请您阅读《隐私政策》", 100f, "请您阅读\n《隐私政\n策》")] // an opening mark does not end one; a closing one takes its neighbour
    [InlineData("abcdefghijk", 50f, "abcd\nefgh\nijk")]                      // one word too long breaks where it is
    [InlineData("one\ntwo", 500f, "one\ntwo")]
    [InlineData("  trailing   ", 500f, "  trailing")]
    public void Wrapping_breaks_between_words_and_between_chinese_characters(string text, float width, string expected)
    {
        Label label = MakeText<Label>(text, width, 500f);
        Assert.Equal(expected, label.LayOut().Text);
    }

    /// <summary>
    /// The 94 is made of two Chinese characters (40), a space (6), ok (22), a space (6) and one
    /// more character (20). The next would make 114, so the remaining five fill the second line
    /// with 100.
    /// </summary>
    [Theory]
    [InlineData("hello world again", "55 55 55")]        // the space a line breaks at, or ends with, is not measured
    [InlineData("hello  world", "55 55")]
    [InlineData("abcdef ghijklmno", "66 99")]             // a word carried down is measured on its new line
    [InlineData("启动 ok 请阅读并同意", "94 100")]
    [InlineData("a\n   \nb", "11 0 11")]               // a line of spaces only is empty
    public void Lines_measure_their_characters_without_the_spaces_that_end_them(string text, string widths)
    {
        Label label = MakeText<Label>(text, 100f, 500f);
        TextLayout.Result result = label.LayOut();
        Assert.Equal(widths, string.Join(' ', result.Lines.Select(l => l.Width.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        Assert.All(result.Lines, line => Assert.Equal(24f, line.Height, 3));
        Assert.All(result.Lines, line => Assert.Equal(line.Width, line.Runs.Sum(r => r.Width), 3));
    }

    [Fact]
    public void Each_metrics_measures_for_itself_and_is_asked_only_about_characters_of_the_text()
    {
        Label label = MakeText<Label>("ab ab", 500f, 500f);
        var narrow = new CountingMetrics(10f);
        var wide = new CountingMetrics(20f);
        ITextMetrics before = UISystem.Metrics;
        try
        {
            UISystem.Metrics = narrow;
            Assert.Equal(50f, label.LayOut().Lines[0].Width);
            // The text stays the same while the metrics change, so a width kept from the narrow
            // metrics would show here as 50 instead of 100.
            UISystem.Metrics = wide;
            Assert.Equal(100f, label.LayOut().Lines[0].Width);
            label.Text = "ba";
            UISystem.Metrics = narrow;
            Assert.Equal(20f, label.LayOut().Lines[0].Width);
        }
        finally
        {
            UISystem.Metrics = before;
        }

        // Asked holds repeats, hence Distinct. A character measured in advance that is not in the
        // text would fail the comparison.
        Assert.Equal([' ', 'a', 'b'], narrow.Asked.Distinct().Order());
        Assert.Equal([' ', 'a', 'b'], wide.Asked.Distinct().Order());
    }

    [Fact]
    public void A_destroyed_font_is_measured_as_the_metrics_now_say()
    {
        var font = new Font("gone", [0, 1, 0, 0]);
        Label label = MakeText<Label>("abc", 500f, 500f);
        label.Font = font;
        var metrics = new CountingMetrics(10f);
        ITextMetrics before = UISystem.Metrics;
        try
        {
            UISystem.Metrics = metrics;
            Assert.Equal(30f, label.LayOut().Lines[0].Width);
            // Neither the text nor the font reference changes here, only the font's state.
            // CountingMetrics then gives 5 per character: 3 * 5 = 15, and 4 * 5 = 20 after the
            // edit below.
            EngineObject.DestroyImmediate(font);
            Assert.Equal(15f, label.LayOut().Lines[0].Width);
            label.Text = "abcd";
            Assert.Equal(20f, label.LayOut().Lines[0].Width);
        }
        finally
        {
            UISystem.Metrics = before;
        }
    }

    [Fact]
    public void Wrapped_lines_draw_as_pieces_of_the_label_text_not_as_copies()
    {
        Label label = MakeText<Label>("hello world again", 100f, 500f);
        DrawCommand[] runs = UISystem.LayoutNow().Commands.Where(c => c.Kind == DrawKind.Text).ToArray();
        Assert.Equal(["hello", "world", "again"], runs.Select(r => r.Text));
        Assert.All(runs, run =>
        {
            // TryGetString succeeds only for memory that lies over a string. The comparison by
            // reference then proves that this string is the label's own text and not an equal
            // copy.
            Assert.True(MemoryMarshal.TryGetString(run.TextChars, out string? source, out _, out _));
            Assert.Same(label.Text, source);
        });
    }

    [Fact]
    public void A_relaid_text_keeps_nothing_of_the_layout_before()
    {
        RichText rich = MakeText<RichText>("<b>one</b> two three four", 60f, 500f);
        Assert.Equal("one\ntwo\nthree\nfour", rich.LayOut().Text);
        // Goes from four lines to two and from a bold run to none, so leftover lines or styles
        // would show. The \r\n counts as one break.
        rich.Text = "ab\r\ncd";
        TextLayout.Result result = rich.LayOut();
        Assert.Equal("ab\ncd", result.Text);
        Assert.Equal(2, result.Lines.Count);
        Assert.All(result.Lines, line => Assert.False(Assert.Single(line.Runs).Bold));
        rich.Text = "<b>one</b> two three four";
        Assert.Equal("one\ntwo\nthree\nfour", rich.LayOut().Text);
        Assert.True(rich.LayOut().Lines[0].Runs[0].Bold);
    }

    [Fact]
    public void Overflow_modes_truncate_or_run_on_and_alignment_places_the_block()
    {
        Label label = MakeText<Label>("one two three", 60f, 30f); // line height 24: one line fits
        Assert.Equal("one", label.LayOut().Text);
        // Three lines need 72 units where 30 are available; vertical overflow keeps them all, and
        // horizontal overflow then stops the wrapping itself.
        label.VerticalOverflow = VerticalOverflow.Overflow;
        Assert.Equal("one\ntwo\nthree", label.LayOut().Text);
        label.HorizontalOverflow = HorizontalOverflow.Overflow;
        Assert.Equal("one two three", label.LayOut().Text);

        label.Text = "ab";
        label.Alignment = TextAnchor.MiddleCenter;
        TextLayout.Line line = Assert.Single(label.LayOut().Lines);
        // The text is 22 wide and 24 high, so centring leaves 19 on the left and 3 above. X and Y
        // count from the top left corner, which is why LowerRight gives 60 - 22 = 38 and 30 - 24 =
        // 6.
        Assert.Equal((60f - 22f) / 2f, line.X, 3);
        Assert.Equal((30f - 24f) / 2f, line.Y, 3);
        label.Alignment = TextAnchor.LowerRight;
        line = Assert.Single(label.LayOut().Lines);
        Assert.Equal(38f, line.X, 3);
        Assert.Equal(6f, line.Y, 3);
    }

    [Fact]
    public void Rich_tags_style_runs_and_unknown_tags_stay_as_text()
    {
        RichText rich = MakeText<RichText>("<b>Hi</b> <color=#FF0000>red</color><br><size=30>big</size> <foo>", 500f, 500f);
        TextLayout.Result result = rich.LayOut();
        Assert.Equal("Hi red\nbig <foo>", result.Text);
        TextLayout.Run[] first = result.Lines[0].Runs.ToArray();
        Assert.True(first[0].Bold);
        Assert.Equal("red", first[2].Text);
        Assert.Equal(Color.Red, first[2].Color);
        TextLayout.Run big = result.Lines[1].Runs[0];
        Assert.Equal(30, big.FontSize);
        // The tallest run sets the line's height: 30 * 1.2 = 36, although the text after it has
        // size 20 and needs only 24.
        Assert.Equal(36f, result.Lines[1].Height, 3);
    }

    [Fact]
    public void Automatic_sizing_picks_the_largest_size_that_fits()
    {
        RichText rich = MakeText<RichText>("a long line of words that needs room", 200f, 60f, size: 40);
        rich.EnableAutoSizing = true;
        rich.FontSizeMin = 8;
        rich.FontSizeMax = 40;
        TextLayout.Result fit = rich.LayOut();
        Assert.True(fit.Fits);
        // At size 40 a line is 48 high, so only one fits into 60, and the sentence is far wider
        // than 200. The chosen size must therefore lie below 40.
        Assert.InRange(fit.FontSize, 8, 39);
        // With both limits one above the chosen size no smaller one can be picked, so the failure
        // to fit proves that the choice was the largest possible.
        rich.FontSizeMax = fit.FontSize + 1;
        rich.FontSizeMin = fit.FontSize + 1;
        Assert.False(rich.LayOut().Fits);
        rich.EnableAutoSizing = false;
        Assert.Equal(40, rich.LayOut().FontSize);
    }

    [Fact]
    public void Text_draws_as_runs_in_screen_pixels_with_the_component_colour()
    {
        Label label = MakeText<Label>("启动 ok", 400f, 100f);
        label.Color = Color.Yellow;
        DrawCommand[] runs = UISystem.LayoutNow().Commands.Where(c => c.Kind == DrawKind.Text).ToArray();
        DrawCommand run = Assert.Single(runs);
        Assert.Equal("启动 ok", run.Text);
        Assert.Equal(15f, run.FontSize, 3); // 20 units at scale 0.75
        Assert.Equal(Color.Yellow, run.Color);
        // The label measures 300 by 75 px on screen, so its top left corner lies 150 px left of
        // the centre and 37.5 px above it. The run starts at (120, 444), 1.5 px below that top
        // edge.
        Assert.Equal(new Vector2(270 - 150, 480 - 37.5f + 1.5f), run.Position);
    }

    // Every character advances the same; a destroyed font half as far, as a backend falls back to its default font.
    [Theory]
    [InlineData("the quick brown fox jumps over the lazy dog again and again", 90f)]
    [InlineData("第一行 first row first row 第二行 second row", 120f)]
    [InlineData("averyveryverylongwordthatbreakswhereitis and more", 70f)]
    [InlineData("请您阅读《隐私政策》 and then tap ok, 好的。", 95f)]
    [InlineData("short\nlines stay\n\nas they are", 400f)]
    [InlineData("一乀一乀 一乀乀一 乀一", 60f)] // two characters kept in the same slot of the advance table, in turn
    public void Each_line_is_as_wide_as_its_characters_added_left_to_right(string text, float width)
    {
        // Advances that no sum of floats gets exactly, so adding them in any other order would show.
        var metrics = new UnevenMetrics();
        Label label = MakeText<Label>(text, width, 500f);
        TextLayout.Result result = TextLayout.Compute(label, label.RectTransform.Rect, metrics);
        Assert.True(result.Lines.Count > 1);
        foreach (TextLayout.Line line in result.Lines)
        {
            float sum = 0f;
            foreach (char c in string.Concat(line.Runs.Select(r => r.Text)))
            {
                sum += metrics.Advance(null, label.FontSize, c);
            }

            Assert.Equal(sum, line.Width);
        }
    }

    [Theory]
    [InlineData("one two three four five", "a", "one\ntwo\nthree\nfour\nfive")]
    [InlineData("a\n\nb", "one two three four five", "a\n\nb")]
    [InlineData("one two", "", "one\ntwo")]
    public void A_text_laid_out_again_into_fewer_or_more_lines_holds_only_its_own(string first, string second, string third)
    {
        Label label = MakeText<Label>(first, 60f, 500f);
        // One label takes all the texts in turn, so anything a longer layout left behind would
        // appear in a shorter one.
        foreach (string text in new[] { first, second, third, first })
        {
            label.Text = text;
            TextLayout.Result result = label.LayOut();
            string[] expected = text.Length == 0 ? [string.Empty] : WrapAt60(text);
            Assert.Equal(string.Join('\n', expected), result.Text);
            Assert.Equal(expected.Length, result.Lines.Count);
            for (int i = 0; i < expected.Length; i++)
            {
                // An empty line, whether between two breaks or from an empty text, still counts as
                // a line but holds no run.
                Assert.Equal(expected[i].Length == 0 ? 0 : 1, result.Lines[i].Runs.Count);
            }
        }

        // Splitting on spaces equals wrapping only for texts like these: each word fits alone
        // (three is 55) and no two fit together (one two is 72). A new case has to keep to that.
        static string[] WrapAt60(string text) => text.Contains('\n') ? text.Split('\n') : text.Split(' ');
    }

    private sealed class UnevenMetrics : ITextMetrics
    {
        /// <summary>
        /// At size 20 the letter a (97) gives 97 % 5 + 3 = 5 and so 20 * 0.1 * 5 = 10, while a
        /// space gives 6.2. Characters above 127 get 0.7 more.
        /// </summary>
        public float Advance(Font? font, float fontSize, char c) =>
            c == ' ' ? fontSize * 0.31f : (fontSize * 0.1f * ((c % 5) + 3)) + (c > 127 ? 0.7f : 0f);

        public float LineHeight(Font? font, float fontSize) => fontSize * 1.2f;
    }

    private sealed class CountingMetrics : ITextMetrics
    {
        private readonly float _advance;

        public CountingMetrics(float advance)
        {
            _advance = advance;
        }

        public System.Collections.Generic.List<char> Asked { get; } = new();

        public float Advance(Font? font, float fontSize, char c)
        {
            Asked.Add(c);
            // A destroyed font is still a non-null reference but tests false, which tells it from
            // a label without a font; that one keeps the full advance.
            return font is not null && !font ? _advance / 2f : _advance;
        }

        public float LineHeight(Font? font, float fontSize) => fontSize * 1.2f;
    }
}

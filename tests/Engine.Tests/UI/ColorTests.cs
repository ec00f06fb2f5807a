/*
 * Tests colour parsing, blending and writing as pure calls with no engine set up.
 */
using Engine;
using Xunit;

namespace Engine.Tests.UI;

public sealed class ColorTests
{
    /// <summary>
    /// In the short forms each digit is doubled, so 8 is 0x88 = 136 and a is 0xAA = 170; without
    /// alpha digits the colour is opaque. Names ignore case and outer spaces.
    /// </summary>
    [Theory]
    [InlineData("#FF0000", 255, 0, 0, 255)]
    [InlineData("#00ff0080", 0, 255, 0, 128)]
    [InlineData("#0F08", 0, 255, 0, 136)]
    [InlineData("#abc", 170, 187, 204, 255)]
    [InlineData("white", 255, 255, 255, 255)]
    [InlineData("  Black ", 0, 0, 0, 255)]
    public void TryParseHtml_reads_hex_and_named_colours(string text, int r, int g, int b, int a)
    {
        Assert.True(Color.TryParseHtml(text, out Color c));
        Assert.Equal(new byte[] { (byte)r, (byte)g, (byte)b, (byte)a }, new[] { Color.ToByte(c.r), Color.ToByte(c.g), Color.ToByte(c.b), Color.ToByte(c.a) });
    }

    /// <summary>
    /// The last two hex cases have a valid length, so their characters must be checked too.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    [InlineData("#-FFFFF")]
    [InlineData("notacolour")]
    public void TryParseHtml_refuses_malformed_text(string? text)
    {
        Assert.False(Color.TryParseHtml(text, out Color c));
        Assert.Equal(Color.Clear, c);
    }

    [Fact]
    public void Lerp_clamps_and_html_round_trips()
    {
        var mid = Color.Lerp(Color.Black, Color.White, 0.5f);
        Assert.Equal(0.5f, mid.r, 5);
        Assert.Equal(Color.White, Color.Lerp(Color.Black, Color.White, 2f));
        Assert.Equal(1.5f, Color.LerpUnclamped(Color.Black, Color.White, 1.5f).g, 5);
        // ToHtmlRgba leaves out the hash, so it is added for parsing. As bytes, 0.2 is 51 = 0x33
        // and 0.8 is 204 = 0xCC.
        Assert.True(Color.TryParseHtml("#" + new Color(0.2f, 0.4f, 0.6f, 0.8f).ToHtmlRgba(), out Color back));
        Assert.Equal("336699CC", back.ToHtmlRgba());
    }
}

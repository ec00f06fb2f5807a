/*
 * Checks the text, version, list and dictionary helpers of StringUtils and Utils against fixed
 * values. The theories walk boundary inputs, and the facts pin ordinary results together with the
 * exception a null brings. The tests share no state, so each can run alone.
 */
using System;
using System.Collections.Generic;
using Xunit;

namespace Tarn.Tests.Foundation;

public class TextUtilsTests
{
    /// <summary>
    /// Both sides of each unit boundary are tried: 3599 gives 59 whole minutes and drops the other
    /// 59 seconds, while 3600 moves on to hours. A negative input stays in seconds.
    /// </summary>
    [Theory]
    [InlineData(59, "59秒")]
    [InlineData(-5, "-5秒")]
    [InlineData(60, "1分钟")]
    [InlineData(3599, "59分钟")]
    [InlineData(3600, "1小时")]
    [InlineData(86399, "23小时")]
    [InlineData(86400, "1天")]
    [InlineData(864000, "10天")]
    public void SecondToStringUsesTheLargestWholeUnit(long seconds, string text)
    {
        Assert.Equal(text, StringUtils.SecondToString(seconds));
    }

    /// <summary>
    /// U+9FA5 is the last character that counts. U+3007, the ideographic zero, lies below the range
    /// and does not.
    /// </summary>
    [Theory]
    [InlineData("abc", false)]
    [InlineData("", false)]
    [InlineData("a中b", true)]
    [InlineData("\u9FA5", true)]
    [InlineData("\u9FA6", false)]
    [InlineData("\u3007", false)]
    public void HasChineseTestsTheUnifiedIdeographRange(string text, bool expected)
    {
        Assert.Equal(expected, StringUtils.HasChinese(text));
    }

    [Fact]
    public void Utf8ConversionHasNoByteOrderMarkAndReplacesMalformedBytes()
    {
        Assert.Equal(new byte[] { 0xE4, 0xB8, 0xAD }, StringUtils.StringToBytes("中"));
        // 0xFF cannot occur in UTF-8, so it alone becomes U+FFFD and its neighbours survive.
        Assert.Equal("a\uFFFDb", StringUtils.BytesToString([0x61, 0xFF, 0x62]));
        Assert.Throws<ArgumentNullException>(() => StringUtils.StringToBytes(null!));
    }

    [Fact]
    public void JoiningTexts()
    {
        Assert.Equal("1 | 2 | 3", StringUtils.CollectionToString(new[] { 1, 2, 3 }, " | "));
        Assert.Equal(string.Empty, StringUtils.CollectionToString(Array.Empty<int>(), ","));
        // The two joiners differ on a null element: this one throws, while ListToString writes an
        // empty text between the commas.
        Assert.Throws<NullReferenceException>(() => StringUtils.CollectionToString(new[] { "a", null }, ","));
        Assert.Equal("1,2,3", Utils.ListToString(new List<int> { 1, 2, 3 }));
        Assert.Equal(string.Empty, Utils.ListToString(new List<int>()));
        Assert.Equal("a,,b", Utils.ListToString(new List<string?> { "a", null, "b" }));
    }

    /// <summary>
    /// Each further part multiplies the value so far by 100: "1.2.3" gives 1 * 10000 + 2 * 100 + 3
    /// = 10203. Results compare sensibly only between versions with equally many parts, since
    /// "1.10" gives 110 but "1.0.0" gives 10000.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", 10203)]
    [InlineData("1.0.0", 10000)]
    [InlineData("1.10", 110)]
    [InlineData("2", 2)]
    [InlineData("01. 2.+3", 10203)]
    [InlineData("99.99.99.99", 99999999)]
    public void VersionToIntGivesTwoDigitsPerPart(string version, int value)
    {
        Assert.Equal(value, Utils.VersionToInt(version));
    }

    [Theory]
    [InlineData("1.2.x")]
    [InlineData("1..2")]
    [InlineData("1.2.")]
    public void VersionToIntRefusesAPartThatIsNotANumber(string version)
    {
        Assert.Throws<FormatException>(() => Utils.VersionToInt(version));
    }

    [Fact]
    public void DictionaryHelpers()
    {
        var a = new Dictionary<string, string?> { ["x"] = "1", ["y"] = null };
        var b = new Dictionary<string, string?> { ["y"] = null, ["x"] = "1" };
        // Same count as a, but the null sits under another key, so a comparison must tell a
        // missing key from a null value.
        var c = new Dictionary<string, string?> { ["x"] = "1", ["z"] = null };
        var d = new Dictionary<string, string?> { ["x"] = "1", ["y"] = "2" };
        Assert.True(Utils.DictEquals(a, b));
        Assert.False(Utils.DictEquals(a, c));
        Assert.False(Utils.DictEquals(a, d));
        Assert.True(Utils.DictEquals(new Dictionary<int, int>(), new Dictionary<int, int>()));

        Assert.Equal("1", Utils.GetOrDefault(a, "x", "none"));
        Assert.Equal("none", Utils.GetOrDefault(a, "q", "none"));
        // The lookup of the missing "q" must not have added it.
        Assert.Equal(2, a.Count);

        int left = 1, right = 2;
        Utils.Swap(ref left, ref right);
        Assert.Equal((2, 1), (left, right));
    }
}

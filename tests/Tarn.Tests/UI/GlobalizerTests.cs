/*
 * Checks how Globalizer turns keys such as $$1 into text and how it tells international builds by
 * their channel. A lookup reads the number after $$, finds the row with that id and returns the
 * cell in the column named text plus the current language's suffix; whatever fails on the way
 * returns the key unchanged. Tests fill the private text table through TableOf, declare its
 * columns with setFileds and then insert rows built by Row. That order matters, because a row
 * takes over the columns the table has at that moment.
 */
using System.Reflection;
using Engine;
using Tarn.Config;
using Tarn.Globalization;
using Xunit;

namespace Tarn.Tests.UI;

public sealed class GlobalizerTests : UITestBase
{
    [Fact]
    public void FreshService_ReadsAsEnglishAndRegistersItself()
    {
        Globalizer globalizer = new SceneObject("Globalizer").Add<Globalizer>();

        Assert.Same(globalizer, Globalizer.Instance);
        Assert.Equal("_en", globalizer.GetCurLanguageSuffix());
        Assert.Equal(Globalizer.LanguageType.English, globalizer.GetCurLanguageType());
        Assert.Equal("config/cfg_support_lang", Globalizer.SUPPORT_LANGUAGE_CONFIG_PATH);
        Assert.Equal("config/cfg_globalization", Globalizer.GLOBALIZATION_CONFIG_PATH);
    }

    [Theory]
    [InlineData("Hello")]
    [InlineData("$$abc")]
    [InlineData("$$12")]
    [InlineData("$$0")]
    [InlineData("$$-1")]
    [InlineData("")]
    public void KeysPassThrough_WhileTheTableIsEmpty(string text)
    {
        Globalizer globalizer = new SceneObject("Globalizer").Add<Globalizer>();

        Assert.Equal(text, globalizer.GetGlobalizationText(text));
    }

    /// <summary>
    /// The number may carry spaces or a plus sign, but 2x is no number, 3 has no row and a bare 2
    /// lacks the prefix. The first cell holds a backslash and an n, which come back as they are and
    /// not as a line break.
    /// </summary>
    [Theory]
    [InlineData("$$1", "Hello\\nWorld")]
    [InlineData("$$ 2 ", "Second")]
    [InlineData("$$+2", "Second")]
    [InlineData("$$3", "$$3")]
    [InlineData("$$2x", "$$2x")]
    [InlineData("2", "2")]
    public void Keys_ReadTheRawCellOfTheCurrentColumn(string key, string expected)
    {
        Globalizer globalizer = new SceneObject("Globalizer").Add<Globalizer>();
        DataTable table = TableOf(globalizer);
        table.setFileds(["id", "text_zh", "text_en"]);
        table.insertRow(Row(table, "1", "你好", "Hello\\nWorld"));
        table.insertRow(Row(table, "2", "第二", "Second"));

        Assert.Equal(expected, globalizer.GetGlobalizationText(key));
    }

    [Fact]
    public void Keys_ReadTheColumnOfTheCurrentLanguage()
    {
        Globalizer globalizer = new SceneObject("Globalizer").Add<Globalizer>();
        DataTable table = TableOf(globalizer);
        table.setFileds(["id", "text_zh", "text_en"]);
        table.insertRow(Row(table, "1", "你好", "Hello"));
        // The suffix picks the column, here text_zh, while GetCurLanguageType returns Type; both
        // have to be set for a consistent language.
        globalizer.Set("_curLanguage", new Language { Type = Globalizer.LanguageType.Chinese, Suffix = "_zh" });

        Assert.Equal("你好", globalizer.GetGlobalizationText("$$1"));
        Assert.Equal(Globalizer.LanguageType.Chinese, globalizer.GetCurLanguageType());
    }

    [Fact]
    public void MissingLanguageColumn_OrShortRow_GivesTheKey()
    {
        Globalizer globalizer = new SceneObject("Globalizer").Add<Globalizer>();
        DataTable table = TableOf(globalizer);
        table.setFileds(["id", "text_zh"]);
        table.insertRow(Row(table, "1", "你好"));
        Assert.Equal("$$1", globalizer.GetGlobalizationText("$$1"));

        // The table now has a third column, but the row was built with two values, so its text_en
        // cell does not exist.
        table.setFileds(["id", "text_zh", "text_en"]);
        Assert.Equal("$$1", globalizer.GetGlobalizationText("$$1"));
    }

    /// <summary>
    /// The channel matches when it contains google_play or oversea anywhere, in lower case only; an
    /// unset channel is not international.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("quick_android", false)]
    [InlineData("google_play", true)]
    [InlineData("cn_google_play_2", true)]
    [InlineData("asia-oversea", true)]
    [InlineData("Google_Play", false)]
    [InlineData("OVERSEA", false)]
    public void InternationalVersion_ByChannelId(string? channelId, bool expected)
    {
        if (channelId is not null)
        {
            Environment.SetValue("channel_id", channelId);
        }

        Globalizer globalizer = new SceneObject("Globalizer").Add<Globalizer>();

        Assert.Equal(expected, globalizer.IsInternationalVersion());
    }

    // The text table is private state that only a language build would fill; the first lookup creates it.
    private static DataTable TableOf(Globalizer globalizer)
    {
        globalizer.GetGlobalizationText("$$1");
        // Found by name, so renaming the field breaks these tests at run time and not at compile
        // time.
        FieldInfo field = typeof(Globalizer).GetField("_globalizationConfigTable", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        return (DataTable)field.GetValue(globalizer)!;
    }

    private static DataRow Row(DataTable table, params string[] values)
    {
        var row = new DataRow();
        row.SetFields(table._fileds);
        // Values go by position and must follow the order given to setFileds.
        row.SetValues([.. values]);
        return row;
    }
}

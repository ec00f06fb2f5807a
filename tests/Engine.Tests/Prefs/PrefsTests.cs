/*
 * Tests the Prefs key-value store through its static methods and through the JSON file behind it.
 * A test opens a ServiceTestWorld, changes values, and usually calls Restart so that later reads
 * must come from the file. Some tests write the file by hand first, to check how damaged or
 * unusual content is handled. The errors and logs collected by the world show whether a problem
 * was reported.
 */
using System;
using System.IO;
using System.Text;
using System.Text.RegularExpressions;
using Newtonsoft.Json.Linq;
using Xunit;

namespace Engine.Tests.Services;

public sealed class PrefsTests
{
    [Theory]
    [InlineData("dispose")]
    [InlineData("quit")]
    [InlineData("save")]
    public void ValuesSurviveARestart(string howTheRunEnds)
    {
        using var run = new ServiceTestWorld();
        Prefs.SetInt("read_toggle", 1);
        Prefs.SetFloat("volume", 0.1f);
        Prefs.SetString("VexBundleResVersionJsonUrl", "https://gateway.example/hotfix/a.json");
        // Non-ASCII text in key and value, with quotes and a line break, tests both the encoding
        // and the JSON escaping.
        Prefs.SetString("名字", "玩家 \"one\"\n");
        // JSON has no number for NaN, so the file format needs its own way to carry it.
        Prefs.SetFloat("nan", float.NaN);
        Prefs.SetInt("min", int.MinValue);
        // "dispose" has no case here: nothing is saved explicitly, and the restart alone must
        // write the values.
        switch (howTheRunEnds)
        {
            case "quit":
                Application.Quit();
                break;
            case "save":
                Prefs.Save();
                break;
        }

        run.Restart();

        Assert.Equal(1, Prefs.GetInt("read_toggle"));
        Assert.Equal(0.1f, Prefs.GetFloat("volume"));
        Assert.Equal("https://gateway.example/hotfix/a.json", Prefs.GetString("VexBundleResVersionJsonUrl"));
        Assert.Equal("玩家 \"one\"\n", Prefs.GetString("名字"));
        Assert.True(float.IsNaN(Prefs.GetFloat("nan")));
        Assert.Equal(int.MinValue, Prefs.GetInt("min"));
        Assert.Empty(run.Errors);
        Assert.False(File.Exists(Prefs.FilePath + ".tmp"));
    }

    [Fact]
    public void KindsKeysAndDefaultsBehaveAsAStore()
    {
        using var run = new ServiceTestWorld();
        Assert.False(Prefs.HasKey("read_toggle"));
        Assert.Equal(0, Prefs.GetInt("read_toggle"));
        Assert.Equal(-3, Prefs.GetInt("read_toggle", -3));
        Assert.Equal(string.Empty, Prefs.GetString("missing"));

        Prefs.SetString("k", "text");
        // A read as another kind doesn't convert; it returns the caller's default, as for a
        // missing key.
        Assert.Equal(7, Prefs.GetInt("k", 7));
        Assert.Equal(2.5f, Prefs.GetFloat("k", 2.5f));

        // A set of another kind replaces the key.
        Prefs.SetInt("k", 5);
        Assert.Equal(5, Prefs.GetInt("k"));
        Assert.Equal("none", Prefs.GetString("k", "none"));

        Prefs.DeleteKey("k");
        // Deleting a key that doesn't exist is allowed and does nothing.
        Prefs.DeleteKey("never-there");
        Assert.False(Prefs.HasKey("k"));

        Prefs.SetInt("a", 1);
        Prefs.SetInt("b", 2);
        Prefs.DeleteAll();
        Prefs.Save();
        run.Restart();
        Assert.False(Prefs.HasKey("a"));
        Assert.False(Prefs.HasKey("b"));
    }

    [Fact]
    public void TheFileIsPlainJsonWithKindsAndNothingIsWrittenWithoutAChange()
    {
        using var run = new ServiceTestWorld();
        Assert.Equal(Path.Combine(run.PersistentPath, Prefs.FileName), Prefs.FilePath);
        // A read must not mark the store as changed, or the restart would write a file.
        _ = Prefs.GetInt("x");
        run.Restart();
        Assert.False(File.Exists(Prefs.FilePath));

        Prefs.SetInt("i", 3);
        Prefs.SetFloat("f", 1.5f);
        Prefs.SetString("s", "v");
        Prefs.Save();

        // The file holds a format number and a "values" object, in which each key maps to its kind
        // and its value.
        var root = JObject.Parse(File.ReadAllText(Prefs.FilePath));
        Assert.Equal(1, (int)root["format"]!);
        Assert.Equal("int", (string)root["values"]!["i"]!["type"]!);
        Assert.Equal(3, (int)root["values"]!["i"]!["value"]!);
        Assert.Equal("float", (string)root["values"]!["f"]!["type"]!);
        // 1.5 is exact in binary, so the comparison as a double needs no tolerance.
        Assert.Equal(1.5, (double)root["values"]!["f"]!["value"]!);
        Assert.Equal("v", (string)root["values"]!["s"]!["value"]!);
    }

    /// <summary>
    /// Each row breaks one rule: empty file, no JSON, missing last brace, text for an int, a number
    /// beyond the int range, unknown kind, duplicate key, other format number, array as root, and
    /// text after the end. Several contain a readable "a", which must not be picked up from a file
    /// that is bad as a whole.
    /// </summary>
    public static TheoryData<string> CorruptFiles => new()
    {
        string.Empty,
        "not json at all",
        "{\"format\":1,\"values\":{\"a\":{\"type\":\"int\",\"value\":1}}",
        "{\"format\":1,\"values\":{\"a\":{\"type\":\"int\",\"value\":\"one\"}}}",
        "{\"format\":1,\"values\":{\"a\":{\"type\":\"int\",\"value\":99999999999}}}",
        "{\"format\":1,\"values\":{\"a\":{\"type\":\"colour\",\"value\":1}}}",
        "{\"format\":1,\"values\":{\"a\":{\"type\":\"int\",\"value\":1},\"a\":{\"type\":\"int\",\"value\":2}}}",
        "{\"format\":2,\"values\":{}}",
        "[1,2,3]",
        "{\"format\":1,\"values\":{}} trailing",
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void ACorruptFileIsReportedKeptAsideAndTheStoreStartsEmpty(string content)
    {
        using var run = new ServiceTestWorld();
        Directory.CreateDirectory(run.PersistentPath);
        string path = Path.Combine(run.PersistentPath, Prefs.FileName);
        File.WriteAllText(path, content, new UTF8Encoding(false));

        // The world was already running when the file was written, so it is this first access that
        // loads the file and finds the damage.
        Assert.False(Prefs.HasKey("a"));

        string error = Assert.Single(run.Errors);
        Assert.Contains(path, error);
        // The bad file is moved, not copied: its content survives under the new name and the
        // normal path is free again.
        string kept = Assert.Single(Directory.GetFiles(run.PersistentPath, Prefs.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(kept));
        Assert.False(File.Exists(path));

        // The store works on: a new good file is written beside the kept one.
        Prefs.SetInt("a", 4);
        run.Restart();
        Assert.Equal(4, Prefs.GetInt("a"));
        // Still the one error from before, so the restart read the new file without complaint.
        Assert.Single(run.Errors);
        Assert.True(File.Exists(kept));
    }

    [Fact]
    public void InvalidUtf8IsCorruptToo()
    {
        using var run = new ServiceTestWorld();
        Directory.CreateDirectory(run.PersistentPath);
        // Written as raw bytes because 0xFF and 0xFE never occur in valid UTF-8, and a text write
        // would not produce them.
        File.WriteAllBytes(Path.Combine(run.PersistentPath, Prefs.FileName), [0x7B, 0xFF, 0xFE, 0x7D]);
        Assert.False(Prefs.HasKey("a"));
        Assert.Single(run.Errors);
    }

    [Fact]
    public void AFailedSaveIsLoggedAndLosesNothing()
    {
        using var run = new ServiceTestWorld();
        Prefs.SetInt("a", 1);

        // A folder where the file should be makes the final rename fail.
        Directory.CreateDirectory(Prefs.FilePath);
        Prefs.Save();
        Assert.Contains(run.Errors, e => e.Contains(Prefs.FilePath, StringComparison.Ordinal));
        // The failed save leaves the value in memory and removes its temporary file.
        Assert.Equal(1, Prefs.GetInt("a"));
        Assert.False(File.Exists(Prefs.FilePath + ".tmp"));

        Directory.Delete(Prefs.FilePath);
        // Nothing is set or saved again after the obstacle is gone, so the store must still count
        // the change as unsaved and write it during the restart.
        run.Restart();
        Assert.Equal(1, Prefs.GetInt("a"));
    }

    /// <summary>
    /// The rows cover a high half at the end, a low half at the start, and a whole pair followed by
    /// a lone high half. Only the lone half becomes U+FFFD; the whole pair stays.
    /// </summary>
    [Theory]
    [InlineData(@"ab\uD83D", @"ab\uFFFD")]
    [InlineData(@"\uDE00ab", @"\uFFFDab")]
    [InlineData(@"a\uD83D\uDE00\uD83D", @"a\uD83D\uDE00\uFFFD")]
    public void HalfASurrogatePairNeverStopsTheSave(string escapedNick, string escapedStored)
    {
        // Escaped in the table: the test runner's case names cannot carry half a pair.
        string nick = Regex.Unescape(escapedNick);
        string stored = Regex.Unescape(escapedStored);
        using var run = new ServiceTestWorld();
        Prefs.SetInt("consent", 1);
        Prefs.SetString("nick", nick);
        Prefs.SetInt("key\uD83D", 2);
        Prefs.Save();

        Assert.Empty(run.Errors);
        Assert.Contains(run.Logs, l => l.Type == LogType.Warning && l.Text.Contains("'nick'", StringComparison.Ordinal));
        // The replacement is already visible before the restart, so a value reads the same in this
        // run and the next.
        Assert.Equal(stored, Prefs.GetString("nick"));
        run.Restart();
        Assert.Equal(1, Prefs.GetInt("consent"));
        Assert.Equal(stored, Prefs.GetString("nick"));
        // A key with half a pair must still find its value under the same string after a round
        // trip.
        Assert.Equal(2, Prefs.GetInt("key\uD83D"));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void HalfAPairEscapedInTheFileNeverStopsASave()
    {
        using var run = new ServiceTestWorld();
        Directory.CreateDirectory(run.PersistentPath);
        // The halves are written as JSON escapes, so the file is valid UTF-8 and they appear only
        // once the JSON is parsed.
        File.WriteAllText(
            Path.Combine(run.PersistentPath, Prefs.FileName),
            "{\"format\":1,\"values\":{\"nick\":{\"type\":\"string\",\"value\":\"ab\\ud83d\"},\"k\\udc00\":{\"type\":\"int\",\"value\":3}}}");
        // Without a change, Save would have nothing to write. This one forces the loaded strings
        // through the writer as well.
        Prefs.SetInt("consent", 1);
        Prefs.Save();

        run.Restart();

        Assert.Equal(1, Prefs.GetInt("consent"));
        Assert.Equal("ab\uFFFD", Prefs.GetString("nick"));
        Assert.Equal(3, Prefs.GetInt("k\uDC00"));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void NegativeZeroKeepsItsSign()
    {
        using var run = new ServiceTestWorld();
        Prefs.SetFloat("z", 0f);
        Prefs.Save();
        // 0f == -0f is true, so a check for changes based on that comparison would skip this write
        // and lose the sign.
        Prefs.SetFloat("z", -0f);
        Assert.True(float.IsNegative(Prefs.GetFloat("z")));
        Prefs.SetFloat("one", -0f);
        Prefs.Save();

        run.Restart();

        Assert.True(float.IsNegative(Prefs.GetFloat("z")));
        Assert.True(float.IsNegative(Prefs.GetFloat("one")));
        Assert.Equal(0f, Prefs.GetFloat("one"));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void EachWorldHasItsOwnFolder()
    {
        using var first = new ServiceTestWorld();
        Prefs.SetInt("a", 1);
        // Disposed here so that the file is written before the second world starts; the using
        // declaration would do it only at the end of the method.
        first.World.Dispose();

        using var second = new ServiceTestWorld();
        Assert.False(Prefs.HasKey("a"));
        Assert.True(File.Exists(Path.Combine(first.PersistentPath, Prefs.FileName)));
    }
}

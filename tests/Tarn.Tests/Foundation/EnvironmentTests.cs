/*
 * Pins down a static, string-keyed settings store: how JSON documents are parsed and layered into
 * it, which types the values take, and how typed reads, prefix lookups and the text dump behave.
 * Entries would leak from one test into the next, so the constructor and Dispose both empty the
 * store; xUnit builds a new instance of the class for each test case. A log capture living as long
 * as that instance shows which reads complain.
 */
using System;
using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Xunit;

namespace Tarn.Tests.Foundation;

public sealed class EnvironmentTests : IDisposable
{
    private readonly LogCapture _log = new();

    public EnvironmentTests()
    {
        Environment.Clear();
    }

    public void Dispose()
    {
        _log.Dispose();
        Environment.Clear();
    }

    /// <summary>
    /// Whole numbers within int range are stored as int even when written 7.0 or 1e2 (100); one
    /// step past either end, such as 2147483648, gives a double. The date-like string must stay
    /// text, although Json.NET by default parses such strings into DateTime.
    /// </summary>
    public static TheoryData<string, object> Typing => new()
    {
        { "7", 7 },
        { "7.0", 7 },
        { "-2147483648", int.MinValue },
        { "2147483647", int.MaxValue },
        { "7.5", 7.5 },
        { "2147483648", 2147483648d },
        { "-2147483649", -2147483649d },
        { "1e2", 100 },
        { "123456789012345678901234567890", 1.2345678901234568E+29 },
        { "true", true },
        { "\"text\"", "text" },
        { "\"2024-01-02T03:04:05\"", "2024-01-02T03:04:05" },
    };

    [Theory]
    [MemberData(nameof(Typing))]
    public void MembersAreStoredAsBoolIntDoubleOrText(string json, object expected)
    {
        Environment.SetJsonObjectToEnvironment(Environment.ParseDocument("{\"k\": " + json + "}"));
        Assert.Equal(expected, Environment.GetValue<object>("k", "absent"));
        // Compares the runtime type too, so a double 7 cannot pass for the int.
        Assert.Equal(expected.GetType(), Environment.GetValue<object>("k", "absent").GetType());
    }

    [Theory]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("{\"a\": 1}")]
    public void NullArrayAndObjectMembersKeepTheEarlierValue(string json)
    {
        // The seed tells a skipped member ("before") from a removed one ("default").
        Environment.SetValue("k", "before");
        Environment.SetJsonObjectToEnvironment(Environment.ParseDocument("{\"k\": " + json + "}"));
        Assert.Equal("before", Environment.GetValue("k", "default"));
    }

    [Fact]
    public void LaterLayersOverrideEarlierOnesWhateverTheType()
    {
        Environment.SetJsonObjectToEnvironment(JObject.Parse("{\"channel_id\": \"build\", \"release\": true}"));
        Environment.SetJsonObjectToEnvironment(JObject.Parse("{\"channel_id\": \"server\", \"release\": 1}"));
        Assert.Equal("server", Environment.GetValue("channel_id", "unknown"));
        // The default is 0, so 1 comes back only if the int replaced the earlier bool.
        Assert.Equal(1, Environment.GetValue("release", 0));
    }

    [Fact]
    public void ADocumentWithARepeatedKeyIsRefusedAsAWhole()
    {
        // The failure comes from parsing, before the store is touched; Json.NET by default lets
        // the last duplicate win.
        Assert.Throws<JsonReaderException>(() => Environment.ParseDocument("{\"a\": 1, \"a\": 2}"));
        Assert.Throws<JsonReaderException>(() => Environment.ParseDocument("[1]"));
        Assert.Throws<JsonReaderException>(() => Environment.ParseDocument("{} trailing"));
        Assert.Throws<ArgumentNullException>(() => Environment.SetJsonObjectToEnvironment(null!));
    }

    [Fact]
    public void GetValueTestsTheTypeWithoutConversionAndLogsAMismatch()
    {
        Environment.SetValue("text", "true");
        Environment.SetValue("int", 7);
        Environment.SetValue("none", null);

        Assert.False(Environment.GetValue("missing", false));
        Assert.Empty(_log.Messages);

        // Text "true" is not parsed, int 7 is not widened to double, and a stored null cannot be
        // an int: three defaults, three errors.
        Assert.False(Environment.GetValue("text", false));
        Assert.Equal(1.5, Environment.GetValue("int", 1.5));
        Assert.Equal(0, Environment.GetValue("none", 0));
        // A type that admits null gets the stored null, not the default, and logs nothing.
        Assert.Null(Environment.GetValue<string?>("none", "default"));
        Assert.Equal(7, Environment.GetValue<int?>("int", null));
        Assert.Equal(3, _log.Count(LogType.Error, "Environment GetValue Failed: "));

        // A null key names nothing: the default comes back, silently, as for any absent key.
        Assert.Equal("default", Environment.GetValue<string>(null!, "default"));
        Assert.Equal(3, _log.Messages.Count);
    }

    [Fact]
    public void KeysKeepTheOrderOfFirstInsertion()
    {
        Environment.SetValue("sdk_global_info", true);
        Environment.SetValue("channel_id", "c");
        Environment.SetValue("sdk_check_version", true);
        Environment.SetValue("sdk_global_info", false);
        Environment.SetValue("Sdk_upper", true);
        // Rewriting a key keeps its place, and the prefix match is case-sensitive, which leaves
        // Sdk_upper out.
        Assert.Equal(new[] { "sdk_global_info", "sdk_check_version" }, Environment.GetContainKeys("sdk_"));
    }

    [Fact]
    public void EnvironmentDataListsEveryEntryOnItsOwnLine()
    {
        Environment.SetValue("a", true);
        Environment.SetValue("b", 3);
        Assert.Equal("a:True\nb:3\n", Environment.GetEnvironmentData());

        Environment.SetValue("c", 2.5);
        Environment.SetValue("d", null);
        Assert.Equal("a:True\nb:3\nc:2.5\nd:\n", Environment.GetEnvironmentData());
    }
}

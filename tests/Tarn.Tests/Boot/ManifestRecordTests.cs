/*
 * Pins how the version manifest is read from JSON and how GetBundleUrl joins the folder address to
 * a bundle number chosen by client version. The records are plain data filled by Json.NET, so the
 * tests deserialize a text and query the result without a world or a server. The last test covers
 * the static RemoteLoadPath.
 */
using Newtonsoft.Json;
using Xunit;

namespace Tarn.Tests.Boot;

public sealed class ManifestRecordTests
{
    /// <summary>
    /// Version 1.0 is listed under both 5 and 7, and 3.0 only under an entry whose number is -1, so
    /// one text covers the duplicate and the unusable entry.
    /// </summary>
    private const string TwoEntries =
        "{\"forderUrl\":\"https://cdn.invalid/a/b/\",\"fallbackResVersion\":3,\"bundleVersionList\":[" +
        "{\"bundleVersion\":5,\"clientVersionList\":[\"1.0\",\"2.0\"]}," +
        "{\"bundleVersion\":7,\"clientVersionList\":[\"1.0\"]}," +
        "{\"bundleVersion\":-1,\"clientVersionList\":[\"3.0\"]}]}";

    /// <summary>
    /// For 1.0 the later entry, 7, wins over 5. The -1 entry for 3.0 gives way to the fallback 3,
    /// and 1.0.0 does not match 1.0, so it falls back as well.
    /// </summary>
    [Theory]
    [InlineData("1.0", "https://cdn.invalid/a/b/7")]
    [InlineData("2.0", "https://cdn.invalid/a/b/5")]
    [InlineData("3.0", "https://cdn.invalid/a/b/3")]
    [InlineData("1.0.0", "https://cdn.invalid/a/b/3")]
    [InlineData("9.9", "https://cdn.invalid/a/b/3")]
    public void BundleUrlTakesTheLastMatchingEntryAndFallsBack(string major, string expected)
    {
        VexBundleResVersionData data = JsonConvert.DeserializeObject<VexBundleResVersionData>(TwoEntries)!;

        Assert.Equal(expected, data.GetBundleUrl(major));
    }

    [Fact]
    public void AbsentMembersKeepTheirDefaults()
    {
        VexBundleResVersionData data = JsonConvert.DeserializeObject<VexBundleResVersionData>("{\"forderUrl\":\"x\",\"extra\":1}")!;

        Assert.Equal(-1, data.updateJsonVersion);
        Assert.Equal(string.Empty, data.clientMinVersion);
        Assert.Equal(string.Empty, data.downloadClientUrl);
        Assert.Empty(data.bundleVersionList);
        // With no entries the fallback is used, whose own default is -1, and it is appended to the
        // folder address without a slash: x and -1 give x-1.
        Assert.Equal("x-1", data.GetBundleUrl("1.0"));
    }

    [Theory]
    [InlineData("{\"fallbackResVersion\":\"many\"}")]
    [InlineData("{\"bundleVersionList\":{}}")]
    [InlineData("not json")]
    public void WrongKindsAreRefusedByTheReader(string body)
    {
        Assert.ThrowsAny<JsonException>(() => JsonConvert.DeserializeObject<VexBundleResVersionData>(body));
    }

    [Fact]
    public void LoadPathStartsAsUnknownAndIsReplaced()
    {
        RemoteLoadPath.SetLoadPath("Unknow");
        Assert.Equal("Unknow", RemoteLoadPath.LoadPath);
        RemoteLoadPath.SetLoadPath("https://cdn.invalid/12");
        Assert.Equal("https://cdn.invalid/12", RemoteLoadPath.LoadPath);
        RemoteLoadPath.SetLoadPath("Unknow");
    }
}

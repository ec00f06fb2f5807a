/*
 * Tests how LoadEnvironment merges Environment.json from the resources folder into the static
 * Environment: a good file is merged, a missing one is passed over, a broken one is logged. The
 * values outlive a test, so they are cleared before and after each.
 */
using System.IO;
using Engine;
using Xunit;

namespace Tarn.Tests.Foundation;

public sealed class EnvironmentLoadTests : FoundationTestBase
{
    public EnvironmentLoadTests()
    {
        Environment.Clear();
    }

    public override void Dispose()
    {
        Environment.Clear();
        base.Dispose();
    }

    [Fact]
    public void TheBuildResourceIsMerged()
    {
        File.WriteAllText(Path.Combine(ResourcesDir, "Environment.json"), "{\"channel_id\": \"build\", \"full_res\": false, \"major_version\": \"1.2.0\"}");
        Environment.LoadEnvironment();
        Assert.Equal("build", Environment.GetValue("channel_id", "unknown"));
        // The fallback is the opposite of the stored value, so a key that was not loaded would
        // fail here.
        Assert.False(Environment.GetValue("full_res", true));
        Assert.Equal("1.2.0", Environment.GetValue("major_version", "0.0.0"));
    }

    [Fact]
    public void AMissingResourceMergesNothingSilently()
    {
        Environment.LoadEnvironment();
        Assert.Empty(Environment.GetContainKeys(string.Empty));
        Assert.Empty(Logs.Messages);
    }

    /// <summary>
    /// The rows are invalid text, a repeated key and a root that is not an object. The second shows
    /// that merging is all or nothing: even the first "a" must not remain.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"a\": 1, \"a\": 2}")]
    [InlineData("[1, 2]")]
    public void ABrokenResourceIsLoggedAndNothingOfItIsMerged(string text)
    {
        File.WriteAllText(Path.Combine(ResourcesDir, "Environment.json"), text);
        Environment.LoadEnvironment();
        Assert.Empty(Environment.GetContainKeys(string.Empty));
        Assert.Equal(1, Logs.Count(LogType.Error, "LoadEnvironment Catch Exception: "));
    }
}

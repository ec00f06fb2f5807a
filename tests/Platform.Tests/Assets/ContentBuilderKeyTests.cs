/*
 * Runs the content builder twice against a key path where no file exists yet. The first build has
 * to create the key and report it; the second has to reuse that key silently, so both results
 * carry the same public key. That public key then opens the built content in a packaged asset
 * system, tying the signing side to the loading side.
 */
using System;
using System.Collections.Generic;
using System.IO;
using ContentBuilder;
using Engine;
using Platform.Assets;
using Xunit;

namespace Platform.Tests.Assets;

public sealed class ContentBuilderKeyTests : AssetTestBase
{
    [Fact]
    public void WithoutAConfiguredKeyTheBuilderMakesADevelopmentKeyOnceAndSignsWithIt()
    {
        WriteContent("Config/cfg_items.csv", "id,name\n1,sword\n");
        string keyPath = Path.Combine(Root, "keys", "content-signing-key.pem");
        var reports = new List<string>();
        // A local function, so each build receives a fresh options object and shares only the
        // paths, chiefly the key file.
        ContentBuildOptions Options() => new()
        {
            SourcePath = ContentPath,
            OutputPath = BuildPath,
            KeyPath = keyPath,
            PublicKeyOutputPath = Path.Combine(Root, "public-key.txt"),
        };

        ContentBuildResult first = ContentPacker.Build(Options(), reports.Add);
        Assert.True(first.Succeeded, string.Join("\n", first.Errors));
        Assert.True(File.Exists(keyPath));
        Assert.Contains(reports, r => r.Contains("development signing key", StringComparison.Ordinal) && r.Contains(keyPath, StringComparison.Ordinal));
        // Unix file modes are not supported on Windows, where the call would throw.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyPath));
        }

        // Without this the first build's report would still be in the list and fail the check
        // below.
        reports.Clear();
        ContentBuildResult second = ContentPacker.Build(Options(), reports.Add);
        Assert.True(second.Succeeded, string.Join("\n", second.Errors));
        Assert.DoesNotContain(reports, r => r.Contains("development signing key", StringComparison.Ordinal));
        Assert.Equal(first.PublicKey, second.PublicKey);
        Assert.Equal(first.PublicKey, File.ReadAllText(Path.Combine(Root, "public-key.txt")));

        AssetSystem assets = Start(AssetMode.Packaged, publicKey: first.PublicKey);
        AssetHandle handle = assets.LoadAsset<TextAsset>("Config/cfg_items.csv");
        Assert.Equal(OperationStatus.Succeeded, handle.Status);
        Assert.Contains("sword", handle.GetAsset<TextAsset>()!.Text);
    }
}

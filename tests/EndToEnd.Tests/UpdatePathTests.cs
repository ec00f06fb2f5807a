/*
 * Boots the app along its update path against a local content server and checks the status texts,
 * requests, log lines and panels that result. A test calls StartApp first, which creates the
 * server and starts the app pointed at its gateway; it may then set preferences or faults on the
 * host before any frames are run. It next runs frames until a boot stage or panel is reached,
 * directly or through Watch, which also records the status texts on the way. The shipped content
 * is version 1 and the server offers version 2, so the resource version at the end tells which one
 * was loaded.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Engine;
using Platform.Assets;
using Tarn;
using Tarn.Desktop;
using Xunit;

namespace EndToEnd.Tests;

public sealed class UpdatePathTests : IDisposable
{
    private readonly AppFixture _app = new();
    /// <summary>
    /// Null until StartApp runs, which is why the tests use the null-forgiving operator on first
    /// access.
    /// </summary>
    private ContentServer? _server;

    /// <summary>
    /// The app goes first, so that it is not left running against a closed server. The server is
    /// null if a test ended before StartApp created it.
    /// </summary>
    public void Dispose()
    {
        _app.Dispose();
        _server?.Dispose();
    }

    [Fact]
    public void TheUpdatePathDownloadsThePatchAndLoadsTheModuleFromIt()
    {
        StartApp();

        List<(double Time, string Text, float Progress)> texts = Watch(() => _app.Boot.Stage == BootStage.Launched);

        Assert.Equal(_server!.Host.ContentAddress(ContentServer.BundleFolder.ToString(System.Globalization.CultureInfo.InvariantCulture)), RemoteLoadPath.LoadPath);
        string[] statuses = texts.Select(t => t.Text).ToArray();
        // FindIndex gives -1 when nothing matches, so the check for at least 1 proves both that
        // the size line exists and that a status precedes it, which makes the index size - 1
        // valid.
        int size = Array.FindIndex(statuses, s => s.StartsWith("资源文件大小: ", StringComparison.Ordinal));
        // "正在检查资源文件..." gives way to the size inside one frame: the size query does not wait.
        Assert.True(size >= 1, string.Join(" | ", statuses));
        Assert.Equal("资源文件加载中", statuses[size - 1]);
        string[] downloading = statuses.Where(s => s.StartsWith("正在下载中：", StringComparison.Ordinal)).ToArray();
        Assert.NotEmpty(downloading);
        // The text after the prefix is the total as the app formatted it. The last download line
        // must show it on both sides of the slash: a total of T has to end as T/T, meaning the
        // download ran to completion.
        string total = statuses[size]["资源文件大小: ".Length..];
        Assert.Equal("正在下载中：" + total + "/" + total, downloading[^1]);
        Assert.Equal("资源文件解压中，此过程不消耗流量", statuses[^1]);
        Assert.Equal(1f, _app.Boot.ProgressTarget);

        AssetSystem assets = AssetSystem.Current!;
        Assert.Equal(2, assets.ResourceVersion);
        // The bundle with the code must come from version 2 with a 200, while the scenes bundle
        // must not be asked for at all: booting does not pull in the whole new version.
        Assert.Contains(_server.Host.Requests, r => r.Path.EndsWith("/2/dlls.bundle", StringComparison.Ordinal) && r.StatusCode == 200);
        Assert.DoesNotContain(_server.Host.Requests, r => r.Path.EndsWith("/2/scenes.bundle", StringComparison.Ordinal));
        Assert.True(Directory.EnumerateFiles(assets.CachePath, "*.bundle", SearchOption.AllDirectories).Any());
        Assert.True(_app.HasRoot("Entry"));
        Assert.False(_app.Boot.UpdateWaitPanel!.ActiveSelf);
        Assert.True(_app.Boot.UpdateProgressPanel!.ActiveSelf);
    }

    /// <summary>
    /// 5 lies above the remote version and 2 equals it, so the equal case pins down that only a
    /// strictly newer remote version starts an update.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(2)]
    public void AStoredLocalVersionAtOrAboveTheRemoteOneSkipsTheUpdate(int stored)
    {
        StartApp();
        // Written before Watch runs the frames in which the boot compares versions.
        Prefs.SetInt(GameInitialization.VersionPrefsKey, stored);

        List<(double Time, string Text, float Progress)> texts = Watch(() => _app.Boot.Stage == BootStage.Launched);

        // No manifest is asked for: the remote version (2) is not newer than the stored one.
        Assert.Equal(new[] { "资源文件加载中", "暂无资源文件", "资源文件解压中，此过程不消耗流量" }, texts.Select(t => t.Text));
        Assert.Equal(1f, texts[1].Progress);
        Assert.DoesNotContain(_app.LogLines, l => l.Text.StartsWith("发现新配置", StringComparison.Ordinal));
        Assert.DoesNotContain(_server!.Host.Requests, r => r.Path.Contains("/2/", StringComparison.Ordinal));
        // The loaded version stays 1 although 5 or 2 is stored: the preference decides whether to
        // update, not which content is loaded.
        Assert.Equal(1, AssetSystem.Current!.ResourceVersion);
        Assert.True(_app.HasRoot("Entry"));
    }

    [Fact]
    public void AnUnreachableVersionFileIsLoggedOnceAndTheBootGoesOnWithTheShippedContent()
    {
        StartApp();
        // Only requests whose path contains this text get the 503; the manifest from the gateway
        // still arrives, so the boot gets as far as asking for the version.
        _server!.Host.Faults.PathContains = "version.txt";
        _server.Host.Faults.StatusCode = 503;

        _app.RunUntil(() => _app.Boot.Stage == BootStage.Launched);

        // Single fails on none as well as on two, so this also rules out a repeated error line.
        Assert.Single(_app.LogLines, l => l.Type == LogType.Error && l.Text.StartsWith("UpdateStaticVersionAsync Error: ", StringComparison.Ordinal));
        Assert.Contains(_app.LogLines, l => l.Text.Contains("\n RemoteLoadPath.LoadPath: " + RemoteLoadPath.LoadPath, StringComparison.Ordinal));
        Assert.DoesNotContain(_app.LogLines, l => l.Text.StartsWith("配置文件加载失败", StringComparison.Ordinal));
        Assert.Equal(1, AssetSystem.Current!.ResourceVersion);
        Assert.True(_app.HasRoot("Entry"));
    }

    [Theory]
    [InlineData(503)]
    [InlineData(404)]
    public void ContentHostFailingEveryNewBundleBootsTheCurrentVersionAndTheNextStartUpdates(int status)
    {
        StartApp();
        // The version file's name does not match this filter, so the newer version is still found
        // and the failure comes only when its bundles are downloaded.
        _server!.Host.Faults.PathContains = ".bundle";
        _server.Host.Faults.StatusCode = status;

        List<(double Time, string Text, float Progress)> texts = Watch(() => _app.Boot.Stage == BootStage.Launched);

        Assert.Contains(_app.LogLines, l => l.Type == LogType.Error && l.Text.StartsWith("DownloadAssetAsync Failed: ", StringComparison.Ordinal));
        Assert.Contains(_app.LogLines, l => l.Type == LogType.Error && l.Text.StartsWith("AssetSystem: download of dlls.bundle failed: ", StringComparison.Ordinal));
        Assert.DoesNotContain(texts, t => t.Text.StartsWith("配置文件加载失败", StringComparison.Ordinal));
        Assert.Equal("资源文件解压中，此过程不消耗流量", texts[^1].Text);
        Assert.True(GameInitialization.canContinueDoing);
        Assert.Equal(1, AssetSystem.Current!.ResourceVersion);
        Assert.True(_app.HasRoot("Entry"));

        // The second start uses the same fixture and server instead of StartApp, which would
        // replace the server. Reaching version 2 now shows that the failed run did not record 2 as
        // the local version; had it done so, this start would have skipped the update.
        _server.Host.Faults.Clear();
        Assert.True(_app.Start(new DesktopOptions { UpdatePath = true, GatewayHost = _server.Gateway }));
        _app.RunUntil(() => _app.Boot.Stage == BootStage.Launched);

        Assert.Equal(2, AssetSystem.Current!.ResourceVersion);
        Assert.Contains(_server.Host.Requests, r => r.Path.EndsWith("/2/dlls.bundle", StringComparison.Ordinal) && r.StatusCode == 200);
        Assert.True(_app.HasRoot("Entry"));
    }

    [Fact]
    public void ManifestHostDownShowsTheRetryPanelAfterSixAttemptsAndRetryStartsOver()
    {
        StartApp();
        _server!.Host.Faults.PathContains = "/hotfix/";
        _server.Host.Faults.StatusCode = 503;

        _app.RunUntil(() => _app.Boot.UpdateClientRetryPanel!.ActiveInHierarchy);

        // The boot has to make exactly six manifest requests before it gives up and shows the
        // panel.
        Assert.Equal(6, _server.Host.Requests.Count(r => r.Path.StartsWith("/hotfix/", StringComparison.Ordinal)));
        Assert.False(_app.Boot.UpdateWaitPanel!.ActiveSelf);
        // Measured on the world's clock. Six attempts made back to back would end far below 15
        // seconds, so the lower bound shows that they are spaced out.
        Assert.InRange(_app.World.Clock.RealTime, 15.0, 33.0);
        _server.Host.Faults.Clear();

        _app.ClickOn(_app.Boot.RetryButton!);

        Assert.False(_app.Boot.UpdateClientRetryPanel!.ActiveSelf);
        _app.RunUntil(() => _app.Boot.Stage == BootStage.Launched);
        // Clearing the faults keeps the request list, so the count is the six failures plus the
        // one request that succeeds after the click.
        Assert.Equal(7, _server.Host.Requests.Count(r => r.Path.StartsWith("/hotfix/", StringComparison.Ordinal)));
        Assert.True(_app.HasRoot("Entry"));
    }

    [Fact]
    public void AnOlderClientGetsTheUpdateClientPanelAndTheDownloadButton()
    {
        const string StoreUrl = "https://store.tarn.example/download";
        // The minimum client version is set above the app's own, so the boot must stop at
        // ClientTooOld. The content address is not the test server's, since no content should be
        // needed.
        string manifest = "{\"clientMinVersion\":\"9.0.0\",\"downloadClientUrl\":\"" + StoreUrl + "\",\"forderUrl\":\"http://127.0.0.1:1/content/\",\"fallbackResVersion\":7}";
        StartApp(manifest);

        _app.RunUntil(() => _app.Boot.Stage == BootStage.ClientTooOld);
        // Runs on past the stage, so that the panels are checked in a settled state and a boot
        // that wrongly carried on would have time to show itself.
        _app.Run(3000, 100);

        Assert.True(_app.Boot.UpdateClientPanel!.ActiveInHierarchy);
        Assert.True(_app.Boot.OpenUrlButton!.SceneObject.ActiveInHierarchy);
        Assert.False(_app.Boot.UpdateWaitPanel!.ActiveSelf);
        Assert.False(_app.Boot.UpdateProgressPanel!.ActiveSelf);
        _app.ClickOn(_app.Boot.OpenUrlButton!);
        Assert.Equal(new[] { StoreUrl }, Application.OpenedUrls);
        // Opening the store address must not move the boot on: the stage stays, and the game's
        // UIFrame root is still absent.
        Assert.Equal(BootStage.ClientTooOld, _app.Boot.Stage);
        Assert.True(_app.HasRoot("TempEventSystem"));
        Assert.False(_app.HasRoot("UIFrame"));
    }

    /// <summary>
    /// The server has to exist before the app starts, because its gateway address goes into the
    /// options. Passing null leaves the manifest to ContentServer.
    /// </summary>
    private void StartApp(string? gatewayJson = null)
    {
        _server = new ContentServer(gatewayJson);
        Assert.True(_app.Start(new DesktopOptions { UpdatePath = true, GatewayHost = _server.Gateway }));
        // Has to be set before the first frames are run, since no test here clicks through an
        // agreement.
        Prefs.SetInt(GameInitialization.ReadToggleKey, 1);
    }

    /// <summary>
    /// Samples the status once per check of the RunUntil condition and keeps it only when it
    /// differs from the last one. A text that is set and replaced between two checks is therefore
    /// missed, and an empty text at the start is not recorded.
    /// </summary>
    private List<(double Time, string Text, float Progress)> Watch(Func<bool> until)
    {
        var texts = new List<(double, string, float)>();
        string last = string.Empty;
        _app.RunUntil(() =>
        {
            GameInitialization? boot = GameInitialization.Inatance;
            if (boot is not null && boot.StatusText != last)
            {
                last = boot.StatusText;
                texts.Add((_app.World.Clock.RealTime, last, boot.ProgressTarget));
            }

            // Evaluated after the sample, so the text showing when the condition first holds is
            // still in the list.
            return until();
        });
        return texts;
    }
}

/*
 * Runs whole content updates against the local dev server: update the manifest, create a
 * PatchDownloader, begin it, pump frames until it ends, then look at the version, the cache folder
 * and the requests the server recorded. A manifest update only makes a version pending;
 * ResourceVersion moves once the download has completed. Tests set Server.Faults after the steps
 * that should succeed, so that the fault meets just the request under test. RemoteTestBase
 * supplies versions 1 and 2, the server and the request counting.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Engine;
using Platform.Assets;
using Xunit;

namespace Platform.Tests.Assets;

public sealed class PatchDownloadTests : RemoteTestBase
{
    /// <summary>
    /// Takes the normal path twice over one cache folder: the first run downloads version 2, the
    /// second starts from what the first committed.
    /// </summary>
    [Fact]
    public void DownloadReportsProgressAndTheSecondRunHitsTheCache()
    {
        AssetSystem assets = StartRemote();
        Assert.Equal(1, assets.ResourceVersion);
        StaticVersionOperation remote = assets.RequestStaticVersionAsync(60);
        Pump(remote);
        Assert.Equal(OperationStatus.Succeeded, remote.Status);
        Assert.Equal(2, remote.ResourceVersion);

        UpdateTo(assets, 2);
        // The manifest of version 2 is in, but its bundles are not, so version 1 stays current.
        Assert.Equal(1, assets.ResourceVersion);
        // Oversized limits are accepted and cut down to the two ceilings, which the checks on
        // MaxParallel and RetryCount below confirm.
        PatchDownloader downloader = assets.CreatePatchDownloader(int.MaxValue, int.MaxValue);
        // Two bundles are needed: the changed table and the new data. ui.bundle is the same in
        // both versions, so it is neither counted here nor requested later.
        long expectedBytes = Bundle("config.bundle").Size + Bundle("big.bundle").Size;
        Assert.Equal(2, downloader.TotalDownloadCount);
        Assert.Equal(expectedBytes, downloader.TotalDownloadBytes);
        Assert.Equal(PatchDownloader.ParallelCeiling, downloader.MaxParallel);
        Assert.Equal(PatchDownloader.RetryCeiling, downloader.RetryCount);
        Assert.Equal(OperationStatus.None, downloader.Status);
        var progress = new List<(int TotalCount, int Count, long TotalBytes, long Bytes)>();
        var errors = new List<string>();
        // Frame numbers are recorded in both callbacks so that the last progress report can be
        // ordered against completion.
        int lastReportFrame = -1;
        int completedFrame = -1;
        downloader.OnDownloadProgress = (tc, c, tb, b) =>
        {
            Assert.True(World.IsMainThread);
            progress.Add((tc, c, tb, b));
            lastReportFrame = World.Clock.FrameCount;
        };
        downloader.OnDownloadError = (file, error) => errors.Add(file + ": " + error);
        downloader.Completed += _ => completedFrame = World.Clock.FrameCount;

        downloader.BeginDownload();
        Pump(downloader);

        Assert.Equal(OperationStatus.Succeeded, downloader.Status);
        Assert.Empty(errors);
        Assert.Equal((2, 2, expectedBytes, expectedBytes), progress[^1]);
        Assert.True(lastReportFrame < completedFrame, "the final numbers are shown a frame before the downloader completes");
        // Files finish in parallel, yet both totals may only stay level or grow from one report to
        // the next.
        for (int i = 1; i < progress.Count; i++)
        {
            Assert.True(progress[i].Bytes >= progress[i - 1].Bytes && progress[i].Count >= progress[i - 1].Count, "progress went back");
        }

        Assert.Equal(2, assets.ResourceVersion);
        Assert.Contains("shield", assets.LoadAsset<TextAsset>("Config/cfg_items.csv").GetAsset<TextAsset>()!.Text);
        Assert.Equal(BigSize, assets.LoadAsset<TextAsset>("Big/data.bin").GetAsset<TextAsset>()!.Bytes.Length);
        Assert.Equal(0, BundleRequests("ui.bundle", out _));

        // Second run: the committed version is read back from the cache and nothing is fetched again.
        assets.Dispose();
        // Without this the first run's requests would still be counted in the zero check at the
        // end.
        Server.ClearRequests();
        AssetSystem again = StartRemote();
        Assert.Equal(2, again.ResourceVersion);
        UpdateTo(again, 2);
        PatchDownloader second = again.CreatePatchDownloader(10, 10);
        Assert.Equal(0, second.TotalDownloadCount);
        second.BeginDownload();
        Pump(second);
        Assert.Equal(OperationStatus.Succeeded, second.Status);
        Assert.Equal(0, BundleRequests("big.bundle", out _) + BundleRequests("config.bundle", out _));
    }

    /// <summary>
    /// Cuts one transfer part way, then shows that the bytes received are reused and that no part
    /// of version 2 becomes visible before the whole of it is there.
    /// </summary>
    [Fact]
    public void ACutTransferKeepsTheOldVersionAndResumesWithARangeRequest()
    {
        AssetSystem assets = StartRemote();
        UpdateTo(assets, 2);
        Server.Faults.PathContains = "big.bundle";
        // The cut lies well inside the bundle, which carries 700,000 random bytes, and it happens
        // once, so the next attempt is served in full.
        Server.Faults.CutAfterBytes = 300_000;
        Server.Faults.Times = 1;
        // With zero retries the single cut fails this downloader, which leaves the partial file on
        // disk for a second one.
        PatchDownloader first = assets.CreatePatchDownloader(4, 0);
        var errors = new List<string>();
        first.OnDownloadError = (file, _) => errors.Add(file);

        first.BeginDownload();
        Pump(first);

        Assert.Equal(OperationStatus.Failed, first.Status);
        Assert.Equal(new[] { "big.bundle" }, errors);
        Assert.Equal(1, assets.ResourceVersion);
        Assert.Equal(2, assets.PendingResourceVersion);
        // The version file is what commits a version to the cache, so it must be absent while a
        // bundle is missing.
        Assert.False(File.Exists(Path.Combine(assets.CachePath, ContentManifest.VersionFileName)));
        Assert.Equal(OperationStatus.Failed, LoadNow(assets, "Big/data.bin"));
        // config.bundle of version 2 has arrived by now, but loads still go to version 1, whose
        // table has no shield.
        Assert.DoesNotContain("shield", assets.LoadAsset<TextAsset>("Config/cfg_items.csv").GetAsset<TextAsset>()!.Text);

        PatchDownloader second = assets.CreatePatchDownloader(4, 0);
        // The other bundle completed in the first run and is found in the cache, so one file is
        // left.
        Assert.Equal(1, second.TotalDownloadCount);
        // The partial file is named by the hash of the finished bundle. Its length has to be read
        // before the second download starts, since that run adds to the file.
        long kept = new FileInfo(Path.Combine(assets.CachePath, "downloads", Bundle("big.bundle").Sha256 + ".part")).Length;
        Assert.InRange(kept, 1, 300_000);
        second.BeginDownload();
        Pump(second);

        Assert.Equal(OperationStatus.Succeeded, second.Status);
        Assert.Equal(2, BundleRequests("big.bundle", out string? range));
        // If 200,000 bytes were kept, the header must read "bytes=200000-": from the first missing
        // byte to the end.
        Assert.Equal("bytes=" + kept + "-", range);
        Assert.Equal(2, assets.ResourceVersion);
        Assert.Equal(OperationStatus.Succeeded, LoadNow(assets, "Big/data.bin"));
    }

    /// <summary>
    /// The transfer succeeds but its content is wrong, so the hash check has to refuse it on each
    /// attempt.
    /// </summary>
    [Fact]
    public void WrongBytesAreRefusedWithNothingCached()
    {
        AssetSystem assets = StartRemote();
        UpdateTo(assets, 2);
        Server.Faults.PathContains = "big.bundle";
        Server.Faults.WrongBytes = true;
        // One retry means two attempts, hence two requests below, while the error callback is
        // raised once for the file and not once per attempt.
        PatchDownloader downloader = assets.CreatePatchDownloader(2, 1);
        var errors = new List<string>();
        downloader.OnDownloadError = (file, error) =>
        {
            Assert.True(World.IsMainThread);
            errors.Add(file + ": " + error);
        };

        downloader.BeginDownload();
        Pump(downloader);

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        Assert.Contains("big.bundle", downloader.Error);
        Assert.Equal("big.bundle: big.bundle failed its hash check", Assert.Single(errors));
        Assert.Equal(2, BundleRequests("big.bundle", out _));
        string sha = Bundle("big.bundle").Sha256;
        Assert.False(File.Exists(Path.Combine(assets.CachePath, "bundles", sha + ".bundle")));
        // The partial file must go as well: resuming from wrong bytes could never reach the right
        // hash.
        Assert.False(File.Exists(Path.Combine(assets.CachePath, "downloads", sha + ".part")));
        Assert.Equal(1, assets.ResourceVersion);
    }

    /// <summary>
    /// Places a full-length partial file before the download. The resume then asks for bytes from
    /// the very end, the server answers 416, and the hash decides: an intact file is accepted after
    /// that one request, a corrupt one is dropped and fetched again from the start.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void ACompletePartIsVerifiedAfterA416Answer(bool corrupt, int expectedRequests)
    {
        AssetSystem assets = StartRemote();
        UpdateTo(assets, 2);
        BundleInfo big = Bundle("big.bundle");
        byte[] bytes = File.ReadAllBytes(Path.Combine(HostPath, "2", "big.bundle"));
        if (corrupt)
        {
            // Changing the last byte keeps the length, so the hash alone can tell this file from a
            // good one.
            bytes[^1] ^= 0x55;
        }

        Directory.CreateDirectory(Path.Combine(assets.CachePath, "downloads"));
        File.WriteAllBytes(Path.Combine(assets.CachePath, "downloads", big.Sha256 + ".part"), bytes);
        PatchDownloader downloader = assets.CreatePatchDownloader(1, 1);

        downloader.BeginDownload();
        Pump(downloader);

        Assert.Equal(OperationStatus.Succeeded, downloader.Status);
        Assert.Equal(expectedRequests, BundleRequests("big.bundle", out string? range));
        // BundleRequests gives the range of the last request. For the corrupt file that is the
        // second one, which asks for the whole bundle and so carries no range.
        Assert.Equal(corrupt ? null : "bytes=" + big.Size + "-", range);
        Assert.Equal(2, assets.ResourceVersion);
    }

    /// <summary>
    /// Changes one bit of either the manifest or its signature on the host; the update must fail
    /// before anything is made pending, requested or stored.
    /// </summary>
    [Theory]
    [InlineData("manifest.json")]
    [InlineData("manifest.sig")]
    public void AManifestThatFailsItsSignatureIsRefused(string tampered)
    {
        string path = Path.Combine(HostPath, "2", tampered);
        byte[] bytes = File.ReadAllBytes(path);
        bytes[bytes.Length / 2] ^= 0x01;
        File.WriteAllBytes(path, bytes);
        AssetSystem assets = StartRemote();

        AssetOperation update = assets.UpdateManifestAsync(2, 60);
        Pump(update);

        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains("signature", update.Error);
        Assert.Equal(0, assets.PendingResourceVersion);
        // With no pending version a downloader can still be created, but it has nothing to fetch.
        Assert.Equal(0, assets.CreatePatchDownloader(1, 1).TotalDownloadCount);
        Assert.Equal(0, BundleRequests("big.bundle", out _));
        Assert.False(Directory.Exists(Path.Combine(assets.CachePath, "manifests")));
    }

    /// <summary>
    /// The shipped content is signed with the fixture's key, so under another key it is refused
    /// too: the version is 0, and loading fails even for a file that shipped.
    /// </summary>
    [Fact]
    public void ContentSignedWithAnotherKeyIsRefused()
    {
        using var other = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        AssetSystem assets = Start(AssetMode.RemoteHost, HostAddress, ShippedPath, ContentSignature.ExportPublicKey(other));
        Assert.Equal(0, assets.ResourceVersion);

        AssetOperation update = assets.UpdateManifestAsync(2, 60);
        Pump(update);

        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Equal(OperationStatus.Failed, LoadNow(assets, "Config/cfg_items.csv"));
    }

    /// <summary>
    /// Each row sets one fault and leaves the others at 0 or false: status code, delay in
    /// milliseconds, empty body, then the text the error must contain.
    /// </summary>
    public static TheoryData<int, int, bool, string> VersionFaults => new()
    {
        { 500, 0, false, "500" },
        { 0, 0, true, "empty body" },
        { 0, 3000, false, "timed out" },
    };

    [Theory]
    [MemberData(nameof(VersionFaults))]
    public void AFailedVersionRequestSaysWhy(int status, int delay, bool empty, string expected)
    {
        AssetSystem assets = StartRemote();
        Server.Faults.PathContains = "version.txt";
        Server.Faults.StatusCode = status;
        Server.Faults.DelayMilliseconds = delay;
        Server.Faults.EmptyBody = empty;

        // The limit is 1 second, so the row with a 3000 ms delay runs into it.
        StaticVersionOperation remote = assets.RequestStaticVersionAsync(1);
        Pump(remote);

        Assert.Equal(OperationStatus.Failed, remote.Status);
        Assert.Contains(expected, remote.Error);
        Assert.Equal(1, assets.ResourceVersion);
    }

    /// <summary>
    /// The default address names a folder the server does not have, so the manifest and the bundles
    /// alike have to come from the fallback.
    /// </summary>
    [Fact]
    public void TheFallbackHostServesWhenTheDefaultFails()
    {
        AssetOperation init = AssetSystem.Initialize(new AssetSystemOptions
        {
            Mode = AssetMode.RemoteHost,
            PackagedPath = ShippedPath,
            DefaultHostServer = Server.ContentAddress("missing"),
            FallbackHostServer = HostAddress,
            PublicKey = PublicKey,
        });
        Assert.Equal(OperationStatus.Succeeded, init.Status);
        AssetSystem assets = AssetSystem.Current!;
        UpdateTo(assets, 2);

        PatchDownloader downloader = assets.CreatePatchDownloader(2, 1);
        downloader.BeginDownload();
        Pump(downloader);

        Assert.Equal(OperationStatus.Succeeded, downloader.Status);
        Assert.Equal(2, assets.ResourceVersion);
    }

    [Fact]
    public void ClearingTheCacheGoesBackToTheShippedVersion()
    {
        AssetSystem assets = StartRemote();
        UpdateTo(assets, 2);
        PatchDownloader downloader = assets.CreatePatchDownloader(2, 1);
        downloader.BeginDownload();
        Pump(downloader);
        Assert.Equal(2, assets.ResourceVersion);

        // Clearing takes effect on the running system: the version and later loads change without
        // a restart.
        Assert.True(assets.ClearCache());

        Assert.Equal(1, assets.ResourceVersion);
        Assert.False(Directory.Exists(assets.CachePath));
        Assert.DoesNotContain("shield", assets.LoadAsset<TextAsset>("Config/cfg_items.csv").GetAsset<TextAsset>()!.Text);
    }

    /// <summary>
    /// A committed version counts only while its bundles are on disk. Here one is deleted between
    /// two runs, and the next run must fall back to the shipped version.
    /// </summary>
    [Fact]
    public void ACachedVersionWithAFileMissingIsNotCurrentOnTheNextRun()
    {
        AssetSystem assets = StartRemote();
        UpdateTo(assets, 2);
        PatchDownloader downloader = assets.CreatePatchDownloader(2, 1);
        downloader.BeginDownload();
        Pump(downloader);
        Assert.Equal(2, assets.ResourceVersion);
        assets.Dispose();
        File.Delete(Path.Combine(assets.CachePath, "bundles", Bundle("big.bundle").Sha256 + ".bundle"));

        AssetSystem again = StartRemote();

        Assert.Equal(1, again.ResourceVersion);
        PatchDownloader repair = again.CreatePatchDownloader(2, 1);
        // Starting up does not make version 2 pending again, so there is nothing to repair until
        // the manifest has been updated.
        Assert.Equal(0, repair.TotalDownloadCount);
        UpdateTo(again, 2);
        // config.bundle is still in the cache, so the repair fetches just the deleted file.
        Assert.Equal(new[] { "big.bundle" }, again.CreatePatchDownloader(2, 1).FileNames);
    }

    /// <summary>
    /// Moves from version 2 to 3 while a handle from version 2 is held. Files of the old version
    /// are removed, except for the bundle still loaded.
    /// </summary>
    [Fact]
    public void ANewerCompleteVersionRemovesWhatNothingUsesAnyMore()
    {
        AssetSystem assets = StartRemote();
        UpdateTo(assets, 2);
        PatchDownloader toTwo = assets.CreatePatchDownloader(2, 1);
        toTwo.BeginDownload();
        Pump(toTwo);
        // This handle is deliberately not released: it keeps the old config.bundle in use during
        // the clean-up.
        AssetHandle held = assets.LoadAsset<TextAsset>("Config/cfg_items.csv");
        WriteContent("Big/data.bin", new byte[] { 1, 2, 3 });
        WriteContent("Config/cfg_items.csv", "id,name\n3,bow\n");
        // The returned manifest is ignored, so Bundle() below still gives the hashes of version 2,
        // which are the files whose fate is checked.
        BuildContent(3);
        string bundles = Path.Combine(assets.CachePath, "bundles");

        UpdateTo(assets, 3);
        PatchDownloader toThree = assets.CreatePatchDownloader(2, 1);
        toThree.BeginDownload();
        Pump(toThree);

        Assert.Equal(3, assets.ResourceVersion);
        Assert.False(File.Exists(Path.Combine(bundles, Bundle("big.bundle").Sha256 + ".bundle")));
        Assert.True(File.Exists(Path.Combine(bundles, Bundle("config.bundle").Sha256 + ".bundle")), "a loaded bundle stays");
        // Old and new content live side by side: the held handle still reads shield, while a fresh
        // load further down reads bow.
        Assert.Contains("shield", held.GetAsset<TextAsset>()!.Text);
        Assert.Equal(new[] { "3" }, Array.ConvertAll(Directory.GetDirectories(Path.Combine(assets.CachePath, "manifests")), Path.GetFileName));
        Assert.Contains("bow", assets.LoadAsset<TextAsset>("Config/cfg_items.csv").GetAsset<TextAsset>()!.Text);
    }

    /// <summary>
    /// The server holds its answer for 10 seconds against a stall limit of 1, and with no retries
    /// the first stall fails the file.
    /// </summary>
    [Fact]
    public void AHostThatStopsAnsweringFailsTheFileInsteadOfHanging()
    {
        AssetSystem.Initialize(new AssetSystemOptions
        {
            Mode = AssetMode.RemoteHost,
            PackagedPath = ShippedPath,
            DefaultHostServer = HostAddress,
            PublicKey = PublicKey,
            StallTimeoutSeconds = 1,
        });
        AssetSystem assets = AssetSystem.Current!;
        UpdateTo(assets, 2);
        Server.Faults.PathContains = "big.bundle";
        Server.Faults.DelayMilliseconds = 10_000;
        PatchDownloader downloader = assets.CreatePatchDownloader(2, 0);
        string? error = null;
        downloader.OnDownloadError = (_, e) => error = e;

        downloader.BeginDownload();
        Pump(downloader);

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        Assert.StartsWith("no data for 1 s", error);
        Assert.Equal(1, assets.ResourceVersion);
    }

    /// <summary>
    /// Allows the load a single tick, then copies the status before releasing the handle, so that
    /// the probe itself keeps no bundle in use.
    /// </summary>
    private OperationStatus LoadNow(AssetSystem assets, string location)
    {
        AssetHandle handle = assets.LoadAsset<TextAsset>(location);
        World.Tick();
        OperationStatus status = handle.Status;
        handle.Release();
        return status;
    }

    // Between attempts the downloader waits on the world's clock: 100 ms after the first failure, 200 ms after the
    // second, in virtual time, whatever real time passes meanwhile.
    [Fact]
    public void TheBackOffBetweenAttemptsRunsOnTheWorldsClock()
    {
        AssetSystem assets = StartRemote();
        UpdateTo(assets, 2);
        Server.Faults.PathContains = "big.bundle";
        Server.Faults.StatusCode = 500;
        // Two failures and then a served request make three requests in all, within the three
        // retries allowed.
        Server.Faults.Times = 2;
        PatchDownloader downloader = assets.CreatePatchDownloader(2, 3);
        downloader.BeginDownload();

        foreach ((int attempts, double backOffMs) in new[] { (1, 100.0), (2, 200.0) })
        {
            // One pending delay shows that the failed answer has arrived and the back-off has
            // begun. The answer takes real time, so the number of ticks cannot be fixed.
            TickUntil(() => assets.Delays.PendingCount == 1);
            Assert.Equal(attempts, BundleRequests("big.bundle", out _));
            // Stops 1 ms short: 99 of 100 ms on the first pass, 199 of 200 on the second. The
            // three ticks then give a retry that came too early the chance to show itself.
            Clock.AdvanceMilliseconds(backOffMs - 1);
            for (int frame = 0; frame < 3; frame++)
            {
                World.Tick();
            }

            Assert.Equal(1, assets.Delays.PendingCount);
            Assert.Equal(attempts, BundleRequests("big.bundle", out _));
            // The last millisecond completes the wait, and one tick must be enough to release it.
            Clock.AdvanceMilliseconds(1);
            World.Tick();
            Assert.Equal(0, assets.Delays.PendingCount);
        }

        Pump(downloader);
        Assert.Equal(OperationStatus.Succeeded, downloader.Status);
        Assert.Equal(3, BundleRequests("big.bundle", out _));
        Assert.Equal(2, assets.ResourceVersion);
    }

    // Ticks without moving the clock until background work has brought the condition about.
    private void TickUntil(Func<bool> condition) => Frames.RunUntil(condition, 0);
}

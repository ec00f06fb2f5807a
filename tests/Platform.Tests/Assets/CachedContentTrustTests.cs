/*
 * Checks what the asset system serves, and which module build runs, after a downloaded bundle was
 * altered in the cache. The constructor builds both versions, downloads version 2 from a local
 * server and disposes the system. A test then edits a cached file, before or after StartRemote
 * opens the same cache again, and loads from it. The expected result is that the edited file is
 * deleted and the shipped version 1 serves, or, with the server up, that the file can be
 * downloaded again. Log errors collect in _errors.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Threading.Tasks;
using DevServer;
using Engine;
using Platform.Assets;
using Platform.Modules;
using Xunit;

namespace Platform.Tests.Assets;

// Version 1 ships with the app, version 2 (a new build of the module and a changed table) is downloaded into the
// cache; then a cached bundle is edited in place, keeping its size, while the app is not running.
public sealed class CachedContentTrustTests : AssetTestBase
{
    private const string ModuleLocation = "Dlls/SampleModule.dll.bytes";
    private const string TableLocation = "Config/cfg_items.csv";
    private const string OtherTableLocation = "Config/cfg_shops.csv";

    private static readonly byte[] s_moduleImage = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "modules", "SampleModule.dll"));

    /// <summary>
    /// Each build of the module carries its own id, so a loaded assembly shows which build it is.
    /// The ids are new for each test, because loaded modules stay in the process and an id used
    /// twice could match one from an earlier test.
    /// </summary>
    private readonly Guid _shippedBuild = Guid.NewGuid();
    private readonly Guid _downloadedBuild = Guid.NewGuid();
    private readonly Guid _forgedBuild = Guid.NewGuid();
    private readonly List<string> _errors = new();
    private readonly ContentManifest _version2;
    private readonly string _cachePath;
    private DevServerHost? _server;

    public CachedContentTrustTests()
    {
        WriteContent(ModuleLocation, WithBuildId(s_moduleImage, _shippedBuild));
        WriteContent(TableLocation, "id,name\n1,sword\n");
        WriteContent(OtherTableLocation, "id,price\n1,10\n");
        BuildContent(1);
        // Version 1 is copied away before the second build, which writes to the same output
        // folder.
        Directory.CreateDirectory(ShippedPath);
        foreach (string file in Directory.GetFiles(PackagedPath))
        {
            File.Copy(file, Path.Combine(ShippedPath, Path.GetFileName(file)));
        }

        WriteContent(ModuleLocation, WithBuildId(s_moduleImage, _downloadedBuild));
        // The added rows are what tells version 2 from version 1: "shield" in this table and "99"
        // in the other one. Tests overwrite them with text of equal length.
        WriteContent(TableLocation, "id,name\n1,sword\n2,shield\n");
        WriteContent(OtherTableLocation, "id,price\n1,10\n2,99\n");
        _version2 = BuildContent(2);
        _server = new DevServerHost();
        _server.Options.ContentFolders["1"] = HostPath;
        // Runs on the thread pool so that the awaits inside do not need the thread that is blocked
        // here.
        Task.Run(() => _server.StartAsync()).GetAwaiter().GetResult();
        // Kept after the server stops, so a test with the host down still points at the address
        // that no longer answers.
        HostAddress = _server.ContentAddress("1");

        AssetSystem assets = StartRemote();
        UpdateTo(assets, 2);
        // The manifest comes first, since the downloader works from it to find the missing
        // bundles.
        PatchDownloader downloader = assets.CreatePatchDownloader(2, 1);
        downloader.BeginDownload();
        Pump(downloader);
        Assert.Equal(2, assets.ResourceVersion);
        _cachePath = assets.CachePath;
        // Ends the first run of the app; the cache stays on disk under Root for the next start.
        // The path was saved just before, because it is read from this instance.
        assets.Dispose();
        // Hooked up after the setup, so _errors holds only what a test itself causes.
        Log.MessageReceived += OnLog;
    }

    private string ShippedPath => Path.Combine(Root, "app", "Bundles");

    private string HostAddress { get; }

    /// <summary>
    /// The static log event is released and the server stopped before the base class deletes the
    /// folder that the server reads from.
    /// </summary>
    public override void Dispose()
    {
        Log.MessageReceived -= OnLog;
        StopServer();
        base.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACachedModuleEditedInPlaceIsRemovedAndNeverRuns(bool hostUp)
    {
        string cached = CachedFile("dlls.bundle");
        long size = new FileInfo(cached).Length;
        // An id is 16 bytes long and replaces another of 16, so the file keeps its size and a size
        // check would not notice the edit.
        File.WriteAllBytes(cached, Replace(File.ReadAllBytes(cached), _downloadedBuild.ToByteArray(), _forgedBuild.ToByteArray()));
        Assert.Equal(size, new FileInfo(cached).Length);
        if (!hostUp)
        {
            StopServer();
        }

        AssetSystem assets = StartRemote();

        // No asset has been loaded yet: for the module bundle the edit is found during the start
        // itself, and the version falls back to 1.
        Assert.False(File.Exists(cached), "the edited file is removed");
        Assert.Contains(_errors, e => e.Contains("dlls.bundle", StringComparison.Ordinal) && e.Contains(cached, StringComparison.Ordinal));
        Assert.Equal(1, assets.ResourceVersion);
        StaticVersionOperation remote = assets.RequestStaticVersionAsync(5);
        Pump(remote);
        if (hostUp)
        {
            // The update path sees an older version now and fetches the removed file again.
            Assert.Equal(2, remote.ResourceVersion);
            UpdateTo(assets, 2);
            PatchDownloader repair = assets.CreatePatchDownloader(2, 1);
            // Only the removed bundle is missing; the other cached files are still there and are
            // not downloaded again.
            Assert.Equal(new[] { "dlls.bundle" }, repair.FileNames);
            repair.BeginDownload();
            Pump(repair);
            Assert.Equal(2, assets.ResourceVersion);
        }
        else
        {
            Assert.Equal(OperationStatus.Failed, remote.Status);
        }

        AssetHandle module = assets.LoadAssetAsync<TextAsset>(ModuleLocation);
        Pump(module);
        Assembly loaded = ModuleLoader.LoadModule(module.GetAsset<TextAsset>()!);

        // With the host up, the repaired download runs; without it, the module shipped with
        // version 1 does. The forged id must not appear in either case.
        Assert.Equal(hostUp ? _downloadedBuild : _shippedBuild, loaded.ManifestModule.ModuleVersionId);
        Assert.DoesNotContain(ModuleLoader.LoadedModules, m => m.ManifestModule.ModuleVersionId == _forgedBuild);
    }

    [Fact]
    public void ACachedBundleEditedInPlaceIsRefusedAtLoadAndTheShippedVersionServes()
    {
        string cached = CachedFile("config.bundle");
        byte[] bytes = File.ReadAllBytes(cached);
        File.WriteAllBytes(cached, Replace(bytes, "shield"u8.ToArray(), "forged"u8.ToArray()));
        StopServer();
        AssetSystem assets = StartRemote();
        // The start does not notice the edit of a table bundle, so version 2 is still active. The
        // load below finds it.
        Assert.Equal(2, assets.ResourceVersion);

        AssetHandle table = assets.LoadAsset<TextAsset>(TableLocation);

        Assert.Equal(OperationStatus.Succeeded, table.Status);
        // The same call that finds the edited file already returns the shipped table, without the
        // shield row, and the whole system drops to version 1.
        Assert.Equal("id,name\n1,sword\n", table.GetAsset<TextAsset>()!.Text);
        Assert.False(File.Exists(cached), "the edited file is removed");
        Assert.Contains(_errors, e => e.Contains("config.bundle", StringComparison.Ordinal) && e.Contains(cached, StringComparison.Ordinal));
        Assert.Equal(1, assets.ResourceVersion);
    }

    [Fact]
    public void ABundleEditedWhileTheAppRunsIsCheckedAgainWhenReopened()
    {
        string cached = CachedFile("config.bundle");
        StopServer();
        AssetSystem assets = StartRemote();
        AssetHandle first = assets.LoadAsset<TextAsset>(TableLocation);
        Assert.Contains("shield", first.GetAsset<TextAsset>()!.Text);
        first.Release();
        // With its only handle released the bundle is no longer loaded, so the next load has to
        // open the file again and check it there.
        Assert.False(assets.IsBundleLoaded("config.bundle"));

        File.WriteAllBytes(cached, Replace(File.ReadAllBytes(cached), "shield"u8.ToArray(), "forged"u8.ToArray()));
        AssetHandle again = assets.LoadAsset<TextAsset>(TableLocation);

        Assert.Equal("id,name\n1,sword\n", again.GetAsset<TextAsset>()!.Text);
        Assert.False(File.Exists(cached));
    }

    // The file is edited to the same size and its write time put back, the way a local tool would hide the change.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AHeldBundleEditedWhileTheAppRunsHandsOutOnlyVouchedBytes(bool synchronous)
    {
        string cached = CachedFile("config.bundle");
        StopServer();
        AssetSystem assets = StartRemote();
        // This handle is kept on purpose: the bundle stays loaded, and the next load reads from it
        // instead of opening the file anew.
        AssetHandle held = assets.LoadAsset<TextAsset>(TableLocation);
        Assert.Contains("shield", held.GetAsset<TextAsset>()!.Text);
        Assert.True(assets.IsBundleLoaded("config.bundle"));

        EditKeepingStamp(cached, "99"u8.ToArray(), "66"u8.ToArray());
        AssetHandle other = synchronous ? assets.LoadAsset<TextAsset>(OtherTableLocation) : assets.LoadAssetAsync<TextAsset>(OtherTableLocation);
        Pump(other);

        Assert.Equal(OperationStatus.Succeeded, other.Status);
        // The row with 99 is missing, so this is the shipped table and not the edited one.
        Assert.Equal("id,price\n1,10\n", other.GetAsset<TextAsset>()!.Text);
        Assert.False(File.Exists(cached), "the edited file is removed");
        Assert.Contains(_errors, e => e.Contains("config.bundle", StringComparison.Ordinal) && e.Contains(cached, StringComparison.Ordinal));
        Assert.Equal(1, assets.ResourceVersion);
        // An asset handed out before the edit keeps its version 2 text, even though the system has
        // gone back to version 1.
        Assert.Contains("shield", held.GetAsset<TextAsset>()!.Text);
    }

    // A code bundle is checked whole at start; once open, it is read like any other bundle: by entry, each read
    // against its vouched hash, so an edit after the start never becomes code.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACodeBundleEditedAfterItWasOpenedNeverRuns(bool loadedBefore)
    {
        string cached = CachedFile("dlls.bundle");
        StopServer();
        AssetSystem assets = StartRemote();
        Assert.Equal(2, assets.ResourceVersion);
        // In this case the bundle was opened for a load and unloaded again before the edit; in the
        // other, the edit comes before the first load from it.
        if (loadedBefore)
        {
            AssetHandle first = assets.LoadAsset<TextAsset>(ModuleLocation);
            Assert.Equal(OperationStatus.Succeeded, first.Status);
            first.Release();
            Assert.False(assets.IsBundleLoaded("dlls.bundle"));
        }

        EditKeepingStamp(cached, _downloadedBuild.ToByteArray(), _forgedBuild.ToByteArray());
        AssetHandle module = assets.LoadAssetAsync<TextAsset>(ModuleLocation);
        Pump(module);
        Assembly loaded = ModuleLoader.LoadModule(module.GetAsset<TextAsset>()!);

        Assert.Equal(_shippedBuild, loaded.ManifestModule.ModuleVersionId);
        Assert.DoesNotContain(ModuleLoader.LoadedModules, m => m.ManifestModule.ModuleVersionId == _forgedBuild);
        Assert.False(File.Exists(cached), "the edited file is removed");
    }

    /// <summary>
    /// Rewriting the file sets a new write time, so the old one is read first and put back last.
    /// With the size checked as equal too, neither reveals the edit.
    /// </summary>
    private static void EditKeepingStamp(string path, byte[] find, byte[] with)
    {
        DateTime written = File.GetLastWriteTimeUtc(path);
        long size = new FileInfo(path).Length;
        File.WriteAllBytes(path, Replace(File.ReadAllBytes(path), find, with));
        File.SetLastWriteTimeUtc(path, written);
        Assert.Equal(size, new FileInfo(path).Length);
    }

    /// <summary>
    /// Gives the module a new identity without compiling it: the module version id is looked up in
    /// the metadata and its 16 bytes are replaced in the image.
    /// </summary>
    private static byte[] WithBuildId(byte[] image, Guid buildId)
    {
        Guid original;
        using (var reader = new PEReader(new MemoryStream(image)))
        {
            MetadataReader metadata = reader.GetMetadataReader();
            original = metadata.GetGuid(metadata.GetModuleDefinition().Mvid);
        }

        return Replace(image, original.ToByteArray(), buildId.ToByteArray());
    }

    /// <summary>
    /// Overwrites the first match in a copy and leaves the input alone. Both patterns must have the
    /// same length, as with "shield" and "forged": a shorter one would leave the tail of the old
    /// text, a longer one would run over the bytes behind it. A pattern that is not found fails the
    /// test.
    /// </summary>
    private static byte[] Replace(byte[] bytes, byte[] find, byte[] with)
    {
        int at = bytes.AsSpan().IndexOf(find);
        Assert.True(at >= 0, "pattern not found");
        byte[] copy = (byte[])bytes.Clone();
        with.CopyTo(copy, at);
        return copy;
    }

    /// <summary>
    /// The cache names a file after the hash in the version 2 manifest, not after its current
    /// content, so the path stays the same when the file is edited.
    /// </summary>
    private string CachedFile(string bundleName) =>
        Path.Combine(_cachePath, "bundles", _version2.Bundles.Find(b => b.Name == bundleName)!.Sha256 + ".bundle");

    private AssetSystem StartRemote() => Start(AssetMode.RemoteHost, HostAddress, ShippedPath);

    private void UpdateTo(AssetSystem assets, int version)
    {
        AssetOperation update = assets.UpdateManifestAsync(version);
        Pump(update);
        Assert.Equal(OperationStatus.Succeeded, update.Status);
    }

    /// <summary>
    /// The field is cleared first, so the call from Dispose does nothing when a test has already
    /// stopped the server.
    /// </summary>
    private void StopServer()
    {
        DevServerHost? server = _server;
        _server = null;
        if (server is not null)
        {
            Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        }
    }

    private void OnLog(string text, string stackTrace, LogType type)
    {
        if (type == LogType.Error)
        {
            _errors.Add(text);
        }
    }
}

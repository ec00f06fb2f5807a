/*
 * Loads assets through AssetSystem handles and checks when a load completes, what it returns and
 * when a bundle is dropped. The constructor writes the same source files for each test; a test for
 * packaged mode then calls BuildContent before Start, because Start needs the built output. After
 * that a test loads by location, moves time with World.Tick or Pump where the load is still
 * pending, and reads the result from the handle. Bundles stay loaded while unreleased handles use
 * them, so the order of the Release calls is part of what several tests check.
 */
using System;
using System.IO;
using System.Reflection;
using Engine;
using Platform.Assets;
using Xunit;

namespace Platform.Tests.Assets;

public sealed class AssetLoadingTests : AssetTestBase
{
    /// <summary>
    /// Writes sources only, after the base constructor has made the folder. Tests in simulated mode
    /// can start from these files without a build.
    /// </summary>
    public AssetLoadingTests()
    {
        WriteContent("Config/cfg_items.csv", "id,name\n1,sword\n");
        WriteContent("Config/cfg_other.bytes", new byte[] { 1, 2, 3 });
        WriteContent("UI/icon.png", Png(16, 8));
        WriteContent("Fonts/English.ttf", new byte[] { 0, 1, 0, 0, 9 });
    }

    [Theory]
    [InlineData(AssetMode.Simulated)]
    [InlineData(AssetMode.Packaged)]
    public void SyncLoadCompletesInsideTheCallAndBytesOutliveRelease(AssetMode mode)
    {
        // Packaged mode reads the built output, so the build comes before Start; the simulated row
        // runs it too, although other tests start that mode without one.
        BuildContent(1);
        AssetSystem assets = Start(mode);

        AssetHandle handle = assets.LoadAsset<TextAsset>("Config/cfg_items.csv");

        Assert.True(handle.IsDone);
        Assert.Equal(OperationStatus.Succeeded, handle.Status);
        // The asset has to be taken before Release, because the handle's AssetObject is null
        // afterwards. The TextAsset itself stays readable.
        TextAsset text = handle.GetAsset<TextAsset>()!;
        Assert.Equal("cfg_items", text.Name);
        handle.Release();
        Assert.Null(handle.AssetObject);
        Assert.Equal("id,name\n1,sword\n", text.Text);
        // The count is the length of the ASCII text written in the constructor: "id,name" and
        // "1,sword" are 7 characters each, plus a line feed each, so 8 + 8 = 16.
        Assert.Equal(16, text.Bytes.Length);
    }

    [Theory]
    [InlineData(AssetMode.Simulated, true)]
    [InlineData(AssetMode.Simulated, false)]
    [InlineData(AssetMode.Packaged, true)]
    [InlineData(AssetMode.Packaged, false)]
    public void MissingLocationCompletesOnTheNextFrameWithoutAsset(AssetMode mode, bool synchronous)
    {
        BuildContent(1);
        AssetSystem assets = Start(mode);

        AssetHandle handle = synchronous
            ? assets.LoadAsset<TextAsset>("Config/missing.csv")
            : assets.LoadAssetAsync<TextAsset>("Config/missing.csv");

        // Even the synchronous call leaves a missing location pending, unlike a successful
        // synchronous load, which is done on return. One tick then completes it as failed, with
        // the location in the error.
        Assert.False(handle.IsDone);
        World.Tick();
        Assert.True(handle.IsDone);
        Assert.Equal(OperationStatus.Failed, handle.Status);
        Assert.Null(handle.AssetObject);
        Assert.Contains("Config/missing.csv", handle.Error);
        handle.Release();
    }

    [Theory]
    [InlineData(AssetMode.Simulated)]
    [InlineData(AssetMode.Packaged)]
    public void AsyncLoadCompletesLaterAndALoadedAssetCompletesInsideTheCall(AssetMode mode)
    {
        BuildContent(1);
        AssetSystem assets = Start(mode);
        int completions = 0;

        AssetHandle first = assets.LoadAssetAsync<TextAsset>("Config/cfg_other.bytes");
        first.Completed += _ => completions++;
        Assert.False(first.IsDone);
        Pump(first);
        // The first handle has not been released, so its asset is still loaded and this
        // asynchronous request finishes inside the call, without a Pump. The counter stays at 1
        // because it hangs on the first handle alone.
        AssetHandle second = assets.LoadAssetAsync<TextAsset>("Config/cfg_other.bytes");

        Assert.Equal(1, completions);
        Assert.True(second.IsDone);
        Assert.Same(first.AssetObject, second.AssetObject);
        Assert.Equal(new byte[] { 1, 2, 3 }, second.GetAsset<TextAsset>()!.Bytes);
    }

    [Fact]
    public void TwoAsyncLoadsInFlightShareOneAssetAndOneBundle()
    {
        BuildContent(1);
        AssetSystem assets = Start(AssetMode.Packaged);

        AssetHandle first = assets.LoadAssetAsync<TextAsset>("Config/cfg_items.csv");
        AssetHandle second = assets.LoadAssetAsync<TextAsset>("Config/cfg_items.csv");
        // A synchronous load joins two pending ones for the same location. The three handles must
        // end up with one asset object and one loaded bundle, not a copy per request.
        AssetHandle sync = assets.LoadAsset<TextAsset>("Config/cfg_items.csv");
        Pump(first);
        Pump(second);

        Assert.True(sync.IsDone);
        Assert.Same(first.AssetObject, second.AssetObject);
        Assert.Same(first.AssetObject, sync.AssetObject);
        Assert.Equal(1, assets.LoadedBundleCount);
        first.Release();
        sync.Release();
        // Two of three handles are released here, and the remaining one must keep the bundle. The
        // count reaches 0 when that one goes as well.
        Assert.True(assets.IsBundleLoaded("config.bundle"));
        second.Release();
        Assert.Equal(0, assets.LoadedBundleCount);
    }

    /// <summary>
    /// Rows are location, requested type and expected type; null means that the load must fail.
    /// Asking for the base EngineObject lets the extension choose, so icon.png gives a Texture and
    /// the csv file a TextAsset, while a csv file asked for as a Font fails.
    /// </summary>
    public static TheoryData<string, Type, Type?> KindCases => new()
    {
        { "UI/icon.png", typeof(Sprite), typeof(Sprite) },
        { "UI/icon.png", typeof(Texture), typeof(Texture) },
        { "UI/icon.png", typeof(EngineObject), typeof(Texture) },
        { "UI/icon.png", typeof(TextAsset), typeof(TextAsset) },
        { "Fonts/English.ttf", typeof(Font), typeof(Font) },
        { "Config/cfg_items.csv", typeof(EngineObject), typeof(TextAsset) },
        { "Config/cfg_items.csv", typeof(Font), null },
        { "Fonts/English.ttf", typeof(Sprite), null },
    };

    [Theory]
    [MemberData(nameof(KindCases))]
    public void TheAssetKindFollowsTheExtensionAndTheRequestedType(string location, Type requested, Type? expected)
    {
        AssetSystem assets = Start(AssetMode.Simulated);
        // The requested type is known only at run time, so the generic method is closed by
        // reflection. GetMethod looks it up by name alone and would throw if LoadAsset gained a
        // second public overload.
        MethodInfo load = typeof(AssetSystem).GetMethod(nameof(AssetSystem.LoadAsset))!.MakeGenericMethod(requested);

        var handle = (AssetHandle)load.Invoke(assets, new object[] { location })!;
        // Successful rows are already done here; the failing ones need this frame to complete.
        World.Tick();

        Assert.True(handle.IsDone);
        if (expected is null)
        {
            Assert.Equal(OperationStatus.Failed, handle.Status);
            Assert.Null(handle.AssetObject);
        }
        else
        {
            Assert.Equal(OperationStatus.Succeeded, handle.Status);
            // IsType demands the exact type, so a result of a derived or sibling type fails the
            // row.
            Assert.IsType(expected, handle.AssetObject);
        }
    }

    [Fact]
    public void SpriteCoversItsWholeTexture()
    {
        AssetSystem assets = Start(AssetMode.Simulated);

        Sprite sprite = assets.LoadAsset<Sprite>("UI/icon.png").GetAsset<Sprite>()!;

        Assert.Equal("icon", sprite.Name);
        // The width is the 16 passed to Png(16, 8) in the constructor. That file holds a header
        // and no pixel data, which is enough for this load.
        Assert.Equal(16, sprite.Texture.Width);
        Assert.Equal(8, sprite.Rect.W);
    }

    /// <summary>
    /// A location may be given with or without the root folder. "Config/../Config/cfg_items.csv"
    /// would resolve to a file that exists, so its failure shows that the form of the path is
    /// refused, not that the file is absent. A leading slash and a missing extension fail too.
    /// </summary>
    [Theory]
    [InlineData("Assets/LocalAsset/Config/cfg_items.csv", true)]
    [InlineData("Config/cfg_items.csv", true)]
    [InlineData("Config/../Config/cfg_items.csv", false)]
    [InlineData("../content/Assets/LocalAsset/Config/cfg_items.csv", false)]
    [InlineData("/Config/cfg_items.csv", false)]
    [InlineData("Config/cfg_items", false)]
    public void LocationsMayCarryTheRootButNeverLeaveIt(string location, bool found)
    {
        AssetSystem assets = Start(AssetMode.Simulated);

        AssetHandle handle = assets.LoadAsset<TextAsset>(location);
        World.Tick();

        Assert.Equal(found ? OperationStatus.Succeeded : OperationStatus.Failed, handle.Status);
    }

    [Fact]
    public void ABundleIsUnloadedWhenItsLastHandleIsReleased()
    {
        BuildContent(1);
        AssetSystem assets = Start(AssetMode.Packaged);

        AssetHandle a = assets.LoadAsset<TextAsset>("Config/cfg_items.csv");
        AssetHandle b = assets.LoadAsset<TextAsset>("Config/cfg_items.csv");
        AssetHandle c = assets.LoadAsset<TextAsset>("Config/cfg_other.bytes");
        AssetHandle icon = assets.LoadAsset<Sprite>("UI/icon.png");
        Assert.True(assets.IsBundleLoaded("config.bundle"));
        // The three config handles share one bundle and the icon brings the second. The fonts
        // bundle is not counted, as nothing was loaded from it.
        Assert.Equal(2, assets.LoadedBundleCount);

        a.Release();
        // A second Release of the same handle must change nothing. If it counted, a, a and c would
        // make three releases and the bundle would go while b still uses it.
        a.Release();
        c.Release();
        Assert.True(assets.IsBundleLoaded("config.bundle"));
        Assert.NotNull(b.AssetObject);

        b.Release();
        Assert.False(assets.IsBundleLoaded("config.bundle"));
        Assert.True(assets.IsBundleLoaded("ui.bundle"));

        // A bundle that was unloaded can be loaded again by a later request.
        AssetHandle again = assets.LoadAsset<TextAsset>("Config/cfg_items.csv");
        Assert.True(assets.IsBundleLoaded("config.bundle"));
        again.Release();
        icon.Release();
        Assert.Equal(0, assets.LoadedBundleCount);
    }

    [Fact]
    public void AHandleReleasedWhileLoadingDropsTheBundleWhenTheLoadEnds()
    {
        BuildContent(1);
        AssetSystem assets = Start(AssetMode.Packaged);

        AssetHandle handle = assets.LoadAssetAsync<TextAsset>("Config/cfg_items.csv");
        handle.Release();
        // The released handle still runs to completion, so it can be pumped; the asset and its
        // bundle must be gone once the load ends.
        Pump(handle);

        Assert.Null(handle.AssetObject);
        Assert.Equal(0, assets.LoadedBundleCount);
    }

    [Fact]
    public void ShippedContentWithABadSignatureIsRefusedAndNothingLoads()
    {
        BuildContent(1);
        string manifest = Path.Combine(PackagedPath, ContentManifest.FileName);
        // Changes the version after signing, so the signature no longer fits the text. The
        // replacement depends on the exact spacing of the manifest's JSON; if that changed,
        // nothing would be edited and the test would fail.
        File.WriteAllText(manifest, File.ReadAllText(manifest).Replace("\"resourceVersion\": 1", "\"resourceVersion\": 2"));

        // Calls Initialize directly because Start throws on a failed status, and the failure is
        // what is checked here. Current is set even so, and its loads fail on the next frame.
        AssetOperation init = AssetSystem.Initialize(new AssetSystemOptions { Mode = AssetMode.Packaged, PackagedPath = PackagedPath, PublicKey = PublicKey });

        Assert.Equal(OperationStatus.Failed, init.Status);
        Assert.Contains("signature", init.Error);
        AssetHandle handle = AssetSystem.Current!.LoadAsset<TextAsset>("Config/cfg_items.csv");
        World.Tick();
        Assert.Equal(OperationStatus.Failed, handle.Status);
    }

    [Fact]
    public void AssetsFromTheSystemAreTrustedAndOthersAreNot()
    {
        AssetSystem assets = Start(AssetMode.Simulated);

        TextAsset loaded = assets.LoadAsset<TextAsset>("Config/cfg_items.csv").GetAsset<TextAsset>()!;

        Assert.True(AssetSystem.IsTrustedContent(loaded));
        // The hand-made object has the same type as the loaded one, so the answer depends on where
        // an asset came from, not on its type.
        Assert.False(AssetSystem.IsTrustedContent(new TextAsset("forged", new byte[] { 1 })));
    }

    [Fact]
    public void AMalformedBundleIsRefusedWithALineThatNamesIt()
    {
        BuildContent(1);
        string bundle = Path.Combine(PackagedPath, "config.bundle");
        // Zeros of the same length keep the file size right and break the content. Start still
        // succeeds, so the damage shows up at the load.
        File.WriteAllBytes(bundle, new byte[new FileInfo(bundle).Length]);
        AssetSystem assets = Start(AssetMode.Packaged);
        string? logged = null;
        LogHandler hook = (text, _, type) =>
        {
            if (type == LogType.Error)
            {
                logged = text;
            }
        };
        Log.MessageReceived += hook;
        try
        {
            AssetHandle handle = assets.LoadAsset<TextAsset>("Config/cfg_items.csv");
            World.Tick();

            Assert.Equal(OperationStatus.Failed, handle.Status);
            Assert.Contains("config.bundle", logged);
            // One refused bundle must not stop loads from another.
            Assert.Equal(OperationStatus.Succeeded, assets.LoadAsset<Sprite>("UI/icon.png").Status);
        }
        finally
        {
            // The log event is static and outlives the test, so the hook has to come off even when
            // an assertion throws.
            Log.MessageReceived -= hook;
        }
    }
}

using Engine;
using Platform.Assets;
using Tarn;

/// <summary>Starts the asset system against the remote bundle base address of the manifest.</summary>
public class AssetKitInitializer
{
    private const string LocationRoot = "Assets/LocalAsset";

    /// <summary>
    /// Where content comes from on this machine (mode, shipped and cache folders); the app picks it at start. The host
    /// addresses, the location root and the public key are filled in by <see cref="Initialize"/>.
    /// </summary>
    public static AssetSystemOptions BaseOptions { get; set; } = new() { Mode = AssetMode.RemoteHost };

    /// <summary>Starts the asset system; the returned operation completes when it is ready or has failed.</summary>
    public static AssetOperation Initialize() => InitAssetManagerInOnlineMode();

    private static AssetOperation InitAssetManagerInOnlineMode()
    {
        Log.Info("初始化资源管理器（在线）: " + RemoteLoadPath.LoadPath);
        AssetSystemOptions options = Copy(BaseOptions);
        options.LocationRoot = LocationRoot;
        options.DefaultHostServer = RemoteLoadPath.LoadPath;
        options.FallbackHostServer = RemoteLoadPath.LoadPath;
        string key = BootSettings.Current.ContentPublicKey;
        options.PublicKey = key.Length == 0 ? BaseOptions.PublicKey : key;
        return AssetSystem.Initialize(options);
    }

    private static AssetOperation InitAssetManagerInEditorMode()
    {
        Log.Info("初始化资源管理器（编辑器）");
        AssetSystemOptions options = Copy(BaseOptions);
        options.Mode = AssetMode.Simulated;
        options.LocationRoot = LocationRoot;
        return AssetSystem.Initialize(options);
    }

    private static AssetSystemOptions Copy(AssetSystemOptions source) => new()
    {
        Mode = source.Mode,
        LocationRoot = source.LocationRoot,
        ContentSourcePath = source.ContentSourcePath,
        BuildAdditionsPath = source.BuildAdditionsPath,
        PackagedPath = source.PackagedPath,
        CachePath = source.CachePath,
        DefaultHostServer = source.DefaultHostServer,
        FallbackHostServer = source.FallbackHostServer,
        PublicKey = source.PublicKey,
        StallTimeoutSeconds = source.StallTimeoutSeconds,
    };
}

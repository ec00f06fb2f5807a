using System.IO;

namespace Platform.Assets;

/// <summary>Settings the asset system starts with. Read once by <see cref="AssetSystem.Initialize"/>.</summary>
public sealed class AssetSystemOptions
{
    /// <summary>The location root used when the boot passes none: locations are relative to it.</summary>
    public const string DefaultLocationRoot = "Assets/LocalAsset";

    /// <summary>Where content comes from.</summary>
    public AssetMode Mode { get; set; } = AssetMode.Simulated;

    /// <summary>Folder of the content inside the source folder and prefix that locations may carry; "Assets/LocalAsset" by default.</summary>
    public string LocationRoot { get; set; } = DefaultLocationRoot;

    /// <summary>Simulated mode: the content source folder (the location root is looked up inside it).</summary>
    public string? ContentSourcePath { get; set; }

    /// <summary>
    /// Simulated mode: a folder laid out like the location root, read for the locations the content source folder
    /// lacks; the app's build puts the files it adds to the packed content there (the built code module).
    /// </summary>
    public string? BuildAdditionsPath { get; set; }

    /// <summary>Packaged and remote-host modes: folder of the signed bundles shipped with the app; "Bundles" beside the app when null.</summary>
    public string? PackagedPath { get; set; }

    /// <summary>Remote-host mode: folder of the download cache; "AssetCache" in the persistent data folder when null.</summary>
    public string? CachePath { get; set; }

    /// <summary>Remote-host mode: the content folder address tried first.</summary>
    public string? DefaultHostServer { get; set; }

    /// <summary>Remote-host mode: the content folder address tried when the default one fails.</summary>
    public string? FallbackHostServer { get; set; }

    /// <summary>Public key (base64 SubjectPublicKeyInfo or PEM) that manifests must be signed with; a setting of the build.</summary>
    public string? PublicKey { get; set; }

    /// <summary>Default of <see cref="MaxManifestBytes"/>: 4 MiB, room for tens of thousands of bundles.</summary>
    public const long DefaultMaxManifestBytes = 4L * 1024 * 1024;

    /// <summary>
    /// Remote-host mode: the largest manifest taken from a host, in bytes; a longer one fails the manifest update while
    /// it streams, before its signature is checked.
    /// </summary>
    public long MaxManifestBytes { get; set; } = DefaultMaxManifestBytes;

    /// <summary>Seconds a download may go without receiving a byte before the attempt counts as failed.</summary>
    public int StallTimeoutSeconds { get; set; } = 30;

    internal string ResolvePackagedPath(Engine.WorldOptions world) => PackagedPath ?? Path.Combine(world.DataPath, "Bundles");

    internal string ResolveCachePath(Engine.WorldOptions world) => CachePath ?? Path.Combine(world.PersistentDataPath, "AssetCache");
}

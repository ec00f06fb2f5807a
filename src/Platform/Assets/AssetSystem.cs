using System;
using System.Collections.Generic;
using System.IO;
using System.Runtime.CompilerServices;
using Engine;

namespace Platform.Assets;

/// <summary>
/// The asset system: loads assets by location from the content source folder (simulated), from signed bundles shipped
/// with the app (packaged), or from those plus a verified download cache filled from a remote host. Holds the current
/// resource version and the reference counts of loaded assets and bundles. Main thread only unless a member says
/// otherwise.
/// </summary>
public sealed partial class AssetSystem : IDisposable
{
    private static readonly ConditionalWeakTable<EngineObject, object> s_trusted = new();
    private static AssetSystem? s_current;

    private readonly World _world;
    private readonly Dictionary<string, AssetEntry> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BundleEntry> _bundles = new(StringComparer.Ordinal);
    private readonly string _simulatedRoot = string.Empty;
    private readonly string? _buildAdditionsRoot;
    private readonly string _packagedPath;
    private readonly ContentCache _cache;
    private readonly RemoteContentClient _remote;
    private readonly ContentTrust _trust;
    private bool _disposed;

    private AssetSystem(AssetSystemOptions options, World world)
    {
        Options = options;
        _world = world;
        Mode = options.Mode;
        LocationRoot = (options.LocationRoot ?? string.Empty).Replace('\\', '/').Trim('/');
        _packagedPath = options.ResolvePackagedPath(world.Options);
        _cache = new ContentCache(options.ResolveCachePath(world.Options));
        _remote = new RemoteContentClient(options);
        _trust = new ContentTrust(options.PublicKey);
        if (Mode == AssetMode.Simulated)
        {
            string source = options.ContentSourcePath ?? world.Options.DataPath;
            _simulatedRoot = Path.GetFullPath(LocationRoot.Length == 0 ? source : Path.Combine(source, LocationRoot));
            _buildAdditionsRoot = string.IsNullOrEmpty(options.BuildAdditionsPath) ? null : Path.GetFullPath(options.BuildAdditionsPath);
        }
    }

    /// <summary>The asset system started last, or null before <see cref="Initialize"/>. Main thread.</summary>
    public static AssetSystem? Current => s_current;

    /// <summary>The settings the system started with.</summary>
    public AssetSystemOptions Options { get; }

    /// <summary>Where content comes from.</summary>
    public AssetMode Mode { get; }

    /// <summary>The location root: a location may carry it as a prefix or leave it out.</summary>
    public string LocationRoot { get; }

    /// <summary>Whether initialisation succeeded and assets can be loaded.</summary>
    public bool IsReady { get; private set; }

    /// <summary>Folder of the download cache (remote-host mode).</summary>
    public string CachePath => _cache.Path;

    /// <summary>
    /// Starts an asset system in the mode of the options and makes it <see cref="Current"/> (a previous one is
    /// disposed). Local content is read inside the call, so the returned operation is already done; its status says
    /// whether the content could be trusted. Main thread only.
    /// </summary>
    public static AssetOperation Initialize(AssetSystemOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        World world = World.Current;
        if (!world.IsMainThread)
        {
            throw new InvalidOperationException("AssetSystem.Initialize is main thread only.");
        }

        AssetSystem? previous = s_current;
        var system = new AssetSystem(options, world);
        if (previous is not null)
        {
            // Starting again in the same run (the boot does, after the app loaded its first scene): what the previous
            // system checked under the same key is not read and checked again.
            system.TakeOver(previous);
            previous.Dispose();
        }

        s_current = system;
        var operation = new AssetOperation();
        string? error = system.Start();
        if (error is null)
        {
            system.IsReady = true;
            operation.Succeed();
        }
        else
        {
            Log.Error("AssetSystem.Initialize Failed: " + error);
            operation.Fail(error);
        }

        return operation;
    }

    /// <summary>
    /// Whether an asset object was made by an asset system from trusted content: signed and verified bundles, or the
    /// local content folder in simulated mode. Any thread.
    /// </summary>
    public static bool IsTrustedContent(EngineObject? asset) => asset is not null && s_trusted.TryGetValue(asset, out _);

    /// <summary>Loads an asset synchronously. A loaded asset completes inside the call; a missing location fails on the next frame. Main thread only.</summary>
    public AssetHandle LoadAsset<T>(string location)
        where T : EngineObject => Load(location, typeof(T), synchronous: true);

    /// <summary>Starts loading an asset; completes on a later frame, or inside the call when it was already loaded. Main thread only.</summary>
    public AssetHandle LoadAssetAsync<T>(string location)
        where T : EngineObject => Load(location, typeof(T), synchronous: false);

    /// <summary>Number of bundles now loaded (held by at least one handle).</summary>
    public int LoadedBundleCount => _bundles.Count;

    /// <summary>Whether the bundle with this file name is loaded now.</summary>
    public bool IsBundleLoaded(string bundleName)
    {
        foreach (BundleEntry bundle in _bundles.Values)
        {
            if (string.Equals(bundle.Name, bundleName, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Stops the system: drops loaded bundles and its HTTP client; <see cref="Current"/> becomes null if it was this one.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        IsReady = false;
        _assets.Clear();
        _bundles.Clear();
        _remote.Dispose();
        _trust.Dispose();
        if (ReferenceEquals(s_current, this))
        {
            s_current = null;
        }
    }

    internal static void MarkTrusted(EngineObject asset) => s_trusted.AddOrUpdate(asset, s_trusted);

    private string? Start()
    {
        switch (Mode)
        {
            case AssetMode.Simulated:
                if (!Directory.Exists(_simulatedRoot))
                {
                    return "content source folder not found: " + _simulatedRoot;
                }

                return null;
            case AssetMode.Packaged:
                return StartPackaged();
            case AssetMode.RemoteHost:
                _cache.RemoveStaleTemporaries();
                return StartRemoteHost();
            default:
                return "unknown mode " + Mode;
        }
    }
}

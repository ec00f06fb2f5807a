using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using Engine;

namespace Platform.Assets;

// Resource versions: the trusted packaged and cached manifests, the remote version request, the manifest update and
// the commit that makes a fully downloaded version current. Fetching is the remote client's, the files on disk the
// cache's, and what may be trusted the trust check's; this part decides which version is in use.
public sealed partial class AssetSystem
{
    private readonly Dictionary<string, string> _packagedBySha = new(StringComparer.Ordinal);
    private ContentState? _packagedState;
    private (long Length, DateTime Written)[]? _packagedStamps;
    private ContentState? _currentState;
    private ContentState? _pendingState;
    private int _runningDownloads;
    private WorldClockDelays? _delays;

    /// <summary>
    /// The resource version now in use: always one whose files are all present and verified; 0 when there is no
    /// signed content (simulated mode, or nothing shipped and nothing downloaded).
    /// </summary>
    public int ResourceVersion => _currentState?.ResourceVersion ?? 0;

    /// <summary>The version of the bundles shipped with the app, 0 when none.</summary>
    public int PackagedResourceVersion => _packagedState?.ResourceVersion ?? 0;

    /// <summary>The version whose manifest was updated and whose files are still being fetched, or 0.</summary>
    public int PendingResourceVersion => _pendingState?.ResourceVersion ?? 0;

    /// <summary>
    /// Asks the remote host for its newest resource version (the host's "version.txt"), trying the fallback host
    /// when the default fails. Completes on a later frame on the main thread. Outside remote-host mode it answers the
    /// current version. Main thread only.
    /// </summary>
    public StaticVersionOperation RequestStaticVersionAsync(int timeoutSeconds = 60)
    {
        var operation = new StaticVersionOperation();
        if (Mode != AssetMode.RemoteHost || !IsReady)
        {
            int current = ResourceVersion;
            string? error = IsReady ? null : "asset system is not ready";
            operation.CompleteOnMainThread(_world, () =>
            {
                operation.ResourceVersion = current;
                return error;
            });
            return operation;
        }

        RemoteContentClient remote = _remote;
        remote.Run(_world, operation, timeoutSeconds, async (host, token) =>
        {
            int version = await remote.FetchVersionAsync(host, token).ConfigureAwait(false);
            return () => operation.ResourceVersion = version;
        });
        return operation;
    }

    /// <summary>
    /// Fetches and checks the signed manifest of a resource version. On success the manifest is what the next patch
    /// downloader fetches; it becomes current only when all its files are present (at once when nothing is missing).
    /// A manifest whose signature fails is refused and nothing of it is kept. Completes on a later frame. Main thread only.
    /// </summary>
    public AssetOperation UpdateManifestAsync(int resourceVersion, int timeoutSeconds = 60)
    {
        var operation = new AssetOperation();
        if (IsReady && resourceVersion > 0 && resourceVersion == ResourceVersion)
        {
            _world.Post(() => operation.Succeed());
            return operation;
        }

        if (Mode != AssetMode.RemoteHost || !IsReady || resourceVersion <= 0)
        {
            string error = !IsReady ? "asset system is not ready"
                : resourceVersion <= 0 ? "resource version must be positive"
                : "no remote host in " + Mode + " mode";
            _world.Post(() => operation.Fail(error));
            return operation;
        }

        RemoteContentClient remote = _remote;
        ContentTrust trust = _trust;
        string versionFolder = resourceVersion.ToString(CultureInfo.InvariantCulture);
        remote.Run(_world, operation, timeoutSeconds, async (host, token) =>
        {
            (byte[] manifestBytes, string signature) = await remote.FetchManifestAsync(host, resourceVersion, token).ConfigureAwait(false);
            ContentState state = trust.Trust(manifestBytes, signature, host + "/" + versionFolder);
            if (state.ResourceVersion != resourceVersion)
            {
                throw new InvalidDataException("manifest of version " + resourceVersion + " names version " + state.ResourceVersion);
            }

            return () =>
            {
                _pendingState = state;
                if (AllPresent(state))
                {
                    Commit(state);
                }
            };
        });
        return operation;
    }

    /// <summary>
    /// Deletes the download cache and goes back to the shipped content. Refused (false) while a download runs. Loaded
    /// assets stay usable. Main thread only.
    /// </summary>
    public bool ClearCache()
    {
        if (_runningDownloads > 0)
        {
            Log.Error("AssetSystem.ClearCache Failed: a download is running");
            return false;
        }

        string? error = _cache.Clear();
        if (error is not null)
        {
            Log.Error("AssetSystem.ClearCache Failed: " + error);
            return false;
        }

        _pendingState = null;
        _currentState = _packagedState;
        return true;
    }

    internal ContentCache Cache => _cache;

    internal RemoteContentClient Remote => _remote;

    internal ContentState? DownloadTarget => _pendingState ?? _currentState;

    internal World World => _world;

    internal WorldClockDelays Delays => _delays ??= new WorldClockDelays(_world);

    internal void DownloadStarted() => _runningDownloads++;

    internal void DownloadEnded() => _runningDownloads--;

    // Files of a version are present when the cache or the shipped folder holds a file of the listed size. Present is
    // not trusted: a file is opened only after the trust check, and each read is checked by its entry.
    internal string? LocateBundle(BundleInfo info)
    {
        string cached = _cache.BundlePath(info.Sha256);
        if (ContentCache.HasSize(cached, info.Size))
        {
            return cached;
        }

        return _packagedBySha.TryGetValue(info.Sha256, out string? packaged) && ContentCache.HasSize(packaged, info.Size) ? packaged : null;
    }

    internal bool AllPresent(ContentState state)
    {
        foreach (BundleInfo bundle in state.Manifest.Bundles)
        {
            if (LocateBundle(bundle) is null)
            {
                return false;
            }
        }

        return true;
    }

    // Makes a version current once its manifest is committed to the cache, then prunes what nothing uses.
    internal void Commit(ContentState state)
    {
        _cache.WriteCommitted(state);
        _currentState = state;
        if (ReferenceEquals(_pendingState, state))
        {
            _pendingState = null;
        }

        PruneCache();

        Log.Info("AssetSystem: resource version " + state.ResourceVersion.ToString(CultureInfo.InvariantCulture) + " is current");
    }

    // Once a version is complete and current, files that neither it, a pending version nor a loaded bundle uses go.
    private void PruneCache()
    {
        var keep = new HashSet<string>(StringComparer.Ordinal);
        foreach (ContentState? state in new[] { _currentState, _pendingState })
        {
            if (state is not null)
            {
                foreach (BundleInfo bundle in state.Manifest.Bundles)
                {
                    keep.Add(bundle.Sha256);
                }
            }
        }

        keep.UnionWith(_bundles.Keys);
        _cache.Prune(keep, ResourceVersion);
    }

    private string? StartPackaged()
    {
        if (!_trust.HasKey)
        {
            return "no public key is configured for signed content";
        }

        if (_packagedState is null)
        {
            if (!_trust.TryReadTrusted(_packagedPath, out ContentState? packaged, out string? error))
            {
                return error;
            }

            UsePackaged(packaged!);
        }

        _currentState = _packagedState;
        return null;
    }

    private string? StartRemoteHost()
    {
        if (!_trust.HasKey)
        {
            return "no public key is configured for signed content";
        }

        if (_packagedState is null && File.Exists(Path.Combine(_packagedPath, ContentManifest.FileName)))
        {
            if (_trust.TryReadTrusted(_packagedPath, out ContentState? packaged, out string? error))
            {
                UsePackaged(packaged!);
            }
            else
            {
                Log.Error("AssetSystem: shipped content refused: " + error);
            }
        }

        _currentState = _packagedState;
        ContentState? cached = ReadCommitted();
        if (cached is not null && cached.ResourceVersion >= ResourceVersion)
        {
            _currentState = cached;
        }

        return null;
    }

    private void UsePackaged(ContentState packaged)
    {
        _packagedState = packaged;
        _packagedStamps = PackagedStamps();
        foreach (BundleInfo bundle in packaged.Manifest.Bundles)
        {
            _packagedBySha[bundle.Sha256] = Path.Combine(_packagedPath, bundle.Name);
        }
    }

    // A system started again in the same run with the same shipped folder and key keeps the shipped manifest the
    // previous one checked, unless its files changed since, and the bundles it verified.
    private void TakeOver(AssetSystem previous)
    {
        _trust.TakeOver(previous._trust);
        if (previous._packagedState is null
            || !string.Equals(previous._packagedPath, _packagedPath, StringComparison.Ordinal)
            || !string.Equals(previous.Options.PublicKey, Options.PublicKey, StringComparison.Ordinal)
            || previous._packagedStamps is null
            || !((ReadOnlySpan<(long, DateTime)>)previous._packagedStamps).SequenceEqual(PackagedStamps()))
        {
            return;
        }

        _packagedState = previous._packagedState;
        _packagedStamps = previous._packagedStamps;
        foreach (KeyValuePair<string, string> pair in previous._packagedBySha)
        {
            _packagedBySha[pair.Key] = pair.Value;
        }
    }

    private (long Length, DateTime Written)[] PackagedStamps()
    {
        var stamps = new (long, DateTime)[2];
        string[] names = { ContentManifest.FileName, ContentManifest.SignatureFileName };
        for (int i = 0; i < names.Length; i++)
        {
            var file = new FileInfo(Path.Combine(_packagedPath, names[i]));
            stamps[i] = file.Exists ? (file.Length, file.LastWriteTimeUtc) : (-1, DateTime.MinValue);
        }

        return stamps;
    }

    // The committed version of the cache, when its manifest still checks out and all its files are present.
    private ContentState? ReadCommitted()
    {
        int version = _cache.ReadCommittedVersion();
        if (version <= 0)
        {
            return null;
        }

        string text = version.ToString(CultureInfo.InvariantCulture);
        if (!_trust.TryReadTrusted(_cache.ManifestFolder(version), out ContentState? state, out string? error))
        {
            Log.Error("AssetSystem: cached version " + text + " refused: " + error);
            return null;
        }

        if (state!.ResourceVersion != version || !AllPresent(state) || !CodeBundlesMatch(state))
        {
            Log.Error("AssetSystem: cached version " + text + " is incomplete");
            return null;
        }

        return state;
    }
}

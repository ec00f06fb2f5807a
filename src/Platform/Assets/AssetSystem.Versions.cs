using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Net.Http;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Engine;

namespace Platform.Assets;

// Resource versions: the trusted packaged and cached manifests, the remote version request, the manifest update and
// the commit that makes a fully downloaded version current.
public sealed partial class AssetSystem
{
    private const string BundlesFolder = "bundles";
    private const string DownloadsFolder = "downloads";
    private const string ManifestsFolder = "manifests";

    // A version number is a handful of digits and a signature a few hundred bytes of base64; a host that sends more is
    // refused while the bytes stream, before anything is parsed.
    private const int MaxVersionTextBytes = 64;
    private const int MaxSignatureBytes = 4 * 1024;

    private readonly Dictionary<string, string> _packagedBySha = new(StringComparer.Ordinal);
    private ContentState? _packagedState;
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

        RunRemote(operation, timeoutSeconds, async (host, token) =>
        {
            byte[] body = await GetBytesAsync(JoinUrl(host, ContentManifest.VersionFileName), MaxVersionTextBytes, token).ConfigureAwait(false);
            string text = Encoding.UTF8.GetString(body).Trim();
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int version) || version <= 0)
            {
                throw new InvalidDataException("version file of " + host + " does not hold a positive number");
            }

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

        string versionFolder = resourceVersion.ToString(CultureInfo.InvariantCulture);
        long manifestCap = Math.Max(1, Options.MaxManifestBytes);
        RunRemote(operation, timeoutSeconds, async (host, token) =>
        {
            byte[] manifestBytes = await GetBytesAsync(JoinUrl(host, versionFolder + "/" + ContentManifest.FileName), manifestCap, token).ConfigureAwait(false);
            byte[] signatureBytes = await GetBytesAsync(JoinUrl(host, versionFolder + "/" + ContentManifest.SignatureFileName), MaxSignatureBytes, token).ConfigureAwait(false);
            ContentState state = Trust(manifestBytes, Encoding.UTF8.GetString(signatureBytes), host + "/" + versionFolder);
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

        try
        {
            if (Directory.Exists(_cachePath))
            {
                Directory.Delete(_cachePath, recursive: true);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("AssetSystem.ClearCache Failed: " + ex.Message);
            return false;
        }

        _pendingState = null;
        _currentState = _packagedState;
        return true;
    }

    internal string BundleCachePath(string sha256) => Path.Combine(_cachePath, BundlesFolder, sha256 + ".bundle");

    internal string PartialDownloadPath(string sha256) => Path.Combine(_cachePath, DownloadsFolder, sha256 + ".part");

    internal ContentState? DownloadTarget => _pendingState ?? _currentState;

    internal World World => _world;

    internal WorldClockDelays Delays => _delays ??= new WorldClockDelays(_world);

    internal void DownloadStarted() => _runningDownloads++;

    internal void DownloadEnded() => _runningDownloads--;

    internal HttpClient Http => _http ??= CreateHttpClient();

    internal IReadOnlyList<string> Hosts()
    {
        var hosts = new List<string>(2);
        foreach (string? host in new[] { Options.DefaultHostServer, Options.FallbackHostServer })
        {
            if (!string.IsNullOrWhiteSpace(host) && !hosts.Contains(host.TrimEnd('/')))
            {
                hosts.Add(host.TrimEnd('/'));
            }
        }

        return hosts;
    }

    internal static string JoinUrl(string host, string path) => host.TrimEnd('/') + "/" + path;

    // Files of a version are present when the cache or the shipped folder holds a file of the listed size. Present is
    // not trusted: a file's bytes are hashed against the manifest before anything is read from it (Verification).
    internal string? LocateBundle(BundleInfo info)
    {
        string cached = BundleCachePath(info.Sha256);
        if (HasSize(cached, info.Size))
        {
            return cached;
        }

        return _packagedBySha.TryGetValue(info.Sha256, out string? packaged) && HasSize(packaged, info.Size) ? packaged : null;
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

    // Makes a version current: manifest and signature first, the version file last, each moved into place whole.
    internal void Commit(ContentState state)
    {
        string folder = Path.Combine(_cachePath, ManifestsFolder, state.ResourceVersion.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(folder);
        WriteAtomically(Path.Combine(folder, ContentManifest.FileName), state.ManifestBytes);
        WriteAtomically(Path.Combine(folder, ContentManifest.SignatureFileName), Encoding.UTF8.GetBytes(state.Signature));
        WriteAtomically(
            Path.Combine(_cachePath, ContentManifest.VersionFileName),
            Encoding.UTF8.GetBytes(state.ResourceVersion.ToString(CultureInfo.InvariantCulture)));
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
        var keepVersions = new HashSet<string>(StringComparer.Ordinal) { ResourceVersion.ToString(CultureInfo.InvariantCulture) };
        try
        {
            DeleteUnused(Path.Combine(_cachePath, BundlesFolder), "*.bundle", keep);
            DeleteUnused(Path.Combine(_cachePath, DownloadsFolder), "*.part", keep);
            string manifests = Path.Combine(_cachePath, ManifestsFolder);
            foreach (string folder in Directory.GetDirectories(manifests))
            {
                if (!keepVersions.Contains(Path.GetFileName(folder)))
                {
                    Directory.Delete(folder, recursive: true);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("AssetSystem: cache clean-up stopped: " + ex.Message);
        }
    }

    private static void DeleteUnused(string folder, string pattern, HashSet<string> keep)
    {
        if (!Directory.Exists(folder))
        {
            return;
        }

        foreach (string file in Directory.GetFiles(folder, pattern))
        {
            if (!keep.Contains(Path.GetFileNameWithoutExtension(file)))
            {
                File.Delete(file);
            }
        }
    }

    internal static void WriteAtomically(string path, byte[] bytes) => AtomicFile.WriteAllBytes(path, bytes);

    private static bool HasSize(string path, long size)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists && info.Length == size;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private string? StartPackaged()
    {
        if (string.IsNullOrWhiteSpace(Options.PublicKey))
        {
            return "no public key is configured for signed content";
        }

        if (!TryReadTrusted(_packagedPath, out ContentState? packaged, out string? error))
        {
            return error;
        }

        UsePackaged(packaged!);
        _currentState = packaged;
        return null;
    }

    private string? StartRemoteHost()
    {
        if (string.IsNullOrWhiteSpace(Options.PublicKey))
        {
            return "no public key is configured for signed content";
        }

        if (File.Exists(Path.Combine(_packagedPath, ContentManifest.FileName)))
        {
            if (TryReadTrusted(_packagedPath, out ContentState? packaged, out string? error))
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
        foreach (BundleInfo bundle in packaged.Manifest.Bundles)
        {
            _packagedBySha[bundle.Sha256] = Path.Combine(_packagedPath, bundle.Name);
        }
    }

    // The committed version of the cache, when its manifest still checks out and all its files are present.
    private ContentState? ReadCommitted()
    {
        string versionFile = Path.Combine(_cachePath, ContentManifest.VersionFileName);
        if (!File.Exists(versionFile))
        {
            return null;
        }

        string text = File.ReadAllText(versionFile).Trim();
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int version) || version <= 0)
        {
            Log.Error("AssetSystem: cache version file is malformed: " + versionFile);
            return null;
        }

        string folder = Path.Combine(_cachePath, ManifestsFolder, version.ToString(CultureInfo.InvariantCulture));
        if (!TryReadTrusted(folder, out ContentState? state, out string? error))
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

    private bool TryReadTrusted(string folder, out ContentState? state, out string? error)
    {
        state = null;
        try
        {
            byte[] manifest = File.ReadAllBytes(Path.Combine(folder, ContentManifest.FileName));
            string signature = File.ReadAllText(Path.Combine(folder, ContentManifest.SignatureFileName), Encoding.UTF8);
            state = Trust(manifest, signature, folder);
            error = null;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or FormatException)
        {
            error = ex.Message;
            return false;
        }
    }

    // Nothing of a manifest is looked at before its signature checks out.
    private ContentState Trust(byte[] manifestBytes, string signature, string origin)
    {
        bool verified;
        try
        {
            verified = ContentSignature.Verify(manifestBytes, signature, Options.PublicKey);
        }
        catch (Exception ex) when (ex is not OperationCanceledException)
        {
            // The check answers false for bad keys and signatures; anything it still throws refuses the content, not the caller's call.
            throw new InvalidDataException("manifest signature check failed for " + origin + ": " + ex.Message, ex);
        }

        if (!verified)
        {
            throw new InvalidDataException("manifest signature check failed for " + origin);
        }

        ContentManifest manifest = ContentManifest.Parse(manifestBytes);
        return new ContentState(manifest, manifestBytes, signature.Trim());
    }

    // Tries each host in turn within one time limit; the operation completes once, on the main thread, whatever an
    // attempt throws. An attempt returns the step that applies its result on the main thread.
    private void RunRemote(AssetOperation operation, int timeoutSeconds, Func<string, CancellationToken, Task<Action>> attempt)
    {
        IReadOnlyList<string> hosts = Hosts();
        operation.RunInBackground(_world, async () =>
        {
            if (hosts.Count == 0)
            {
                return () => "no remote host is configured";
            }

            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Clamp(timeoutSeconds, 1, 3600)));
            string? error = null;
            foreach (string host in hosts)
            {
                try
                {
                    if (!IsHttpUrl(host))
                    {
                        throw new InvalidDataException("host is not an http address: " + host);
                    }

                    // The wait ends at the limit even if a step of the attempt does not heed the token.
                    Action apply = await attempt(host, timeout.Token).WaitAsync(timeout.Token).ConfigureAwait(false);
                    return () =>
                    {
                        apply();
                        return null;
                    };
                }
                catch (OperationCanceledException) when (timeout.IsCancellationRequested)
                {
                    string timedOut = "timed out after " + timeoutSeconds.ToString(CultureInfo.InvariantCulture) + " s (" + host + ")";
                    return () => timedOut;
                }
                catch (Exception ex)
                {
                    // Whatever went wrong with this host, the next one is tried.
                    error = ex.Message;
                }
            }

            string failed = error ?? "no host answered";
            return () => failed;
        });
    }

    // Reads a body with a cap while it streams: a length above the cap is refused before anything is allocated.
    private async Task<byte[]> GetBytesAsync(string url, long cap, CancellationToken token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        using HttpResponseMessage response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            throw new HttpRequestException(url + " answered " + ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture));
        }

        byte[]? body;
        Stream stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            body = await BoundedRead.ReadToEndAsync(stream, response.Content.Headers.ContentLength, cap, token).ConfigureAwait(false);
        }

        if (body is null)
        {
            throw new InvalidDataException(url + " answered more than " + cap.ToString(CultureInfo.InvariantCulture) + " bytes");
        }

        if (body.Length == 0)
        {
            throw new InvalidDataException(url + " answered an empty body");
        }

        return body;
    }

    private static bool IsHttpUrl(string host)
    {
        return Uri.TryCreate(host, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
    }

    private static HttpClient CreateHttpClient()
    {
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = PatchDownloader.ParallelCeiling,
            AllowAutoRedirect = false,
            AutomaticDecompression = System.Net.DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        return new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }
}

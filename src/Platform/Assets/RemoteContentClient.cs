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

// The remote content host as the asset system sees it: the default and fallback addresses, one HTTP client that
// follows no redirect (a content host is a fixed address of the build, so neither a move down to http nor one to
// another host is taken), bodies read with a cap while they stream, and requests that try each host in turn within
// one time limit. Any thread, except Run (main thread).
internal sealed class RemoteContentClient : IDisposable
{
    // A version number is a handful of digits and a signature a few hundred bytes of base64; a host that sends more is
    // refused while the bytes stream, before anything is parsed.
    private const int MaxVersionTextBytes = 64;
    private const int MaxSignatureBytes = 4 * 1024;

    private readonly AssetSystemOptions _options;
    private readonly object _gate = new();
    private HttpClient? _http;
    private bool _disposed;

    public RemoteContentClient(AssetSystemOptions options)
    {
        _options = options;
    }

    // The hosts to try, in order, without repeats or trailing slashes; read from the settings at each call.
    public IReadOnlyList<string> Hosts => ReadHosts(_options);

    public HttpClient Http
    {
        get
        {
            lock (_gate)
            {
                ObjectDisposedException.ThrowIf(_disposed, this);
                return _http ??= HttpClients.Create(new HttpClientSettings { MaxConnectionsPerServer = PatchDownloader.ParallelCeiling, UseCookies = true });
            }
        }
    }

    public static string JoinUrl(string host, string path) => host.TrimEnd('/') + "/" + path;

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _http?.Dispose();
            _http = null;
        }
    }

    // The host's newest resource version (its "version.txt").
    public async Task<int> FetchVersionAsync(string host, CancellationToken token)
    {
        byte[] body = await GetBytesAsync(JoinUrl(host, ContentManifest.VersionFileName), MaxVersionTextBytes, token).ConfigureAwait(false);
        string text = Encoding.UTF8.GetString(body).Trim();
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int version) || version <= 0)
        {
            throw new InvalidDataException("version file of " + host + " does not hold a positive number");
        }

        return version;
    }

    // A version's manifest bytes and signature text, as the host sent them: not checked here.
    public async Task<(byte[] Manifest, string Signature)> FetchManifestAsync(string host, int resourceVersion, CancellationToken token)
    {
        string folder = resourceVersion.ToString(CultureInfo.InvariantCulture);
        long manifestCap = Math.Max(1, _options.MaxManifestBytes);
        byte[] manifest = await GetBytesAsync(JoinUrl(host, folder + "/" + ContentManifest.FileName), manifestCap, token).ConfigureAwait(false);
        byte[] signature = await GetBytesAsync(JoinUrl(host, folder + "/" + ContentManifest.SignatureFileName), MaxSignatureBytes, token).ConfigureAwait(false);
        return (manifest, Encoding.UTF8.GetString(signature));
    }

    // Tries each host in turn within one time limit; the operation completes once, on the main thread, whatever an
    // attempt throws. An attempt returns the step that applies its result on the main thread.
    public void Run(World world, AssetOperation operation, int timeoutSeconds, Func<string, CancellationToken, Task<Action>> attempt)
    {
        IReadOnlyList<string> hosts = Hosts;
        operation.RunInBackground(world, async () =>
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

    private static IReadOnlyList<string> ReadHosts(AssetSystemOptions options)
    {
        var hosts = new List<string>(2);
        foreach (string? host in new[] { options.DefaultHostServer, options.FallbackHostServer })
        {
            if (!string.IsNullOrWhiteSpace(host) && !hosts.Contains(host.TrimEnd('/')))
            {
                hosts.Add(host.TrimEnd('/'));
            }
        }

        return hosts;
    }

    private static bool IsHttpUrl(string host)
    {
        return Uri.TryCreate(host, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
    }
}

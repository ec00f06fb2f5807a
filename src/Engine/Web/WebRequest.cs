using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace Engine;

/// <summary>
/// One HTTP request: method, address, headers, optional raw upload, a time limit in whole seconds and a cap on the
/// reply body. <see cref="Send"/> runs it on the thread pool; the result, status, error text and body are filled in
/// on the main thread when the returned operation completes. Main thread only, except where a member says otherwise.
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>Default cap of the reply body in bytes (64 MiB).</summary>
    public const long DefaultMaxResponseBytes = 64L * 1024 * 1024;

    internal const string TimeoutError = "Request timeout";
    internal const string AbortedError = "Request aborted";

    // No cookies; time limits are per request (TimeoutSeconds).
    private static readonly HttpClient s_client = HttpClients.Shared(new HttpClientSettings());

    // Content headers travel with the body in HttpClient, not with the request.
    private static readonly HashSet<string> s_contentHeaders = new(StringComparer.OrdinalIgnoreCase)
    {
        "Allow", "Content-Disposition", "Content-Encoding", "Content-Language", "Content-Location", "Content-MD5",
        "Content-Range", "Content-Type", "Expires", "Last-Modified",
    };

    private readonly Dictionary<string, string> _requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<string> _headerOrder = new();
    private readonly CancellationTokenSource _abort = new();
    private Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private WebRequestOperation? _operation;
    private byte[]? _responseBytes;
    private string? _charset;
    private string? _text;
    private long _downloadedBytes;
    private bool _disposed;

    static WebRequest()
    {
        // Replies may name legacy character sets (GBK and the like) that .NET only knows through this provider.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
    }

    /// <summary>Creates a request for <paramref name="url"/> with the given method (GET by default). Main thread only.</summary>
    public WebRequest(string url, string method = "GET")
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrEmpty(method);
        if (!IsToken(method))
        {
            throw new ArgumentException("Not a valid HTTP method: " + method, nameof(method));
        }

        Url = url;
        Method = method.ToUpperInvariant();
    }

    /// <summary>The address the request goes to.</summary>
    public string Url { get; }

    /// <summary>The HTTP method, in capitals.</summary>
    public string Method { get; }

    /// <summary>Raw bytes to send as the body; null sends none (an empty body for POST and PUT).</summary>
    public byte[]? UploadData { get; set; }

    /// <summary>Whether the reply body is kept in memory for <see cref="ResponseBytes"/> and <see cref="ResponseText"/>; on by default.</summary>
    public bool KeepResponseBody { get; set; } = true;

    /// <summary>Time limit of the whole request in whole seconds; 0 or less means none.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>Largest reply body accepted, in bytes; a larger one ends the request as <see cref="WebRequestResult.DataProcessingError"/>.</summary>
    public long MaxResponseBytes { get; set; } = DefaultMaxResponseBytes;

    /// <summary>The outcome; <see cref="WebRequestResult.InProgress"/> until the operation completes.</summary>
    public WebRequestResult Result { get; private set; }

    /// <summary>Whether the request has finished, in any way.</summary>
    public bool IsDone => Result != WebRequestResult.InProgress;

    /// <summary>The reply's HTTP status; 0 when no reply arrived.</summary>
    public long StatusCode { get; private set; }

    /// <summary>A short description of what went wrong; null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The reply body; null before completion, when the body was not kept, or when it could not be taken in.</summary>
    public byte[]? ResponseBytes => _responseBytes;

    /// <summary>
    /// The reply body as text, decoded with the character set its Content-Type names (UTF-8 when it names none);
    /// empty when there is no body.
    /// </summary>
    public string ResponseText => _text ??= DecodeText();

    /// <summary>Bytes of the reply body received so far. Any thread.</summary>
    public long DownloadedBytes => Interlocked.Read(ref _downloadedBytes);

    /// <summary>The headers of the reply, by name (case-insensitive); repeated headers are joined with ", ".</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => _responseHeaders;

    /// <summary>Creates a GET request that keeps the reply body. Main thread only.</summary>
    public static WebRequest Get(string url) => new(url, "GET");

    /// <summary>Creates a POST request that uploads <paramref name="data"/> as is and keeps the reply body. Main thread only.</summary>
    public static WebRequest Post(string url, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return new WebRequest(url, "POST") { UploadData = data };
    }

    /// <summary>Sets a request header; a later value for the same name (in any case) replaces the earlier one. Main thread only.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        if (!IsToken(name))
        {
            throw new ArgumentException("Not a valid header name: '" + name + "'", nameof(name));
        }

        // A line break in a value would let it start a header or a request of its own.
        if (value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
        {
            throw new ArgumentException("Header value of '" + name + "' holds a line break or NUL.", nameof(value));
        }

        ThrowIfSent();
        if (_requestHeaders.TryGetValue(name, out _))
        {
            _headerOrder.RemoveAll(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase));
        }

        _requestHeaders[name] = value;
        _headerOrder.Add(name);
    }

    /// <summary>The value set for a request header, or null.</summary>
    public string? GetRequestHeader(string name) => _requestHeaders.TryGetValue(name, out string? value) ? value : null;

    /// <summary>A header of the reply by name (case-insensitive), or null.</summary>
    public string? GetResponseHeader(string name) => _responseHeaders.TryGetValue(name, out string? value) ? value : null;

    /// <summary>
    /// Sends the request. It runs on the thread pool; the returned operation completes on the main thread in a later
    /// frame, with <see cref="Result"/> and the reply filled in. A request is sent once. Main thread only.
    /// </summary>
    public WebRequestOperation Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        World world = World.Current;
        world.ThrowIfNotMainThread();
        ThrowIfSent();
        var operation = new WebRequestOperation(this);
        _operation = operation;

        Outcome? refused = null;
        HttpRequestMessage? message = null;
        if (!Application.TryParseWebAddress(Url, out Uri? uri))
        {
            refused = Outcome.Failed(WebRequestResult.ConnectionError, Uri.TryCreate(Url, UriKind.Absolute, out Uri? other)
                ? "Unsupported URL scheme: " + other.Scheme
                : "Malformed URL");
        }
        else
        {
            message = BuildMessage(uri);
        }

        int startFrame = world.Clock.FrameCount;
        if (refused is not null)
        {
            PostOutcome(world, startFrame, refused);
            return operation;
        }

        int timeout = TimeoutSeconds;
        long cap = Math.Clamp(MaxResponseBytes, 0, Array.MaxLength);
        bool keepBody = KeepResponseBody;
        Task.Run(async () =>
        {
            // Whatever the exchange throws, the operation completes once, on the main thread.
            Outcome outcome;
            try
            {
                outcome = await RunAsync(message!, timeout, cap, keepBody).ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                outcome = Outcome.Failed(WebRequestResult.ConnectionError, MessageOf(ex));
            }

            PostOutcome(world, startFrame, outcome);
        });
        return operation;
    }

    /// <summary>Stops a running request; it then completes as a <see cref="WebRequestResult.ConnectionError"/> "Request aborted". Main thread only.</summary>
    public void Abort()
    {
        if (_operation is not null && !IsDone)
        {
            _abort.Cancel();
        }
    }

    /// <summary>Aborts the request if it is running and lets go of its body. Main thread only.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Abort();
        _responseBytes = null;
        _text = null;
    }

    private void ThrowIfSent()
    {
        if (_operation is not null)
        {
            throw new InvalidOperationException("The request to " + Application.WithoutQuery(Url) + " was already sent.");
        }
    }

    private HttpRequestMessage BuildMessage(Uri uri)
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), uri);
        byte[]? body = UploadData;
        if (body is null && (Method == "POST" || Method == "PUT" || Method == "PATCH"))
        {
            body = [];
        }

        if (body is not null)
        {
            message.Content = new ByteArrayContent(body);
        }

        foreach (string name in _headerOrder)
        {
            string value = _requestHeaders[name];
            if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            {
                // The length is always that of the bytes actually sent.
                continue;
            }

            if (s_contentHeaders.Contains(name))
            {
                if (message.Content is not null)
                {
                    message.Content.Headers.Remove(name);
                    message.Content.Headers.TryAddWithoutValidation(name, value);
                }

                continue;
            }

            message.Headers.Remove(name);
            message.Headers.TryAddWithoutValidation(name, value);
        }

        return message;
    }

    private async Task<Outcome> RunAsync(HttpRequestMessage message, int timeoutSeconds, long cap, bool keepBody)
    {
        using var timeout = new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token, timeout.Token);
        if (timeoutSeconds > 0)
        {
            // The timer cannot count past about 24 days; a longer limit is as good as none.
            timeout.CancelAfter(TimeSpan.FromMilliseconds(Math.Min(timeoutSeconds * 1000.0, int.MaxValue - 1.0)));
        }

        var partial = new Partial();
        try
        {
            // The wait ends at the limit even if a step of the exchange does not heed the token.
            return await ExchangeAsync(message, cap, keepBody, partial, linked.Token).WaitAsync(linked.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (_abort.IsCancellationRequested)
        {
            return new Outcome(WebRequestResult.ConnectionError, partial.Status, AbortedError, partial.Headers, null, null);
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            return new Outcome(WebRequestResult.ConnectionError, partial.Status, TimeoutError, partial.Headers, null, null);
        }
        catch (Exception ex)
        {
            // Anything else (a refused redirect, a broken connection, a reply that cannot be read) ends it as well.
            return new Outcome(WebRequestResult.ConnectionError, partial.Status, MessageOf(ex), partial.Headers, null, null);
        }
    }

    private async Task<Outcome> ExchangeAsync(HttpRequestMessage message, long cap, bool keepBody, Partial partial, CancellationToken token)
    {
        using (message)
        using (HttpResponseMessage response = await WebRedirects.SendAsync(s_client, message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false))
        {
            long status = (long)response.StatusCode;
            Dictionary<string, string> headers = CollectHeaders(response);
            partial.Status = status;
            partial.Headers = headers;
            string? charset = response.Content.Headers.ContentType?.CharSet;
            byte[]? body = null;
            if (keepBody && message.Method == HttpMethod.Head)
            {
                // A HEAD reply announces the length of a body it never sends.
                body = [];
            }
            else if (keepBody)
            {
                long? announced = response.Content.Headers.ContentLength;
                Stream stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                await using (stream.ConfigureAwait(false))
                {
                    body = await BoundedRead.ReadToEndAsync(stream, announced, cap, token, received => Report(received, announced ?? -1)).ConfigureAwait(false);
                }

                if (body is null)
                {
                    return TooLarge(status, headers, cap);
                }
            }

            if (status >= 400)
            {
                string error = "HTTP/" + response.Version.ToString(2) + " " + status.ToString(CultureInfo.InvariantCulture)
                    + (string.IsNullOrEmpty(response.ReasonPhrase) ? string.Empty : " " + response.ReasonPhrase);
                return new Outcome(WebRequestResult.ProtocolError, status, error, headers, body, charset);
            }

            return new Outcome(WebRequestResult.Success, status, null, headers, body, charset);
        }
    }

    private void Report(long received, long total)
    {
        Interlocked.Exchange(ref _downloadedBytes, received);
        if (total > 0)
        {
            // Kept below 1 until the operation completes on the main thread.
            _operation?.SetProgress(Math.Min(0.99f, (float)received / total));
        }
    }

    private void PostOutcome(World world, int startFrame, Outcome outcome)
    {
        void Apply()
        {
            // Never complete in the frame the request was sent in, so callers see one timing for every outcome.
            if (world.Clock.FrameCount == startFrame)
            {
                world.Post(Apply);
                return;
            }

            StatusCode = outcome.Status;
            Error = outcome.Error;
            _responseHeaders = outcome.Headers ?? _responseHeaders;
            _responseBytes = _disposed ? null : outcome.Body;
            _charset = outcome.Charset;
            _text = null;
            Result = outcome.Result;
            _abort.Dispose();
            _operation!.Finish();
        }

        world.Post(Apply);
    }

    private string DecodeText()
    {
        byte[]? bytes = _responseBytes;
        if (bytes is null || bytes.Length == 0)
        {
            return string.Empty;
        }

        Encoding encoding = Encoding.UTF8;
        string? charset = _charset?.Trim().Trim('"');
        if (!string.IsNullOrEmpty(charset))
        {
            try
            {
                encoding = Encoding.GetEncoding(charset);
            }
            catch (ArgumentException)
            {
                Log.Warning("WebRequest: unknown character set '" + charset + "' in the reply of " + Application.WithoutQuery(Url) + "; read as UTF-8.");
            }
        }

        ReadOnlySpan<byte> span = bytes;
        ReadOnlySpan<byte> preamble = encoding.Preamble;
        if (!preamble.IsEmpty && span.StartsWith(preamble))
        {
            span = span[preamble.Length..];
        }

        return encoding.GetString(span);
    }

    private static Outcome TooLarge(long status, Dictionary<string, string> headers, long cap) =>
        new(WebRequestResult.DataProcessingError, status, "Reply body is larger than the limit of " + cap.ToString(CultureInfo.InvariantCulture) + " bytes", headers, null, null);

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (KeyValuePair<string, IEnumerable<string>> header in response.Headers)
        {
            headers[header.Key] = string.Join(", ", header.Value);
        }

        foreach (KeyValuePair<string, IEnumerable<string>> header in response.Content.Headers)
        {
            headers[header.Key] = string.Join(", ", header.Value);
        }

        return headers;
    }

    private static string MessageOf(Exception ex)
    {
        // The innermost socket error says what happened ("Connection refused"); the outer texts only wrap it.
        Exception inner = ex;
        while (inner.InnerException is not null)
        {
            inner = inner.InnerException;
        }

        return ReferenceEquals(inner, ex) ? ex.Message : ex.Message + " (" + inner.Message + ")";
    }

    private static bool IsToken(string text)
    {
        if (text.Length == 0)
        {
            return false;
        }

        foreach (char c in text)
        {
            bool ok = char.IsAsciiLetterOrDigit(c) || "!#$%&'*+-.^_`|~".Contains(c);
            if (!ok)
            {
                return false;
            }
        }

        return true;
    }

    // What the exchange learnt before it failed, for the outcome of a timeout or an abort.
    private sealed class Partial
    {
        public long Status { get; set; }

        public Dictionary<string, string>? Headers { get; set; }
    }

    private sealed record Outcome(WebRequestResult Result, long Status, string? Error, Dictionary<string, string>? Headers, byte[]? Body, string? Charset)
    {
        public static Outcome Failed(WebRequestResult result, string error) => new(result, 0, error, null, null, null);
    }
}

using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace Tarn;

/// <summary>
/// The plumbing under <see cref="HttpService"/>: one shared client, request building from header lines or a header
/// map, bounded body reads, character-set decoding, and addresses and messages cleaned of their query for the log.
/// </summary>
internal static class HttpRequestRunner
{
    /// <summary>Default largest reply body.</summary>
    public const long DefaultMaxBodyBytes = 64L * 1024 * 1024;

    /// <summary>Largest reply body read; a longer one fails the request before anything is allocated for it.</summary>
    public static long MaxBodyBytes { get; set; } = DefaultMaxBodyBytes;

    // The longest delay a cancellation timer accepts.
    private const long MaxTimerMilliseconds = uint.MaxValue - 1L;

    // No cookies; redirects are followed by SendAsync, to http and https addresses only.
    private static readonly HttpClient s_client = Engine.HttpClients.Shared(new Engine.HttpClientSettings());

    static HttpRequestRunner()
    {
        // Replies from Chinese servers may come in GBK and its relatives.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
    }

    /// <summary>Builds a request; throws on a bad address or a bad header line, the way a start failure does.</summary>
    public static HttpRequestMessage Build(HttpMethod method, string url, IEnumerable<string>? headerLines, IEnumerable<KeyValuePair<string, string>>? headerMap, string? contentType, byte[]? data)
    {
        var uri = new Uri(url, UriKind.Absolute);
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            throw new NotSupportedException("The URI prefix " + uri.Scheme + " is not recognized.");
        }

        var request = new HttpRequestMessage(method, uri);
        try
        {
            if (data is not null)
            {
                request.Content = new ByteArrayContent(data);
            }

            if (headerLines is not null)
            {
                foreach (string line in headerLines)
                {
                    (string name, string value) = SplitHeaderLine(line);
                    AddHeader(request, name, value);
                }
            }

            if (headerMap is not null)
            {
                foreach (KeyValuePair<string, string> pair in headerMap)
                {
                    AddHeader(request, pair.Key, pair.Value);
                }
            }

            if (contentType is not null && request.Content is not null)
            {
                request.Content.Headers.Remove("Content-Type");
                request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
            }

            return request;
        }
        catch
        {
            request.Dispose();
            throw;
        }
    }

    /// <summary>Splits a header line at its first colon; both parts are trimmed.</summary>
    public static (string Name, string Value) SplitHeaderLine(string line)
    {
        int colon = line.IndexOf(':', StringComparison.Ordinal);
        if (colon < 0)
        {
            // The line itself stays out of the message: it may be a credential that lost its colon.
            throw new ArgumentException("A header line has no ':' separator.");
        }

        string name = line.Substring(0, colon).Trim();
        if (name.Length == 0)
        {
            throw new ArgumentException("A header line has no name before its ':'.");
        }

        return (name, line.Substring(colon + 1).Trim());
    }

    /// <summary>
    /// A token that ends the request after <paramref name="timeoutSeconds"/> (negative: no limit). A limit beyond the
    /// timer's range (about 49 days) is the timer's longest, so it can never fail the request before it starts.
    /// </summary>
    public static CancellationTokenSource TimeLimit(int timeoutSeconds) =>
        timeoutSeconds < 0
            ? new CancellationTokenSource()
            : new CancellationTokenSource(TimeSpan.FromMilliseconds(Math.Min(timeoutSeconds * 1000L, MaxTimerMilliseconds)));

    /// <summary>Fails a reply whose final status is 400 or above.</summary>
    public static void EnsureSuccess(HttpResponseMessage response)
    {
        int status = (int)response.StatusCode;
        if (status >= 400)
        {
            throw new HttpRequestException(
                string.Create(CultureInfo.InvariantCulture, $"The remote server returned an error: ({status}) {response.ReasonPhrase}."),
                null,
                response.StatusCode);
        }
    }

    /// <summary>Sends a request and follows its redirects to http and https addresses only.</summary>
    public static System.Threading.Tasks.Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token) =>
        Engine.WebRedirects.SendAsync(s_client, request, HttpCompletionOption.ResponseHeadersRead, token);

    /// <summary>
    /// Reads the whole body (exactly its announced length when it has one), refusing one above the cap: an announced
    /// length before anything is allocated, an unannounced one as soon as the bytes that arrived pass it.
    /// </summary>
    public static async System.Threading.Tasks.Task<byte[]> ReadBodyAsync(HttpContent content, CancellationToken token)
    {
        long? length = CheckLength(content);
        Stream stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            return await Engine.BoundedRead.ReadToEndAsync(stream, length, MaxBodyBytes, token).ConfigureAwait(false)
                ?? throw new HttpRequestException(string.Create(CultureInfo.InvariantCulture, $"The reply is longer than the limit of {MaxBodyBytes} bytes."));
        }
    }

    /// <summary>Decodes a body with the character set of its Content-Type, UTF-8 when none is named.</summary>
    public static string DecodeText(HttpContent content, byte[] body)
    {
        string? charset = content.Headers.ContentType?.CharSet;
        Encoding encoding = string.IsNullOrWhiteSpace(charset) ? Encoding.UTF8 : Encoding.GetEncoding(charset.Trim().Trim('"'));
        ReadOnlySpan<byte> bytes = body;
        ReadOnlySpan<byte> preamble = encoding.Preamble;
        if (preamble.Length > 0 && bytes.StartsWith(preamble))
        {
            bytes = bytes.Slice(preamble.Length);
        }

        return encoding.GetString(bytes);
    }

    /// <summary>The address as the log may show it: everything from the first "?" is left out.</summary>
    public static string LogUrl(string? url)
    {
        if (url is null)
        {
            return string.Empty;
        }

        int query = url.IndexOf('?', StringComparison.Ordinal);
        return query < 0 ? url : url.Substring(0, query);
    }

    /// <summary>The message of a failure, with any query of <paramref name="url"/> taken out so it cannot reach the log.</summary>
    public static string LogMessage(Exception ex, string? url)
    {
        string message = ex is OperationCanceledException ? "The request timed out." : ex.Message;
        if (url is null)
        {
            return message;
        }

        int query = url.IndexOf('?', StringComparison.Ordinal);
        if (query < 0)
        {
            return message;
        }

        message = message.Replace(url, url.Substring(0, query), StringComparison.Ordinal);
        message = message.Replace(url.Substring(query), string.Empty, StringComparison.Ordinal);
        if (Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && uri.Query.Length > 0)
        {
            message = message.Replace(uri.Query, string.Empty, StringComparison.Ordinal);
        }

        return message;
    }

    private static void AddHeader(HttpRequestMessage request, string name, string value)
    {
        if (request.Headers.TryAddWithoutValidation(name, value))
        {
            return;
        }

        if (request.Content is null)
        {
            throw new ArgumentException("The header '" + name + "' cannot be set on a request without a body.");
        }

        request.Content.Headers.Remove(name);
        if (!request.Content.Headers.TryAddWithoutValidation(name, value))
        {
            throw new ArgumentException("The header '" + name + "' cannot be set.");
        }
    }

    private static long? CheckLength(HttpContent content)
    {
        long? length = content.Headers.ContentLength;
        if (length > MaxBodyBytes)
        {
            throw new HttpRequestException(string.Create(CultureInfo.InvariantCulture,
                $"The reply announces {length} bytes, more than the limit of {MaxBodyBytes}."));
        }

        return length;
    }
}

using System;
using System.Collections.Generic;
using System.Net.Http;
using System.Text;
using System.Threading;
using Engine;

namespace Tarn;

/// <summary>
/// The system's HTTP client: blocking GET and POST that return success and the reply text, and GET and POST whose
/// callback runs later on the main thread, exactly once. Addresses are logged without their query.
/// </summary>
public class HttpService : TarnSingleton<HttpService>
{
    /// <summary>A text reply: (true, text) on success, (false, empty text) on failure.</summary>
    public delegate void HttpResponseCallback(bool result, string response);

    /// <summary>A bytes reply: (true, bytes) on success, (false, absent) on failure.</summary>
    public delegate void HttpBytesResponseCallback(bool result, byte[]? response);

    /// <summary>Blocking GET without header lines; false and an empty response on any failure. Holds the caller for up to <paramref name="timeout"/> seconds.</summary>
    public bool Get(string url, out string response, int timeout) => Get(url, null, out response, timeout);

    /// <summary>Blocking GET; false and an empty response on any failure, which is logged. Holds the caller for up to <paramref name="timeout"/> seconds, body included.</summary>
    public bool Get(string url, List<string>? headers, out string response, int timeout)
    {
        try
        {
            response = Send(HttpMethod.Get, url, headers, null, null, timeout);
            return true;
        }
        catch (Exception ex)
        {
            Log.Error("Http Service Get " + HttpRequestRunner.LogUrl(url) + " Error: " + HttpRequestRunner.LogMessage(ex, url));
            response = string.Empty;
            return false;
        }
    }

    /// <summary>Blocking POST of the text as UTF-8, without Content-Type or header lines; false and an empty response on any failure.</summary>
    public bool Post(string url, string data, out string response, int timeout) => Post(url, null, (List<string>?)null, Utf8(data), out response, timeout);

    /// <summary>Blocking POST of raw bytes without Content-Type or header lines; false and an empty response on any failure.</summary>
    public bool Post(string url, byte[] data, out string response, int timeout) => Post(url, null, (List<string>?)null, data, out response, timeout);

    /// <summary>Blocking POST of the text as UTF-8 with the given Content-Type (none when absent), no header lines.</summary>
    public bool Post(string url, string? contentType, string data, out string response, int timeout) => Post(url, contentType, (List<string>?)null, Utf8(data), out response, timeout);

    /// <summary>Blocking POST of raw bytes with the given Content-Type (none when absent), no header lines.</summary>
    public bool Post(string url, string? contentType, byte[] data, out string response, int timeout) => Post(url, contentType, (List<string>?)null, data, out response, timeout);

    /// <summary>Blocking POST of the text as UTF-8 with the header lines ("name: value"), without Content-Type.</summary>
    public bool Post(string url, List<string>? headers, string data, out string response, int timeout) => Post(url, null, headers, Utf8(data), out response, timeout);

    /// <summary>Blocking POST of raw bytes with the header lines ("name: value"), without Content-Type.</summary>
    public bool Post(string url, List<string>? headers, byte[] data, out string response, int timeout) => Post(url, null, headers, data, out response, timeout);

    /// <summary>Blocking POST of the text as UTF-8 with the given Content-Type and header lines.</summary>
    public bool Post(string url, string? contentType, List<string>? headers, string data, out string response, int timeout) => Post(url, contentType, headers, Utf8(data), out response, timeout);

    /// <summary>Blocking POST of raw bytes; false and an empty response on any failure, which is logged. Holds the caller for up to <paramref name="timeout"/> seconds, body included.</summary>
    public bool Post(string url, string? contentType, List<string>? headers, byte[] data, out string response, int timeout)
    {
        try
        {
            response = Send(HttpMethod.Post, url, headers, contentType, data, timeout);
            return true;
        }
        catch (Exception ex)
        {
            Log.Error("Http Service Post " + HttpRequestRunner.LogUrl(url) + " Error: " + HttpRequestRunner.LogMessage(ex, url));
            response = string.Empty;
            return false;
        }
    }

    /// <summary>GET without waiting or header lines; the callback gets the reply text on the main thread, or at once after a start failure.</summary>
    public void AsyncGet(string url, HttpResponseCallback callback, int timeout) => AsyncGet(url, null, callback, timeout);

    /// <summary>GET without waiting or header lines; the callback gets the reply bytes on the main thread, or at once after a start failure.</summary>
    public void AsyncGet(string url, HttpBytesResponseCallback callback, int timeout) => AsyncGet(url, null, callback, timeout);

    /// <summary>GET without waiting; the callback gets the reply text on the main thread, or at once after a start failure.</summary>
    public void AsyncGet(string url, List<string>? headers, HttpResponseCallback callback, int timeout)
    {
        if (TryBuild(HttpMethod.Get, url, headers, null, null, null, isPost: false, out HttpRequestMessage? request))
        {
            _ = RunAsync(request, url, timeout, isPost: false, (ok, body) => callback(ok, (string?)body ?? string.Empty), asText: true);
        }
        else
        {
            callback(false, string.Empty);
        }
    }

    /// <summary>GET without waiting; the callback gets the reply bytes on the main thread, or at once after a start failure.</summary>
    public void AsyncGet(string url, List<string>? headers, HttpBytesResponseCallback callback, int timeout)
    {
        if (TryBuild(HttpMethod.Get, url, headers, null, null, null, isPost: false, out HttpRequestMessage? request))
        {
            _ = RunAsync(request, url, timeout, isPost: false, (ok, body) => callback(ok, (byte[]?)body), asText: false);
        }
        else
        {
            callback(false, null);
        }
    }

    /// <summary>POST of the text as UTF-8 without waiting, Content-Type or header lines; the callback gets the reply text on the main thread.</summary>
    public void AsyncPost(string url, string data, HttpResponseCallback callback, int timeout) => AsyncPost(url, Utf8(data), callback, timeout);

    /// <summary>POST of raw bytes without waiting, Content-Type or header lines; the callback gets the reply text on the main thread.</summary>
    public void AsyncPost(string url, byte[] data, HttpResponseCallback callback, int timeout) => AsyncPost(url, null, new List<string>(), data, callback, timeout);

    /// <summary>POST of the text as UTF-8 without waiting, with the given Content-Type (none when absent) and no header lines.</summary>
    public void AsyncPost(string url, string? contentType, string data, HttpResponseCallback callback, int timeout) => AsyncPost(url, contentType, Utf8(data), callback, timeout);

    /// <summary>POST of raw bytes without waiting, with the given Content-Type (none when absent) and no header lines.</summary>
    public void AsyncPost(string url, string? contentType, byte[] data, HttpResponseCallback callback, int timeout) => AsyncPost(url, contentType, new List<string>(), data, callback, timeout);

    /// <summary>POST of the text as UTF-8 without waiting, with the header lines ("name: value") and no Content-Type.</summary>
    public void AsyncPost(string url, List<string>? headers, string data, HttpResponseCallback callback, int timeout) => AsyncPost(url, null, headers, Utf8(data), callback, timeout);

    /// <summary>POST of raw bytes without waiting, with the header lines ("name: value") and no Content-Type.</summary>
    public void AsyncPost(string url, List<string>? headers, byte[] data, HttpResponseCallback callback, int timeout) => AsyncPost(url, null, headers, data, callback, timeout);

    /// <summary>POST of the text as UTF-8 without waiting, with the given Content-Type and header lines.</summary>
    public void AsyncPost(string url, string? contentType, List<string>? headers, string data, HttpResponseCallback callback, int timeout) => AsyncPost(url, contentType, headers, Utf8(data), callback, timeout);

    /// <summary>POST of the text as UTF-8 without waiting, with the given Content-Type and headers given as a map of name to value.</summary>
    public void AsyncPost(string url, string? contentType, Dictionary<string, string>? headers, string data, HttpResponseCallback callback, int timeout) => AsyncPost(url, contentType, headers, Utf8(data), callback, timeout);

    /// <summary>POST without waiting; the callback gets the reply text on the main thread, or at once after a start failure.</summary>
    public void AsyncPost(string url, string? contentType, List<string>? headers, byte[] data, HttpResponseCallback callback, int timeout)
    {
        if (TryBuild(HttpMethod.Post, url, headers, null, contentType, data, isPost: true, out HttpRequestMessage? request))
        {
            _ = RunAsync(request, url, timeout, isPost: true, (ok, body) => callback(ok, (string?)body ?? string.Empty), asText: true);
        }
        else
        {
            callback(false, string.Empty);
        }
    }

    /// <summary>POST without waiting, headers given as a map; otherwise as the form with header lines.</summary>
    public void AsyncPost(string url, string? contentType, Dictionary<string, string>? headers, byte[] data, HttpResponseCallback callback, int timeout)
    {
        if (TryBuild(HttpMethod.Post, url, null, headers, contentType, data, isPost: true, out HttpRequestMessage? request))
        {
            _ = RunAsync(request, url, timeout, isPost: true, (ok, body) => callback(ok, (string?)body ?? string.Empty), asText: true);
        }
        else
        {
            callback(false, string.Empty);
        }
    }

    private static byte[] Utf8(string data) => Encoding.UTF8.GetBytes(data);

    private static string Send(HttpMethod method, string url, List<string>? headers, string? contentType, byte[]? data, int timeout)
    {
        using HttpRequestMessage request = HttpRequestRunner.Build(method, url, headers, null, contentType, data);
        using CancellationTokenSource limit = HttpRequestRunner.TimeLimit(timeout);

        // One limit for the whole exchange, body included; the caller is let go when it passes even if a step of the
        // exchange does not heed the token.
        return ExchangeTextAsync(request, limit.Token).WaitAsync(limit.Token).GetAwaiter().GetResult();
    }

    private static async System.Threading.Tasks.Task<string> ExchangeTextAsync(HttpRequestMessage request, CancellationToken token)
    {
        using HttpResponseMessage reply = await HttpRequestRunner.SendAsync(request, token).ConfigureAwait(false);
        HttpRequestRunner.EnsureSuccess(reply);
        byte[] body = await HttpRequestRunner.ReadBodyAsync(reply.Content, token).ConfigureAwait(false);
        return HttpRequestRunner.DecodeText(reply.Content, body);
    }

    private static bool TryBuild(HttpMethod method, string url, List<string>? headers, Dictionary<string, string>? headerMap, string? contentType, byte[]? data, bool isPost, out HttpRequestMessage? request)
    {
        try
        {
            request = HttpRequestRunner.Build(method, url, headers, headerMap, contentType, data);
            return true;
        }
        catch (Exception ex)
        {
            string line = (isPost ? "Http Service Async Post " : "Http Service Async Get ") + HttpRequestRunner.LogUrl(url) + " Error: " + HttpRequestRunner.LogMessage(ex, url);
            if (isPost)
            {
                Log.Error(line);
            }
            else
            {
                Log.Warning(line);
            }

            request = null;
            return false;
        }
    }

    /// <summary>Sends and reads on the thread pool, then hands the outcome to the main thread; the callback runs exactly once.</summary>
    private static async System.Threading.Tasks.Task RunAsync(HttpRequestMessage? request, string url, int timeout, bool isPost, Action<bool, object?> callback, bool asText)
    {
        using HttpRequestMessage owned = request!;
        using CancellationTokenSource limit = HttpRequestRunner.TimeLimit(timeout);
        HttpResponseMessage? reply = null;
        try
        {
            try
            {
                reply = await HttpRequestRunner.SendAsync(owned, limit.Token).ConfigureAwait(false);
            }
            catch (HttpRequestException ex) when (isPost && IsBeforeBody(ex))
            {
                // The body never left: the request stream could not be opened.
                string message = HttpRequestRunner.LogMessage(ex, url);
                NetRuntime.AddTask(() =>
                {
                    Log.Error("Http Service Async Post  " + HttpRequestRunner.LogUrl(url) + " Error: " + message);
                    callback(false, null);
                });
                return;
            }

            HttpRequestRunner.EnsureSuccess(reply);
            byte[] body = await HttpRequestRunner.ReadBodyAsync(reply.Content, limit.Token).WaitAsync(limit.Token).ConfigureAwait(false);
            object result = asText ? HttpRequestRunner.DecodeText(reply.Content, body) : body;
            NetRuntime.AddTask(() => callback(true, result));
        }
        catch (Exception ex)
        {
            string message = HttpRequestRunner.LogMessage(ex, url);
            NetRuntime.AddTask(() =>
            {
                Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Http Service Async Get {0} Response Error: ", HttpRequestRunner.LogUrl(url)) + message);
                callback(false, null);
            });
        }
        finally
        {
            reply?.Dispose();
        }
    }

    private static bool IsBeforeBody(HttpRequestException ex) =>
        ex.HttpRequestError is HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError or HttpRequestError.SecureConnectionError or HttpRequestError.ProxyTunnelError;
}

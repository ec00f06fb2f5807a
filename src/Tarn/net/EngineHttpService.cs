using System;
using System.Collections;
using System.Collections.Generic;
using System.Text;
using Engine;

namespace Tarn;

/// <summary>
/// The second HTTP client: GET and POST through the engine's web request, each driven by a timed routine hosted on
/// the main-thread work queue's component. Callbacks run on the main thread, once per request, unless that component
/// is destroyed first. Main thread only.
/// </summary>
public class EngineHttpService : TarnSingleton<EngineHttpService>
{
    private const string JsonContentType = "application/json";
    private const int MaxTimeoutSeconds = (int)((uint.MaxValue - 1L) / 1000);

    /// <summary>A text reply: (true, text) on success, (false, empty text) on failure.</summary>
    public delegate void HttpResponseCallback(bool result, string response);

    /// <summary>Starts a GET without header lines; returns at once, and the callback runs on the main thread when it has finished.</summary>
    public void AsyncGet(string url, HttpResponseCallback callback, int timeout) => AsyncGet(url, null, callback, timeout);

    /// <summary>Starts a GET; returns at once.</summary>
    public void AsyncGet(string url, List<string>? headers, HttpResponseCallback callback, int timeout)
    {
        NetRuntime.RoutineHost.StartRoutine(AsyncGetInner(url, headers, callback, timeout));
    }

    /// <summary>Starts a JSON POST of the text as UTF-8 without header lines; returns at once.</summary>
    public void AsyncPost(string url, string data, HttpResponseCallback callback, int timeout) => AsyncPost(url, null, null, Utf8(data), callback, timeout);

    /// <summary>Starts a JSON POST of raw bytes without header lines; returns at once.</summary>
    public void AsyncPost(string url, byte[] data, HttpResponseCallback callback, int timeout) => AsyncPost(url, null, null, data, callback, timeout);

    /// <summary>Starts a POST of the text as UTF-8 with the given Content-Type (JSON when absent), no header lines; returns at once.</summary>
    public void AsyncPost(string url, string? contentType, string data, HttpResponseCallback callback, int timeout) => AsyncPost(url, contentType, null, Utf8(data), callback, timeout);

    /// <summary>Starts a POST of raw bytes with the given Content-Type (JSON when absent), no header lines; returns at once.</summary>
    public void AsyncPost(string url, string? contentType, byte[] data, HttpResponseCallback callback, int timeout) => AsyncPost(url, contentType, null, data, callback, timeout);

    /// <summary>Starts a JSON POST of the text as UTF-8 with the header lines ("name: value"), which may replace the Content-Type; returns at once.</summary>
    public void AsyncPost(string url, List<string>? headers, string data, HttpResponseCallback callback, int timeout) => AsyncPost(url, null, headers, Utf8(data), callback, timeout);

    /// <summary>Starts a JSON POST of raw bytes with the header lines ("name: value"), which may replace the Content-Type; returns at once.</summary>
    public void AsyncPost(string url, List<string>? headers, byte[] data, HttpResponseCallback callback, int timeout) => AsyncPost(url, null, headers, data, callback, timeout);

    /// <summary>Starts a POST of the text as UTF-8 with the given Content-Type (JSON when absent) and header lines; returns at once.</summary>
    public void AsyncPost(string url, string? contentType, List<string>? headers, string data, HttpResponseCallback callback, int timeout) => AsyncPost(url, contentType, headers, Utf8(data), callback, timeout);

    /// <summary>Starts a POST of raw bytes, JSON by default; returns at once.</summary>
    public void AsyncPost(string url, string? contentType, List<string>? headers, byte[] data, HttpResponseCallback callback, int timeout)
    {
        NetRuntime.RoutineHost.StartRoutine(AsyncPostInner(url, contentType, headers, data, callback, timeout));
    }

    private static byte[] Utf8(string data) => Encoding.UTF8.GetBytes(data);

    // The web request's timer refuses delays beyond about 49 days, and a refused timer would lose the callback.
    private static int TimerSafe(int timeoutSeconds) => Math.Min(timeoutSeconds, MaxTimeoutSeconds);

    private static IEnumerator AsyncGetInner(string url, List<string>? headers, HttpResponseCallback callback, int timeout)
    {
        Log.Info("Request Url: " + url);
        var request = new WebRequest(url, "GET") { KeepResponseBody = true, TimeoutSeconds = TimerSafe(timeout) };
        if (!TryApplyHeaders(request, url, headers))
        {
            callback(false, string.Empty);
            yield break;
        }

        yield return request.Send();
        Log.Info("Request Url Result: " + request.Result);
        if (request.Result == WebRequestResult.Success)
        {
            callback(true, request.ResponseText);
        }
        else
        {
            callback(false, string.Empty);
        }
    }

    private static IEnumerator AsyncPostInner(string url, string? contentType, List<string>? headers, byte[] data, HttpResponseCallback callback, int timeout)
    {
        Log.Info("Request Url: " + url);
        var request = new WebRequest(url, "POST") { UploadData = data, KeepResponseBody = true, TimeoutSeconds = TimerSafe(timeout) };
        request.SetRequestHeader("Content-Type", JsonContentType);
        if (contentType is not null)
        {
            request.SetRequestHeader("Content-Type", contentType);
        }

        if (!TryApplyHeaders(request, url, headers))
        {
            callback(false, string.Empty);
            yield break;
        }

        yield return request.Send();
        Log.Info("Request Url " + url + " Result: " + request.Result);
        if (request.Result == WebRequestResult.Success)
        {
            callback(true, request.ResponseText);
        }
        else
        {
            Log.Info("Request Url Failed: " + request.Error);
            callback(false, string.Empty);
        }
    }

    /// <summary>Sets each header line, split at its first colon. A bad line is logged and the request not sent, so the caller still hears back.</summary>
    private static bool TryApplyHeaders(WebRequest request, string url, List<string>? headers)
    {
        if (headers is null)
        {
            return true;
        }

        try
        {
            foreach (string line in headers)
            {
                (string name, string value) = HttpRequestRunner.SplitHeaderLine(line);
                request.SetRequestHeader(name, value);
            }

            return true;
        }
        catch (ArgumentException ex)
        {
            Log.Error("Request Url " + url + " Failed: " + ex.Message);
            request.Dispose();
            return false;
        }
    }
}

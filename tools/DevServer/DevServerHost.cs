/*
 * Serves a gateway manifest and files from configured folders over loopback HTTP, with injected
 * faults and a record of requests. StartAsync hands MapEndpoints to the web server, takes over the
 * bound address and then starts the peers, which is why peers must be added first. Requests pass
 * through Record, which wraps the handlers, and then reach ServeGatewayManifest, ServeContent or a
 * peer's endpoint. The manifest and content handlers take at most one fault per request:
 * ApplyHeadFaults may finish the answer early, while cut and changed-byte faults act as the body
 * is written. StopAsync cancels pending fault delays before stopping the peers and the server.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using DevServer.GameServer;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace DevServer;

/// <summary>
/// The development server on 127.0.0.1: the publisher gateway's manifest, the content folders of the host form with
/// range requests, fault switches, a record of requests, and the peers that others add. Start it in-process for tests
/// or from the command line.
/// </summary>
public sealed class DevServerHost : IAsyncDisposable
{
    /// <summary>
    /// Size of the chunks in which ServeFile reads and sends, 262,144 bytes, so a large file is
    /// never held in memory whole.
    /// </summary>
    private const int BufferSize = 256 * 1024;

    private readonly DevServerOptions _options;
    /// <summary>
    /// Filled before the start only; mapping, starting and stopping walk this list in the order of
    /// adding, without a lock.
    /// </summary>
    private readonly List<IDevServerPeer> _peers = new();
    private readonly RequestRecorder<RecordedRequest> _requests = new();
    /// <summary>
    /// Cancelled by StopAsync to wake requests that are waiting out a delay fault.
    /// </summary>
    private readonly CancellationTokenSource _stopping = new();
    /// <summary>
    /// Requests overlap, so this keeps each log line and its flush together.
    /// </summary>
    private readonly object _logLock = new();
    /// <summary>
    /// Not null between start and stop; AddPeer and StopAsync use it to tell whether the server is
    /// up.
    /// </summary>
    private LoopbackWebServer? _server;

    /// <summary>Makes a server with the given settings; nothing listens before <see cref="StartAsync"/>.</summary>
    public DevServerHost(DevServerOptions? options = null)
    {
        _options = options ?? new DevServerOptions();
    }

    /// <summary>The settings; content folders may be added while the server runs.</summary>
    public DevServerOptions Options => _options;

    /// <summary>Faults injected into answers.</summary>
    public FaultSwitches Faults { get; } = new();

    /// <summary>The bound address, "http://127.0.0.1:port/"; valid after <see cref="StartAsync"/>.</summary>
    public Uri BaseAddress { get; private set; } = new("http://127.0.0.1/");

    /// <summary>Every request received so far, in order of arrival.</summary>
    public IReadOnlyList<RecordedRequest> Requests => _requests.Snapshot();

    /// <summary>The record behind <see cref="Requests"/>: the newest few thousand requests.</summary>
    public RequestRecorder<RecordedRequest> Recorder => _requests;

    /// <summary>Where the game server of a hosted <see cref="GameServerHostPeer"/> listens; null when none runs.</summary>
    public IPEndPoint? GameServerEndPoint
    {
        get
        {
            foreach (IDevServerPeer peer in _peers)
            {
                // The pattern also requires a Server that is not null, so a peer that has not
                // started yet, or has stopped, is passed over.
                if (peer is GameServerHostPeer { Server: { } server })
                {
                    return server.EndPoint;
                }
            }

            return null;
        }
    }

    /// <summary>The address of a content folder, "http://127.0.0.1:port/content/{name}".</summary>
    public string ContentAddress(string name) => new Uri(BaseAddress, "content/" + name).ToString();

    /// <summary>Forgets the recorded requests.</summary>
    public void ClearRequests() => _requests.Clear();

    /// <summary>Adds a peer; call before <see cref="StartAsync"/>.</summary>
    public DevServerHost AddPeer(IDevServerPeer peer)
    {
        ArgumentNullException.ThrowIfNull(peer);
        // Endpoints are mapped once, during the start, so a peer added later would never have its
        // endpoints mapped.
        if (_server is not null)
        {
            throw new InvalidOperationException("Peers are added before the server starts.");
        }

        _peers.Add(peer);
        return this;
    }

    /// <summary>Binds 127.0.0.1 on the configured port and starts serving, then starts the peers.</summary>
    public async Task StartAsync(CancellationToken cancellationToken = default)
    {
        // The order matters: the port may be 0, so the real address is known only after binding,
        // and peers receive this host and may read BaseAddress while they start.
        _server = await LoopbackWebServer.StartAsync(_options.Port, MapEndpoints, cancellationToken).ConfigureAwait(false);
        BaseAddress = _server.BaseAddress;
        foreach (IDevServerPeer peer in _peers)
        {
            await peer.StartAsync(this, cancellationToken).ConfigureAwait(false);
        }
    }

    /// <summary>Stops the peers and the server.</summary>
    public async Task StopAsync()
    {
        // Makes a second call harmless, so DisposeAsync may follow an explicit StopAsync, and a
        // host that never started can be disposed.
        if (_server is null)
        {
            return;
        }

        // Comes first so that a request held by a long delay fault ends now instead of outlasting
        // the shutdown.
        _stopping.Cancel();
        foreach (IDevServerPeer peer in _peers)
        {
            await peer.StopAsync().ConfigureAwait(false);
        }

        await _server.DisposeAsync().ConfigureAwait(false);
        _server = null;
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        _stopping.Dispose();
    }

    /// <summary>
    /// Runs as a callback inside LoopbackWebServer.StartAsync. Record is added as middleware, so it
    /// also sees requests for peers' endpoints and requests that match no endpoint.
    /// </summary>
    private void MapEndpoints(WebApplication app)
    {
        app.Use(Record);
        app.MapGet(GatewayManifest.AndroidPath, ServeGatewayManifest);
        app.MapGet("/content/{folder}/{**path}", ServeContent);
        foreach (IDevServerPeer peer in _peers)
        {
            peer.MapEndpoints(app);
        }
    }

    /// <summary>
    /// Calls the rest of the pipeline and records the request in the finally block, so requests
    /// whose handler threw are recorded too. When logging is on, the response body is swapped for a
    /// counting stream to learn how many bytes were written.
    /// </summary>
    private async Task Record(HttpContext context, RequestDelegate next)
    {
        // Read once into a local, so the setup here and the finally block agree even if the option
        // changes during the request.
        TextWriter? log = _options.RequestLog;
        long started = 0;
        Stream? original = null;
        CountingStream? counted = null;
        if (log is not null)
        {
            // Only while logging, so that a quiet server does the same work per request as before.
            started = Stopwatch.GetTimestamp();
            original = context.Response.Body;
            counted = new CountingStream(original);
            context.Response.Body = counted;
        }

        bool failed = false;
        try
        {
            await next(context).ConfigureAwait(false);
            if (counted is not null && !context.RequestAborted.IsCancellationRequested)
            {
                // Text answers go through the body's pipe writer; what it still holds belongs to this answer.
                await context.Response.BodyWriter.FlushAsync(context.RequestAborted).ConfigureAwait(false);
            }
        }
        catch
        {
            failed = true;
            throw;
        }
        finally
        {
            if (original is not null)
            {
                // The wrapper serves this method only; the server gets its own stream back whether
                // the handler succeeded or threw.
                context.Response.Body = original;
            }

            HttpRequest request = context.Request;
            // Null marks a request without a Range header, as distinct from one with unusual text
            // in it.
            string? range = request.Headers.Range.Count > 0 ? request.Headers.Range.ToString() : null;
            _requests.Add(new RecordedRequest(request.Method, request.Path + request.QueryString, range, context.Response.StatusCode));
            if (log is not null)
            {
                // A handler that threw is answered 500 by the server once this returns, unless it had begun the answer.
                int status = failed && !context.Response.HasStarted ? StatusCodes.Status500InternalServerError : context.Response.StatusCode;
                WriteRequestLine(log, request, status, counted!.Count, Stopwatch.GetElapsedTime(started));
            }
        }
    }

    // "GET /content/1/manifest.json 200 1234 bytes 3 ms": the path without its query, which may carry tokens.
    private void WriteRequestLine(TextWriter log, HttpRequest request, int status, long bytes, TimeSpan elapsed)
    {
        // Milliseconds are cut, not rounded: 3.9 ms is logged as 3.
        string line = string.Create(
            CultureInfo.InvariantCulture,
            $"{request.Method} {request.PathBase}{request.Path} {status} {bytes} bytes {(long)elapsed.TotalMilliseconds} ms");
        lock (_logLock)
        {
            log.WriteLine(line);
            log.Flush();
        }
    }

    private async Task ServeGatewayManifest(HttpContext context)
    {
        // A configured manifest text is served as it stands, and the version options then have no
        // effect. Otherwise the manifest is built anew for each request and points back at this
        // server's content address.
        string body = _options.GatewayManifestJson ?? JsonSerializer.Serialize(new GatewayManifest
        {
            ClientMinVersion = _options.ClientMinVersion,
            ForderUrl = new Uri(BaseAddress, "content/").ToString(),
            FallbackResVersion = _options.FallbackBundleVersion,
        });
        await WriteBody(context, Encoding.UTF8.GetBytes(body), "application/json").ConfigureAwait(false);
    }

    private async Task ServeContent(HttpContext context, string folder, string? path)
    {
        string? file = ResolveContentFile(folder, path);
        if (file is null)
        {
            // A missing file can still be answered with a delay, status or empty-body fault. Cut
            // and changed-byte faults do nothing to the 404, yet Take has already counted the
            // request against Times.
            FaultSwitches.Fault? fault = Faults.Take(context.Request.Path);
            if (fault is not null && await ApplyHeadFaults(context, fault).ConfigureAwait(false))
            {
                return;
            }

            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        await ServeFile(context, file).ConfigureAwait(false);
    }

    /// <summary>
    /// Maps a folder key and the rest of the address to a full file path; null for an unknown key,
    /// an empty path, a path outside the folder or a file that does not exist.
    /// </summary>
    private string? ResolveContentFile(string folder, string? path)
    {
        if (!_options.ContentFolders.TryGetValue(folder, out string? root) || string.IsNullOrEmpty(path))
        {
            return null;
        }

        // The path comes from the request: it must stay inside the content folder.
        string full = Path.GetFullPath(Path.Combine(root, path));
        // The single trailing separator keeps sibling folders apart: with root /data/one, the path
        // ../one2/x resolves to /data/one2/x, which starts with /data/one but not with /data/one/.
        string rootFull = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return full.StartsWith(rootFull, StringComparison.Ordinal) && File.Exists(full) ? full : null;
    }

    private async Task ServeFile(HttpContext context, string file)
    {
        FaultSwitches.Fault? fault = Faults.Take(context.Request.Path);
        if (fault is not null && await ApplyHeadFaults(context, fault).ConfigureAwait(false))
        {
            return;
        }

        // A buffer size of 1 turns off the stream's own buffering, as the loop below already reads
        // in large chunks.
        await using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        long length = stream.Length;
        long start = 0;
        HttpResponse response = context.Response;
        response.ContentType = "application/octet-stream";
        response.Headers.AcceptRanges = "bytes";
        // The end is inclusive. An empty file gives end -1 and so a count of 0, and the loop stops
        // before its first read.
        long end = length - 1;
        if (TryParseRange(context.Request.Headers.Range.ToString(), out long from, out long to))
        {
            // An end of -1 means an open range, so only an end that was really given is compared
            // with the start.
            if (to >= 0 && to < from)
            {
                response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                response.Headers.ContentRange = "bytes */" + length.ToString(CultureInfo.InvariantCulture);
                response.ContentType = "text/plain; charset=utf-8";
                await response.WriteAsync(
                    "range end " + to.ToString(CultureInfo.InvariantCulture) + " is before its start " + from.ToString(CultureInfo.InvariantCulture),
                    context.RequestAborted).ConfigureAwait(false);
                return;
            }

            if (from >= length)
            {
                response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                response.Headers.ContentRange = "bytes */" + length.ToString(CultureInfo.InvariantCulture);
                return;
            }

            start = from;
            end = to >= 0 ? Math.Min(to, length - 1) : length - 1;
            response.StatusCode = StatusCodes.Status206PartialContent;
            response.Headers.ContentRange = "bytes " + start.ToString(CultureInfo.InvariantCulture) + "-" +
                end.ToString(CultureInfo.InvariantCulture) + "/" + length.ToString(CultureInfo.InvariantCulture);
        }

        long count = end - start + 1;
        response.ContentLength = count;
        stream.Position = start;
        // Counted from the first byte sent, not from the start of the file, so in a range answer
        // the cut falls relative to the range.
        long cutAfter = fault?.CutAfterBytes ?? -1;
        bool wrong = fault?.WrongBytes ?? false;
        byte[] buffer = new byte[BufferSize];
        long sent = 0;
        CancellationToken token = context.RequestAborted;
        while (true)
        {
            int want = (int)Math.Min(buffer.Length, count - sent);
            if (cutAfter >= 0)
            {
                // With a cut after 300,000 bytes of a larger file, the passes send 262,144 and
                // 37,856 bytes; the third finds nothing left, flushes so that those bytes go out,
                // and aborts. The client then holds less than the announced Content-Length.
                if (cutAfter - sent <= 0)
                {
                    await response.Body.FlushAsync(token).ConfigureAwait(false);
                    context.Abort();
                    return;
                }

                want = (int)Math.Min(want, cutAfter - sent);
            }

            if (want == 0)
            {
                return;
            }

            int read = await stream.ReadAsync(buffer.AsMemory(0, want), token).ConfigureAwait(false);
            // The file ended earlier than its length at opening promised; without this the loop
            // would never finish.
            if (read == 0)
            {
                return;
            }

            if (wrong && sent == 0)
            {
                // Flipping all bits always changes the byte. It is the first byte of the answer,
                // so for a range from 200 it is the file's byte 200.
                buffer[0] ^= 0xFF;
            }

            await response.Body.WriteAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false);
            sent += read;
        }
    }

    // Delay, status and empty-body faults; true when the answer is complete.
    private async Task<bool> ApplyHeadFaults(HttpContext context, FaultSwitches.Fault fault)
    {
        if (fault.DelayMilliseconds > 0)
        {
            // Either the client leaving or the host stopping ends the wait.
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _stopping.Token);
            try
            {
                await Task.Delay(fault.DelayMilliseconds, linked.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // Reported as complete so that the caller writes nothing more to this request.
                return true;
            }
        }

        // A status fault wins over an empty-body fault when both are set. A delay alone falls
        // through to false, and the normal answer follows late.
        if (fault.StatusCode > 0)
        {
            context.Response.StatusCode = fault.StatusCode;
            return true;
        }

        if (fault.EmptyBody)
        {
            context.Response.StatusCode = StatusCodes.Status200OK;
            context.Response.ContentLength = 0;
            return true;
        }

        return false;
    }

    private async Task WriteBody(HttpContext context, byte[] body, string contentType)
    {
        FaultSwitches.Fault? fault = Faults.Take(context.Request.Path);
        if (fault is not null && await ApplyHeadFaults(context, fault).ConfigureAwait(false))
        {
            return;
        }

        if (fault?.WrongBytes == true && body.Length > 0)
        {
            // Changes a copy, so the caller's array keeps its content.
            body = (byte[])body.Clone();
            body[0] ^= 0xFF;
        }

        context.Response.ContentType = contentType;
        context.Response.ContentLength = body.Length;
        // A cut at or beyond the body's length is ignored here, and the body is sent whole.
        if (fault is not null && fault.CutAfterBytes >= 0 && fault.CutAfterBytes < body.Length)
        {
            await context.Response.Body.WriteAsync(body.AsMemory(0, (int)fault.CutAfterBytes)).ConfigureAwait(false);
            await context.Response.Body.FlushAsync().ConfigureAwait(false);
            context.Abort();
            return;
        }

        await context.Response.Body.WriteAsync(body).ConfigureAwait(false);
    }

    // Only "bytes=N-" and "bytes=N-M" of one range are understood; anything else is served whole. The end is -1
    // when the range runs to the end of the file.
    private static bool TryParseRange(string header, out long from, out long to)
    {
        from = 0;
        to = -1;
        if (!header.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase) || header.Contains(','))
        {
            return false;
        }

        // Skips the six characters of "bytes=".
        ReadOnlySpan<char> range = header.AsSpan(6);
        int dash = range.IndexOf('-');
        // A dash at index 0, as in the suffix form "bytes=-500", is refused along with a missing
        // dash. NumberStyles.None allows digits only, so a parsed number is never negative and -1
        // stays free to mean an open end.
        if (dash <= 0 || !long.TryParse(range[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out from))
        {
            return false;
        }

        ReadOnlySpan<char> last = range[(dash + 1)..];
        if (last.IsEmpty)
        {
            return true;
        }

        if (!long.TryParse(last, NumberStyles.None, CultureInfo.InvariantCulture, out to))
        {
            // The failed parse has set the value to 0, so the open-end mark is put back.
            to = -1;
            return false;
        }

        return true;
    }
}

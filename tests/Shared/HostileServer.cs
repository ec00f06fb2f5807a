using System;
using System.Collections.Concurrent;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace TestKit;

/// <summary>
/// A raw TCP server on 127.0.0.1 that answers each connection with a script, so tests can play a server that stalls,
/// trickles, redirects to any scheme, lies about lengths or floods frames. Nothing here speaks correct HTTP unless the
/// script makes it; that is the point.
/// </summary>
public sealed class HostileServer : IAsyncDisposable
{
    private readonly TcpListener _listener;
    private readonly Func<HostileConnection, Task> _script;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentBag<Task> _running = new();
    private readonly Task _acceptLoop;
    private int _accepted;

    private HostileServer(Func<HostileConnection, Task> script)
    {
        _script = script;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptLoop = AcceptLoopAsync();
    }

    /// <summary>The port chosen on 127.0.0.1.</summary>
    public int Port { get; }

    /// <summary>"http://127.0.0.1:port".</summary>
    public string Url => "http://127.0.0.1:" + Port;

    /// <summary>How many connections were accepted so far.</summary>
    public int Accepted => Volatile.Read(ref _accepted);

    /// <summary>The requests read with <see cref="HostileConnection.ReadHttpRequestAsync"/>, in order of arrival.</summary>
    public ConcurrentQueue<HttpRequestSeen> HttpRequests { get; } = new();

    /// <summary>Bytes the scripts have sent, over every connection.</summary>
    public long BytesSent => Interlocked.Read(ref _bytesSent);

    internal long _bytesSent;

    /// <summary>Cancelled when the server is disposed; scripts that stall wait on it.</summary>
    public CancellationToken Stopping => _stop.Token;

    /// <summary>Starts a server that runs <paramref name="script"/> for every connection it accepts.</summary>
    public static HostileServer Start(Func<HostileConnection, Task> script) => new(script);

    /// <summary>An HTTP server whose every answer is <paramref name="script"/>, after the request head was read.</summary>
    public static HostileServer Http(Func<HostileConnection, Task> script) => new(async connection =>
    {
        await connection.ReadHttpHeadAsync().ConfigureAwait(false);
        await script(connection).ConfigureAwait(false);
    });

    /// <summary>An HTTP server that redirects every request to <paramref name="location"/>.</summary>
    public static HostileServer Redirect(string location, int status = 302) => Http(c =>
        c.SendAsync("HTTP/1.1 " + status + " Moved\r\nLocation: " + location + "\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));

    /// <summary>An HTTP server that sends a 200 head claiming <paramref name="contentLength"/> bytes and then stalls.</summary>
    public static HostileServer StallAfterHead(long contentLength, string prefix = "") => Http(async c =>
    {
        await c.SendAsync(HttpHead(200, contentLength) + prefix).ConfigureAwait(false);
        await c.StallAsync().ConfigureAwait(false);
    });

    /// <summary>An HTTP server that sends <paramref name="body"/> one chunk of <paramref name="chunk"/> bytes per <paramref name="interval"/>.</summary>
    public static HostileServer Trickle(byte[] body, int chunk, TimeSpan interval) => Http(async c =>
    {
        await c.SendAsync(HttpHead(200, body.Length)).ConfigureAwait(false);
        await c.TrickleAsync(body, chunk, interval).ConfigureAwait(false);
    });

    /// <summary>
    /// An HTTP server that reads each request whole (noted in <see cref="HttpRequests"/>) and sends the bytes
    /// <paramref name="answer"/> gives for it, or, for null, holds the connection without a word.
    /// </summary>
    public static HostileServer Answer(Func<HttpRequestSeen, byte[]?> answer) => new(async connection =>
    {
        HttpRequestSeen request = await connection.ReadHttpRequestAsync().ConfigureAwait(false);
        byte[]? reply = answer(request);
        if (reply is null)
        {
            await connection.StallAsync().ConfigureAwait(false);
            return;
        }

        await connection.SendAsync(reply).ConfigureAwait(false);
        connection.Socket.Shutdown(SocketShutdown.Send);
    });

    /// <summary>An HTTP response head with a status, a Content-Length (none when negative) and Connection: close.</summary>
    public static string HttpHead(int status, long contentLength, string extraHeaders = "", string reason = "Status") =>
        "HTTP/1.1 " + status + " " + reason + "\r\n" + (contentLength >= 0 ? "Content-Length: " + contentLength + "\r\n" : string.Empty)
        + extraHeaders + "Connection: close\r\n\r\n";

    /// <summary>
    /// A whole HTTP response: the head (Content-Length of the body unless <paramref name="announcedLength"/> says
    /// another, none when negative), then the body.
    /// </summary>
    public static byte[] HttpReply(int status, string reason, byte[] body, string extraHeaders = "", long? announcedLength = null)
    {
        byte[] head = Encoding.Latin1.GetBytes(HttpHead(status, announcedLength ?? body.Length, extraHeaders, reason));
        byte[] reply = new byte[head.Length + body.Length];
        head.CopyTo(reply, 0);
        body.CopyTo(reply, head.Length);
        return reply;
    }

    /// <summary>A whole HTTP response with a UTF-8 text body of the given content type.</summary>
    public static byte[] HttpText(int status, string reason, string body, string contentType = "text/plain; charset=utf-8") =>
        HttpReply(status, reason, Encoding.UTF8.GetBytes(body), "Content-Type: " + contentType + "\r\n");

    /// <summary>Stops accepting, cancels stalled scripts and closes every connection.</summary>
    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        try
        {
            await _acceptLoop.ConfigureAwait(false);
        }
        catch (Exception)
        {
        }

        foreach (Task task in _running)
        {
            try
            {
                await task.WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
            }
            catch (Exception)
            {
            }
        }

        _stop.Dispose();
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception)
            {
                return;
            }

            Interlocked.Increment(ref _accepted);
            _running.Add(RunAsync(new HostileConnection(this, client)));
        }
    }

    private async Task RunAsync(HostileConnection connection)
    {
        using (connection)
        {
            try
            {
                await _script(connection).ConfigureAwait(false);
            }
            catch (Exception)
            {
                // The client hung up or the server is stopping: both are what these scripts provoke.
            }
        }
    }
}

/// <summary>One accepted connection of a <see cref="HostileServer"/>, with the moves a script can make.</summary>
public sealed class HostileConnection : IDisposable
{
    private readonly HostileServer _server;
    private readonly TcpClient _client;

    internal HostileConnection(HostileServer server, TcpClient client)
    {
        _server = server;
        _client = client;
        _client.NoDelay = true;
        Stream = client.GetStream();
    }

    /// <summary>The connection's stream.</summary>
    public NetworkStream Stream { get; }

    /// <summary>The underlying socket, e.g. to shrink its send buffer.</summary>
    public Socket Socket => _client.Client;

    /// <summary>Cancelled when the server is disposed.</summary>
    public CancellationToken Stopping => _server.Stopping;

    /// <summary>Reads up to the blank line that ends an HTTP request head and returns the head as text.</summary>
    public async Task<string> ReadHttpHeadAsync()
    {
        var head = new StringBuilder();
        byte[] one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await Stream.ReadAsync(one, Stopping).ConfigureAwait(false) == 0)
            {
                break;
            }

            head.Append((char)one[0]);
            if (head.Length > 64 * 1024)
            {
                break;
            }
        }

        return head.ToString();
    }

    /// <summary>
    /// Reads one HTTP request, its head and the body its Content-Length announces, and notes it in the server's
    /// <see cref="HostileServer.HttpRequests"/>.
    /// </summary>
    public async Task<HttpRequestSeen> ReadHttpRequestAsync()
    {
        string head = await ReadHttpHeadAsync().ConfigureAwait(false);
        if (!head.EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            throw new IOException("The connection closed inside the request head.");
        }

        var request = HttpRequestSeen.Parse(head);
        string? length = request.Header("Content-Length");
        if (length is not null)
        {
            request = request with { Body = await ReadExactlyAsync(int.Parse(length, System.Globalization.CultureInfo.InvariantCulture)).ConfigureAwait(false) };
        }

        _server.HttpRequests.Enqueue(request);
        return request;
    }

    /// <summary>Reads exactly <paramref name="count"/> bytes (a request frame, say).</summary>
    public async Task<byte[]> ReadExactlyAsync(int count)
    {
        byte[] bytes = new byte[count];
        await Stream.ReadExactlyAsync(bytes, Stopping).ConfigureAwait(false);
        return bytes;
    }

    /// <summary>Sends text as Latin-1 bytes.</summary>
    public Task SendAsync(string text) => SendAsync(Encoding.Latin1.GetBytes(text));

    /// <summary>Sends bytes at once.</summary>
    public async Task SendAsync(ReadOnlyMemory<byte> bytes)
    {
        await Stream.WriteAsync(bytes, Stopping).ConfigureAwait(false);
        Interlocked.Add(ref _server._bytesSent, bytes.Length);
    }

    /// <summary>Sends <paramref name="bytes"/> a chunk at a time with a pause between chunks.</summary>
    public async Task TrickleAsync(ReadOnlyMemory<byte> bytes, int chunk, TimeSpan interval)
    {
        for (int offset = 0; offset < bytes.Length; offset += chunk)
        {
            await SendAsync(bytes.Slice(offset, Math.Min(chunk, bytes.Length - offset))).ConfigureAwait(false);
            await Task.Delay(interval, Stopping).ConfigureAwait(false);
        }
    }

    /// <summary>Sends <paramref name="frame"/> <paramref name="count"/> times, batched into large writes.</summary>
    public async Task FloodAsync(ReadOnlyMemory<byte> frame, int count)
    {
        int perBatch = Math.Max(1, (64 * 1024) / Math.Max(1, frame.Length));
        byte[] batch = new byte[perBatch * frame.Length];
        for (int i = 0; i < perBatch; i++)
        {
            frame.CopyTo(batch.AsMemory(i * frame.Length));
        }

        for (int sent = 0; sent < count; sent += perBatch)
        {
            int n = Math.Min(perBatch, count - sent);
            await SendAsync(batch.AsMemory(0, n * frame.Length)).ConfigureAwait(false);
        }
    }

    /// <summary>Keeps the connection open without sending until the server is disposed or the peer hangs up.</summary>
    public async Task StallAsync()
    {
        byte[] sink = new byte[4096];
        while (await Stream.ReadAsync(sink, Stopping).ConfigureAwait(false) > 0)
        {
        }
    }

    /// <summary>Closes the connection.</summary>
    public void Dispose() => _client.Dispose();
}

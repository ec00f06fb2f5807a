/*
 * Serves scripted HTTP replies to the web request tests and records what each client sent. The
 * constructor starts listening and launches the accept loop, which hands every connection to its
 * own task. That task reads one request, queues it, asks the handler for a reply and writes it. A
 * null reply parks the connection in a list that Dispose closes. The handler runs on pool threads,
 * possibly several at once, so state it shares with a test must allow for that.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace Engine.Tests.Services;

// A tiny HTTP/1.1 server on 127.0.0.1 over a raw socket, so tests see the bytes a request really sent and can answer
// with exactly the bytes they want (or not answer at all). One request per connection.
internal sealed class LoopbackHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers in parallel tests do not collide. The
    /// real number is known only after Start, which is why the constructor reads it then.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<Request, Reply?> _handler;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Connections left unanswered. Serve tasks add to it while Dispose walks it, so both lock the
    /// list.
    /// </summary>
    private readonly List<TcpClient> _held = new();

    public LoopbackHttpServer(Func<Request, Reply?> handler)
    {
        _handler = handler;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string Url(string path) => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + path;

    public ConcurrentQueue<Request> Requests { get; } = new();

    public void Dispose()
    {
        // Cancelled before anything is closed, so that the errors the closing causes in Serve find
        // the flag set and are swallowed there.
        _stop.Cancel();
        _listener.Stop();
        lock (_held)
        {
            foreach (TcpClient client in _held)
            {
                client.Dispose();
            }
        }
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                // A cancelled accept and a stopped listener both arrive here as exceptions and end
                // the loop.
                return;
            }

            // Not awaited, so a slow or silent connection does not keep the next one from being
            // accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            NetworkStream stream = client.GetStream();
            Request request = await ReadRequest(stream);
            // Queued before the handler runs, so a test can wait for a request to arrive even if
            // it gets no answer.
            Requests.Enqueue(request);
            Reply? reply = _handler(request);
            if (reply is null)
            {
                // No answer: hold the connection open until the server stops.
                lock (_held)
                {
                    _held.Add(client);
                }

                return;
            }

            var head = new StringBuilder();
            head.Append("HTTP/1.1 ").Append(reply.Status.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(reply.Reason).Append("\r\n");
            foreach ((string name, string value) in reply.Headers)
            {
                head.Append(name).Append(": ").Append(value).Append("\r\n");
            }

            if (reply.SendLength)
            {
                // The announced length may differ from the real one: 10 with a 3-byte body makes a
                // reply that looks cut short.
                int length = reply.AnnouncedLength ?? reply.Body.Length;
                head.Append("Content-Length: ").Append(length.ToString(CultureInfo.InvariantCulture)).Append("\r\n");
            }

            // When no length was sent, the close announced here is what marks the end of the body.
            head.Append("Connection: close\r\n\r\n");
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
            await stream.WriteAsync(reply.Body);
            await stream.FlushAsync();
            client.Client.Shutdown(SocketShutdown.Send);
            client.Dispose();
        }
        catch (Exception) when (_stop.IsCancellationRequested)
        {
        }
        catch (IOException)
        {
            // Reached when the client goes away midway, including the short head reported by
            // ReadRequest and a body that ends before its announced length.
            client.Dispose();
        }
    }

    private static async Task<Request> ReadRequest(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        // Reads one byte at a time up to the blank line (CR LF CR LF), so no byte of the body is
        // taken by mistake. The count check keeps the from-the-end indexes valid for the first
        // bytes.
        while (head.Count < 4 || !(head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one) == 0)
            {
                throw new IOException("Connection closed inside the request head.");
            }

            head.Add(one[0]);
        }

        string[] lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        string[] start = lines[0].Split(' ');
        var headers = new List<(string Name, string Value)>();
        for (int i = 1; i < lines.Length; i++)
        {
            int colon = lines[i].IndexOf(':');
            // Cuts at the first colon only, so "X-Time: 12:30" keeps the value "12:30".
            headers.Add((lines[i][..colon], lines[i][(colon + 1)..].Trim()));
        }

        var request = new Request(start[0], start[1], headers, []);
        string? length = request.Header("Content-Length");
        if (length is not null)
        {
            // The body is read only by Content-Length; a request without that header keeps the
            // empty body.
            var body = new byte[int.Parse(length, CultureInfo.InvariantCulture)];
            await stream.ReadExactlyAsync(body);
            request = request with { Body = body };
        }

        return request;
    }

    public sealed record Request(string Method, string Target, List<(string Name, string Value)> Headers, byte[] Body)
    {
        /// <summary>
        /// Ignores case and returns the first match, or null if the header is absent. Tests that
        /// care about duplicates look through Headers themselves.
        /// </summary>
        public string? Header(string name)
        {
            foreach ((string n, string v) in Headers)
            {
                if (string.Equals(n, name, StringComparison.OrdinalIgnoreCase))
                {
                    return v;
                }
            }

            return null;
        }
    }

    /// <summary>
    /// SendLength false leaves Content-Length out, and AnnouncedLength replaces the true length in
    /// the header without changing the body sent.
    /// </summary>
    public sealed record Reply(int Status, string Reason, byte[] Body, List<(string Name, string Value)> Headers, bool SendLength = true, int? AnnouncedLength = null)
    {
        public static Reply Text(int status, string reason, string body, string? contentType = "text/plain; charset=utf-8") =>
            new(status, reason, Encoding.UTF8.GetBytes(body), contentType is null ? new() : new() { ("Content-Type", contentType) });
    }
}

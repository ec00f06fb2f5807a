/*
 * Serves the update tests over real HTTP: the constructor starts listening and launches an accept
 * loop, which hands each connection to its own Answer task. Status and Body are read when a
 * request is answered, so a test can change them between requests. Dispose cancels the token and
 * stops the listener, which ends the loop.
 */
using System;
using System.Collections.Concurrent;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace Tarn.Tests.Boot;

// A gateway on 127.0.0.1 over a raw socket that answers every request with the status and body the test sets (one
// request per connection), and notes when, on the given clock, each request arrived.
internal sealed class ManifestServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers do not collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<double> _now;

    public ManifestServer(Func<double> now)
    {
        _now = now;
        _listener.Start();
        // The assigned port is known only after Start.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = System.Threading.Tasks.Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string Host => "http://127.0.0.1:" + Port;

    /// <summary>
    /// Written by the test thread and read by answer tasks, hence volatile here and on Body.
    /// </summary>
    public volatile int Status = 200;

    public volatile string Body = string.Empty;

    public ConcurrentQueue<(string Path, double Time)> Requests { get; } = new();

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async System.Threading.Tasks.Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                // Cancelling the token or stopping the listener makes this throw, which is the
                // normal way out of the loop.
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }

            _ = System.Threading.Tasks.Task.Run(() => Answer(client));
        }
    }

    private async System.Threading.Tasks.Task Answer(TcpClient client)
    {
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                var reader = new StreamReader(stream, Encoding.ASCII, false, 1024, leaveOpen: true);
                string? requestLine = await reader.ReadLineAsync();
                // Skips the headers up to the blank line; a closed connection yields null and ends
                // the loop too.
                while (!string.IsNullOrEmpty(await reader.ReadLineAsync()))
                {
                }

                // GET /a.json HTTP/1.1 gives /a.json.
                string path = requestLine?.Split(' ')[1] ?? string.Empty;
                // Queued before the reply is written, so a client that has its answer is already
                // counted.
                Requests.Enqueue((path, _now()));
                // Content-Length must count encoded bytes, not characters, so the body is encoded
                // first.
                byte[] body = Encoding.UTF8.GetBytes(Body);
                string head = "HTTP/1.1 " + Status + " X\r\nContent-Type: application/json\r\nContent-Length: " + body.Length + "\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                await stream.WriteAsync(body);
                await stream.FlushAsync();
            }
            catch (Exception)
            {
                // The client gave up (a refused body, a time limit); nothing to answer.
            }
        }
    }
}

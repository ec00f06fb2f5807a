using System;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading.Tasks;

namespace Tarn.Tests.Boot;

// A gateway on 127.0.0.1 that answers every request with the status and body the test sets, and notes when
// (on the given clock) each request arrived.
internal sealed class ManifestServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Func<double> _now;

    public ManifestServer(Func<double> now)
    {
        _now = now;
        Port = FreePort();
        _listener.Prefixes.Add("http://127.0.0.1:" + Port + "/");
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public int Port { get; }

    public string Host => "http://127.0.0.1:" + Port;

    public volatile int Status = 200;

    public volatile string Body = string.Empty;

    public ConcurrentQueue<(string Path, double Time)> Requests { get; } = new();

    public void Dispose()
    {
        _listener.Close();
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception)
            {
                return;
            }

            Requests.Enqueue((context.Request.Url!.AbsolutePath, _now()));
            byte[] body = Encoding.UTF8.GetBytes(Body);
            context.Response.StatusCode = Status;
            context.Response.ContentLength64 = body.Length;
            await context.Response.OutputStream.WriteAsync(body);
            context.Response.Close();
        }
    }
}

/*
 * Setup fills the body, starts a loopback HttpListener and leaves Serve answering requests one at
 * a time until Cleanup closes the listener. Both benchmarks fetch the same URL and return the
 * number of bytes received. The engine variant also needs a running world, which CurrentWorld
 * creates on demand and keeps in a field for later calls.
 */
using System;
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;
using BenchmarkDotNet.Attributes;
using Engine;
using WebRequest = Engine.WebRequest;

namespace Benchmarks;

// One loopback GET of a 16 KiB body: the engine's web request (thread pool, completion through the frame loop)
// against a plain HttpClient call, so the cost of the hop back to the main thread shows.
[MemoryDiagnoser]
public class WebRequestGetBenchmark
{
    private readonly byte[] _body = new byte[16 * 1024];
    private HttpListener? _listener;
    private HttpClient? _client;
    private CancellationTokenSource? _stop;
    private string _url = string.Empty;
    private BenchWorld? _bench;

    [GlobalSetup]
    public void Setup()
    {
        // The fixed seed gives the same bytes on each run; they are filled in before Serve can
        // send them.
        new Random(1).NextBytes(_body);
        int port = FreePort();
        _url = "http://127.0.0.1:" + port + "/body";
        _listener = new HttpListener();
        _listener.Prefixes.Add("http://127.0.0.1:" + port + "/");
        _listener.Start();
        _stop = new CancellationTokenSource();
        _ = Task.Run(Serve);
        _client = new HttpClient();
        Log.ConsoleEnabled = false;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _stop?.Cancel();
        _listener?.Close();
        _client?.Dispose();
        _bench?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int HttpClientGet() => _client!.GetByteArrayAsync(_url).GetAwaiter().GetResult().Length;

    [Benchmark]
    public int EngineWebRequestGet()
    {
        World world = CurrentWorld();
        using var request = WebRequest.Get(_url);
        WebRequestOperation operation = request.Send();
        // Ticking here drives the frame loop that delivers the completion; blocking this thread
        // instead would leave IsDone false.
        while (!operation.IsDone)
        {
            world.Tick();
        }

        return request.ResponseBytes!.Length;
    }

    // The frame loop belongs to the thread that started the world; the benchmark thread is that thread.
    private World CurrentWorld()
    {
        if (_bench is null || !_bench.World.IsMainThread)
        {
            _bench?.Dispose();
            _bench = BenchWorld.Start(machineClock: true);
        }

        return _bench.World;
    }

    private async Task Serve()
    {
        while (!_stop!.IsCancellationRequested)
        {
            HttpListenerContext context;
            // The token is only checked between requests, so a pending wait ends when Cleanup
            // closes the listener and this call throws.
            try
            {
                context = await _listener!.GetContextAsync();
            }
            catch (Exception)
            {
                return;
            }

            // Set before the first write, because the headers go out with it.
            context.Response.ContentLength64 = _body.Length;
            await context.Response.OutputStream.WriteAsync(_body);
            context.Response.Close();
        }
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port, readable only once the probe has started.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}

using System;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using DevServer.GameServer;
using Engine;
using Game.Protocol;
using Google.Protobuf;
using Platform.CrashReport;
using Tarn;

namespace Benchmarks;

// The main thread's own work per remote call, without waiting on the network.
// Issue is SocketService.Call: the log line, the breadcrumbs with the stack capture, the session id, the sending
// limit, the encoding, the send queue and NETWORK_SENDING, and the reply registration. Each batch opens a new
// connection first, as SocketService.Open does, so session ids start again at 1 and the reply table holds one batch
// (a connect per 4,096 calls, a few nanoseconds a call). Its frames go to a loopback peer that reads and drops them,
// so sends never back up; the sending itself runs on thread-pool threads.
// Reply is the handling of one reply body as the main-thread queue runs it: decoding, the reply table, the reply log
// line and breadcrumbs, parsing, the typed callback and NETWORK_CALLBACK; each reply's entry is registered again
// first (a dictionary store, counted in both rows).
// StackCapture is the breadcrumb's capture of the calling stack alone, which every call makes.
// The log filter is at warnings, as the boot sets it; each event has a listener, and the bus delivers once a batch.
[MemoryDiagnoser]
public class NetCallCostBenchmark
{
    private const int Batch = 4096;
    private const uint ReplySession = 7;

    // Where the peer drops what it reads; shared, since nothing reads it back.
    private static readonly byte[] s_sink = new byte[64 * 1024];

    private readonly string[] _names = new string[Batch];
    private readonly EchoRequest _request = new() { Number = 12, Text = "benchmark call" };
    private readonly SteppingClock _clock = new();
    private BenchWorld? _bench;
    private SocketService? _service;
    private SocketResponseCenter? _responses;
    private SocketOperate? _decoder;
    private Action<EchoReply>? _onReply;
    private TcpListener? _listener;
    private byte[] _reply = Array.Empty<byte>();
    private int _answered;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        Log.Filter = LogType.Warning;
        _bench = BenchWorld.Start(machineClock: true);
        TimeUtils.Clock = _clock;
        var services = new SceneObject("net");
        services.Add<MainThreadTaskService>();
        services.Add<EventManager>();
        _responses = services.Add<SocketResponseCenter>();
        services.Add<ServerNotificationCenter>();
        _service = services.Add<SocketService>();
        EventManager.Instance!.Register(EventManager.CanNotHotFixId.NETWORK_SENDING, _ => { });
        EventManager.Instance.Register(EventManager.CanNotHotFixId.NETWORK_CALLBACK, _ => { });
        _onReply = _ => _answered++;
        for (int i = 0; i < Batch; i++)
        {
            _names[i] = "bench_module.cs_request" + i;
        }

        byte[] frame = GameServerFrames.EncodeReply(ReplySession, _names[0], new EchoReply { Number = 12, Text = "benchmark call" }.ToByteArray());
        _reply = frame.AsSpan(4).ToArray();
        _decoder = new SocketOperate();
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        _ = AcceptAsync(_listener);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _service?.Close();
        _listener?.Stop();
        TimeUtils.Clock = TimeProvider.System;
        Log.Filter = LogType.Log;
        CrashReportAgent.Reset();
        _bench?.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Batch)]
    public int Issue()
    {
        _service!.Open("127.0.0.1", ((IPEndPoint)_listener!.LocalEndpoint).Port, 5);

        // A new second for every batch, so no name meets the sending limit.
        _clock.Step();
        for (int i = 0; i < Batch; i++)
        {
            _service.Call(_names[i], _request, _onReply!);
        }

        EventManager.Instance!.OnUpdate();
        return _responses!.PendingCount;
    }

    [Benchmark(OperationsPerInvoke = Batch)]
    public int Reply()
    {
        _answered = 0;
        for (int i = 0; i < Batch; i++)
        {
            _responses!.Register(ReplySession, _onReply!);
            _decoder!.OnReceiveComplete(_reply);
        }

        EventManager.Instance!.OnUpdate();
        return _answered;
    }

    [Benchmark]
    public void StackCapture() => Singleton<BuglyLogManager>.Instance.LogStackInfo();

    private static async System.Threading.Tasks.Task AcceptAsync(TcpListener listener)
    {
        try
        {
            while (true)
            {
                Socket peer = await listener.AcceptSocketAsync().ConfigureAwait(false);
                _ = DropAsync(peer);
            }
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            // The listener stopped at cleanup.
        }
    }

    private static async System.Threading.Tasks.Task DropAsync(Socket peer)
    {
        try
        {
            while (await peer.ReceiveAsync(s_sink, SocketFlags.None).ConfigureAwait(false) > 0)
            {
            }
        }
        catch (SocketException)
        {
            // The client closed its end with the next batch's open.
        }
        finally
        {
            peer.Dispose();
        }
    }

    private sealed class SteppingClock : TimeProvider
    {
        private long _ms = 1_000_000;

        public void Step() => _ms += 1000;

        public override DateTimeOffset GetUtcNow() => DateTimeOffset.FromUnixTimeMilliseconds(_ms);
    }
}

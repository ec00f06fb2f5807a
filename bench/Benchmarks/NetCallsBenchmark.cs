using System;
using System.Buffers.Binary;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Threading;
using BenchmarkDotNet.Attributes;
using DevServer.GameServer;
using Engine;
using Tarn;
using Tarn.Net.Dev;

namespace Benchmarks;

// Remote calls over loopback, 100 in flight: the whole channel (framing, send queue, receive loop, main-thread queue,
// typed reply, events) against a raw socket that writes the same request frames to a byte echo and reads them back.
// Each batch uses 100 different method names and the system clock steps a second per batch, so no call meets the
// sending limit.
[MemoryDiagnoser]
public class NetCallsBenchmark
{
    private const int Batch = 100;

    private readonly string[] _names = new string[Batch];
    private readonly EchoRequest _request = new() { Number = 12, Text = "benchmark call" };
    private readonly SteppingClock _clock = new();
    private World? _world;
    private GameServerPeer? _server;
    private SocketService? _service;
    private Action<EchoReply>? _onReply;
    private int _replies;

    private TcpListener? _echoListener;
    private Socket? _raw;
    private byte[] _rawFrames = Array.Empty<byte>();
    private byte[] _rawBuffer = Array.Empty<byte>();

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        string data = Path.Combine(Path.GetTempPath(), "tarn-bench-" + Guid.NewGuid().ToString("N"));
        _world = World.Start(new WorldOptions { PersistentDataPath = data });
        TimeUtils.Clock = _clock;
        var services = new SceneObject("net");
        services.Add<MainThreadTaskService>();
        services.Add<EventManager>();
        services.Add<SocketResponseCenter>();
        services.Add<ServerNotificationCenter>();
        _service = services.Add<SocketService>();
        _server = GameServerPeer.Start();
        _service.Open("127.0.0.1", _server.Port, 5);
        _onReply = _ => _replies++;
        for (int i = 0; i < Batch; i++)
        {
            _names[i] = "bench_module.cs_request" + i;
        }

        _echoListener = new TcpListener(IPAddress.Loopback, 0);
        _echoListener.Start();
        _ = System.Threading.Tasks.Task.Run(EchoAsync);
        _raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _raw.Connect((IPEndPoint)_echoListener.LocalEndpoint);
        var frames = new MemoryStream();
        for (int i = 0; i < Batch; i++)
        {
            byte[] body = SocketFrameCodec.EncodeRequest((uint)(i + 1), _names[i], _request);
            frames.Write(SocketFrameCodec.EncodeHead(body.Length));
            frames.Write(body);
        }

        _rawFrames = frames.ToArray();
        _rawBuffer = new byte[_rawFrames.Length];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _service?.Close();
        _server?.Dispose();
        _raw?.Dispose();
        _echoListener?.Stop();
        TimeUtils.Clock = TimeProvider.System;
        _world?.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch)]
    public void RawSocketEcho()
    {
        // Same bytes each way, one write per frame as the channel does; read frame by frame: head, then body.
        int offset = 0;
        for (int i = 0; i < Batch; i++)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(_rawFrames.AsSpan(offset));
            _raw!.Send(_rawFrames, offset, 4 + length, SocketFlags.None);
            offset += 4 + length;
        }

        offset = 0;
        while (offset < _rawBuffer.Length)
        {
            ReadExactly(_rawBuffer, offset, 4);
            int length = BinaryPrimitives.ReadInt32BigEndian(_rawBuffer.AsSpan(offset));
            ReadExactly(_rawBuffer, offset + 4, length);
            offset += 4 + length;
        }
    }

    [Benchmark(OperationsPerInvoke = Batch)]
    public void RemoteCalls()
    {
        _clock.Step();
        _replies = 0;
        for (int i = 0; i < Batch; i++)
        {
            _service!.Call(_names[i], _request, _onReply!);
        }

        var spin = new SpinWait();
        while (_replies < Batch)
        {
            _world!.Tick();
            spin.SpinOnce(-1);
        }
    }

    private void ReadExactly(byte[] buffer, int offset, int count)
    {
        while (count > 0)
        {
            int n = _raw!.Receive(buffer, offset, count, SocketFlags.None);
            if (n == 0)
            {
                throw new IOException("The echo server closed the connection.");
            }

            offset += n;
            count -= n;
        }
    }

    private async System.Threading.Tasks.Task EchoAsync()
    {
        using Socket socket = await _echoListener!.AcceptSocketAsync().ConfigureAwait(false);
        socket.NoDelay = true;
        byte[] buffer = new byte[64 * 1024];
        while (true)
        {
            int n;
            try
            {
                n = await socket.ReceiveAsync(buffer, SocketFlags.None).ConfigureAwait(false);
            }
            catch (SocketException)
            {
                return;
            }

            if (n == 0)
            {
                return;
            }

            await socket.SendAsync(buffer.AsMemory(0, n), SocketFlags.None).ConfigureAwait(false);
        }
    }

    private sealed class SteppingClock : TimeProvider
    {
        private long _ms = 1_000_000;

        public void Step() => _ms += 1000;

        public override DateTimeOffset GetUtcNow() => DateTimeOffset.FromUnixTimeMilliseconds(_ms);
    }
}

using System;
using System.Buffers.Binary;
using System.IO;
using System.Net.Sockets;
using System.Threading;
using BenchmarkDotNet.Attributes;
using DevServer.GameServer;
using Engine;
using Tarn;
using Tarn.Net.Dev;

namespace Benchmarks;

// Remote calls over loopback with 1, 16 or 256 in flight, both sides against the same dev game server with its request
// record off (so its work per request stays the same over the run), which echoes each request's payload as the reply.
// RemoteCalls is the whole channel: log line, breadcrumbs with the stack capture, framing, the send queue, the receive
// loop, the inbox worked off by the main-thread queue, the typed reply callback and the events, ticking the world until
// every reply has been handled.
// RawSocket, the baseline, writes the request frames of the channel's first batch (same session ids, names and
// payloads; later channel batches differ only in a wider session id) with one send per frame, as the channel does one
// gather send per call, then polls the socket for the replies on the benchmark's thread, reads them as they come into
// one buffer and counts the frames cut out of it, without decoding them. Its reader never sleeps, so it pays no thread
// wake-up; the channel's reads run on I/O completion threads, which sleep until a reply arrives and are then woken,
// before the main thread (polled by the benchmark's loop ticking the world) picks the body up.
// RawSocketWokenReader is RawSocket with the reading moved to a thread of its own blocked in the socket's receive, so
// each reply wakes it, while the benchmark's thread polls the count of frames it cut out: it shows what that wake-up
// alone costs against the polling baseline. Each batch uses different method names and the system clock steps a
// second per batch, so no call meets the sending limit.
[MemoryDiagnoser]
public class NetCallsBenchmark
{
    private const int MaxInFlight = 256;

    private readonly string[] _names = new string[MaxInFlight];
    private readonly EchoRequest _request = new() { Number = 12, Text = "benchmark call" };
    private readonly SteppingClock _clock = new();
    private World? _world;
    private GameServerPeer? _server;
    private SocketService? _service;
    private Action<EchoReply>? _onReply;
    private int _replies;

    private Socket? _raw;
    private byte[][] _rawFrames = Array.Empty<byte[]>();
    private byte[] _rawBuffer = new byte[64 * 1024];
    private Socket? _woken;
    private Thread? _wokenReader;
    private int _wokenFrames;

    [Params(1, 16, 256)]
    public int InFlight { get; set; }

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
        _server.Recorder.Enabled = false;
        _service.Open("127.0.0.1", _server.Port, 5);
        _onReply = _ => _replies++;
        for (int i = 0; i < MaxInFlight; i++)
        {
            _names[i] = "bench_module.cs_request" + i;
        }

        _raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _raw.Connect(_server.EndPoint);
        _rawFrames = new byte[InFlight][];
        for (int i = 0; i < InFlight; i++)
        {
            byte[] body = SocketFrameCodec.EncodeRequest((uint)(i + 1), _names[i], _request);
            byte[] frame = new byte[4 + body.Length];
            BinaryPrimitives.WriteInt32BigEndian(frame, body.Length);
            body.CopyTo(frame, 4);
            _rawFrames[i] = frame;
        }

        _woken = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _woken.Connect(_server.EndPoint);
        _wokenReader = new Thread(ReadWoken) { IsBackground = true, Name = "woken reader" };
        _wokenReader.Start();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _service?.Close();
        _raw?.Dispose();
        try
        {
            // Ends the reader's blocked receive.
            _woken?.Shutdown(SocketShutdown.Both);
        }
        catch (SocketException)
        {
            // Already reset by the server; the reader has seen the end.
        }

        _wokenReader?.Join(TimeSpan.FromSeconds(5));
        _woken?.Dispose();
        _server?.Dispose();
        TimeUtils.Clock = TimeProvider.System;
        _world?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int RawSocket()
    {
        for (int i = 0; i < _rawFrames.Length; i++)
        {
            _raw!.Send(_rawFrames[i], SocketFlags.None);
        }

        int frames = 0;
        int start = 0;
        int end = 0;
        var spin = new SpinWait();
        while (frames < _rawFrames.Length)
        {
            // Polled like the channel's main thread polls its queue, so neither side pays a thread wake-up.
            if (_raw!.Available == 0)
            {
                spin.SpinOnce(-1);
                continue;
            }

            int n = _raw!.Receive(_rawBuffer, end, _rawBuffer.Length - end, SocketFlags.None);
            if (n == 0)
            {
                throw new IOException("The game server closed the connection.");
            }

            end += n;
            while (end - start >= 4)
            {
                int length = BinaryPrimitives.ReadInt32BigEndian(_rawBuffer.AsSpan(start));
                if (end - start - 4 < length)
                {
                    break;
                }

                start += 4 + length;
                frames++;
            }

            _rawBuffer.AsSpan(start, end - start).CopyTo(_rawBuffer);
            end -= start;
            start = 0;
        }

        return frames;
    }

    [Benchmark]
    public int RawSocketWokenReader()
    {
        int target = Volatile.Read(ref _wokenFrames) + _rawFrames.Length;
        for (int i = 0; i < _rawFrames.Length; i++)
        {
            _woken!.Send(_rawFrames[i], SocketFlags.None);
        }

        var spin = new SpinWait();
        while (Volatile.Read(ref _wokenFrames) < target)
        {
            spin.SpinOnce(-1);
        }

        return _rawFrames.Length;
    }

    [Benchmark]
    public int RemoteCalls()
    {
        _clock.Step();
        _replies = 0;
        for (int i = 0; i < InFlight; i++)
        {
            _service!.Call(_names[i], _request, _onReply!);
        }

        var spin = new SpinWait();
        while (_replies < InFlight)
        {
            _world!.Tick();
            spin.SpinOnce(-1);
        }

        return _replies;
    }

    // Blocked in the receive until replies arrive; cuts the frames out of one buffer and counts them.
    private void ReadWoken()
    {
        byte[] buffer = new byte[64 * 1024];
        int start = 0;
        int end = 0;
        try
        {
            while (true)
            {
                int n = _woken!.Receive(buffer, end, buffer.Length - end, SocketFlags.None);
                if (n == 0)
                {
                    return;
                }

                end += n;
                while (end - start >= 4)
                {
                    int length = BinaryPrimitives.ReadInt32BigEndian(buffer.AsSpan(start));
                    if (end - start - 4 < length)
                    {
                        break;
                    }

                    start += 4 + length;
                    Interlocked.Increment(ref _wokenFrames);
                }

                buffer.AsSpan(start, end - start).CopyTo(buffer);
                end -= start;
                start = 0;
            }
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            // The socket was closed by the cleanup.
        }
    }

    private sealed class SteppingClock : TimeProvider
    {
        private long _ms = 1_000_000;

        public void Step() => _ms += 1000;

        public override DateTimeOffset GetUtcNow() => DateTimeOffset.FromUnixTimeMilliseconds(_ms);
    }
}

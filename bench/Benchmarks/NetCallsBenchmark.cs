using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Net.Sockets;
using System.Threading;
using BenchmarkDotNet.Attributes;
using DevServer.GameServer;
using Engine;
using Game.Protocol;
using Tarn;

namespace Benchmarks;

// Remote calls over loopback with 1, 16 or 256 in flight, all against the same dev game server with its request
// record off (so its work per request stays the same over the run), which echoes each request's payload as the reply.
// RemoteCalls is the whole channel: log line, breadcrumbs with the stack capture, framing, the send queue (heads and
// bodies as separate entries, up to 128 of them gathered into one send), the receive loop on I/O completion threads,
// the inbox worked off by the main-thread queue, the typed reply callback and the events, ticking the world until
// every reply has been handled.
// RawSocket, the baseline, is a plain blocking client on one socket: it writes the request frames of the channel's
// first batch (same session ids, names and payloads; later channel batches differ only in a wider session id), heads
// and bodies as separate entries gathered up to 128 at a time into one send, as the channel's send queue does, then
// blocks in the socket's receive on the benchmark's thread, cutting the replies out of one buffer as they come and
// counting them, without decoding them. Like the channel's reads, a receive that has to wait sleeps until the reply
// wakes it.
// RawSocketPolled is the same client with a reader that never sleeps: it spins on the socket until bytes are there
// before each receive, so no reply waits for a wake-up. It is the floor of any reader that sleeps, the channel's too.
// Each batch uses different method names and the system clock steps a second per batch, so no call meets the sending
// limit.
[MemoryDiagnoser]
public class NetCallsBenchmark
{
    private const int MaxInFlight = 256;

    private readonly string[] _names = new string[MaxInFlight];
    private readonly EchoRequest _request = new() { Number = 12, Text = "benchmark call" };
    private readonly SteppingClock _clock = new();
    private BenchWorld? _bench;
    private GameServerPeer? _server;
    private SocketService? _service;
    private Action<EchoReply>? _onReply;
    private int _replies;

    // Entries of one gather send at most, as in the channel's send queue.
    private const int MaxEntriesPerSend = 128;

    private Socket? _raw;
    private List<ArraySegment<byte>>[] _rawSends = Array.Empty<List<ArraySegment<byte>>>();
    private int[] _rawSendBytes = Array.Empty<int>();
    private readonly byte[] _rawBuffer = new byte[64 * 1024];

    [Params(1, 16, 256)]
    public int InFlight { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _bench = BenchWorld.Start(machineClock: true);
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
        var entries = new List<ArraySegment<byte>>();
        for (int i = 0; i < InFlight; i++)
        {
            byte[] body = SocketFrameCodec.EncodeRequest((uint)(i + 1), _names[i], _request);
            byte[] head = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
            entries.Add(head);
            entries.Add(body);
        }

        _rawSends = entries.Chunk(MaxEntriesPerSend).Select(chunk => new List<ArraySegment<byte>>(chunk)).ToArray();
        _rawSendBytes = _rawSends.Select(send => send.Sum(entry => entry.Count)).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _service?.Close();
        _raw?.Dispose();
        _server?.Dispose();
        TimeUtils.Clock = TimeProvider.System;
        _bench?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int RawSocket() => RawRoundTrip(poll: false);

    [Benchmark]
    public int RawSocketPolled() => RawRoundTrip(poll: true);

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
            _bench!.World.Tick();
            spin.SpinOnce(-1);
        }

        return _replies;
    }

    // Sends the batch's frames in gather sends, then reads until every reply has been cut out of the buffer. Polled,
    // the reader spins until bytes are there before each receive and so never sleeps; otherwise it blocks in the receive.
    private int RawRoundTrip(bool poll)
    {
        for (int i = 0; i < _rawSends.Length; i++)
        {
            // A blocking send moves every byte or fails; a short one would make the round trip wait for ever.
            int sent = _raw!.Send(_rawSends[i], SocketFlags.None);
            if (sent != _rawSendBytes[i])
            {
                throw new IOException("A gather send moved " + sent + " bytes of its batch.");
            }
        }

        int frames = 0;
        int start = 0;
        int end = 0;
        var spin = new SpinWait();
        while (frames < InFlight)
        {
            if (poll && _raw!.Available == 0)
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

    private sealed class SteppingClock : TimeProvider
    {
        private long _ms = 1_000_000;

        public void Step() => _ms += 1000;

        public override DateTimeOffset GetUtcNow() => DateTimeOffset.FromUnixTimeMilliseconds(_ms);
    }
}

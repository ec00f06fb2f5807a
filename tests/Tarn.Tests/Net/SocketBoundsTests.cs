using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using DevServer.GameServer;
using Engine;
using Game.Protocol;
using Google.Protobuf;
using Tarn;
using TestKit;
using Xunit;

namespace Tarn.Tests.Net;

/// <summary>The channel against servers that flood it or stop reading: frames stay short and memory stays bounded.</summary>
public sealed class SocketBoundsTests
{
    private const string BigProc = "test.big";

    [Fact]
    public async System.Threading.Tasks.Task FloodOfUnknownRepliesNeverStallsAFrame()
    {
        // 200,000 nine-byte replies to a session nobody registered, as fast as the loopback takes them.
        byte[] frame = GameServerFrames.EncodeReply(7, null, new byte[] { 0 });
        Assert.Equal(9, frame.Length);
        const int Count = 200_000;
        await using var server = HostileServer.Start(c => c.FloodAsync(frame, Count));
        using var net = new NetFixture(new SystemTimeSource());
        int handled = 0;
        EventManager.Instance!.Register("NETWORK_CALLBACK", _ => handled++);
        Open(net, server);
        SocketOperate connection = net.Services.Connection!;

        // Wait (bounded) until the whole flood waits for the main thread before the first frame runs.
        WaitUntil(() => connection.PendingReceiveBytes == (long)Count * (frame.Length - 4));

        TimeSpan longest = TimeSpan.Zero;
        for (int i = 0; i < 30; i++)
        {
            TimeSpan before = net.TimeSource.Elapsed;
            net.World.Tick();
            TimeSpan took = net.TimeSource.Elapsed - before;
            longest = took > longest ? took : longest;
        }

        Assert.True(longest < TimeSpan.FromMilliseconds(500), "the longest frame took " + longest.TotalMilliseconds + " ms");
        Assert.InRange(handled, 1, Count - 1);
        Assert.True(net.Logged(LogType.Error, "Session Id: 7 Timeout"));
    }

    [Fact]
    public async System.Threading.Tasks.Task EachFrameHandlesBodiesOnlyUntilItsBudgetIsSpent()
    {
        byte[] push = GameServerFrames.EncodeReply(0, GameServerMethods.PushedProc, new PushMessage { Number = 1 }.ToByteArray());
        await using var server = HostileServer.Start(async c =>
        {
            await c.FloodAsync(push, 10);
            await c.StallAsync();
        });
        using var net = new NetFixture();
        var perFrame = new List<int>();
        int thisFrame = 0;

        // Every push handler costs 3 ms of the engine's clock; the budget is 4 ms, so two fit in a frame.
        net.Notifications.Register(new SlowHandler(net.Clock, () => thisFrame++));
        Open(net, server);
        SocketOperate connection = net.Services.Connection!;
        WaitUntil(() => connection.PendingReceiveBytes == 10 * (push.Length - 4));

        for (int i = 0; i < 6; i++)
        {
            thisFrame = 0;
            net.World.Tick();
            perFrame.Add(thisFrame);
        }

        Assert.Equal(new[] { 2, 2, 2, 2, 2, 0 }, perFrame);
    }

    [Fact]
    public async System.Threading.Tasks.Task LargePushesWhileTheMainThreadIsBusyMeetBackPressure()
    {
        // Each push is a 4 MiB body, the largest the client accepts; 64 of them would be 256 MiB.
        byte[] big = BigPush(4 * 1024 * 1024);
        const int Count = 64;
        await using var server = HostileServer.Start(c => c.FloodAsync(big, Count));
        using var net = new NetFixture();
        var handler = new BigHandler();
        net.Notifications.Register(handler);
        Open(net, server);
        SocketOperate connection = net.Services.Connection!;

        // No frame runs: the receive loop must stop reading by itself once the wait is full.
        WaitUntil(() => connection.IsReceivePaused);
        long held = connection.PendingReceiveBytes;
        long sent = server.BytesSent;

        Assert.InRange(held, SocketOperate.DefaultMaxPendingBytes, SocketOperate.DefaultMaxPendingBytes + big.Length);
        Assert.True(sent < 64L * 1024 * 1024, "the server got " + sent + " bytes out although the client stopped reading");
        Assert.True(GC.GetTotalMemory(false) < 1024L * 1024 * 1024, "the heap holds " + GC.GetTotalMemory(false) + " bytes");

        // Once frames run again everything arrives, nothing lost, and the wait never grows past its bound.
        long most = 0;
        net.RunUntil(() =>
        {
            most = Math.Max(most, connection.PendingReceiveBytes);
            return handler.Count == Count;
        });
        Assert.InRange(most, 0, SocketOperate.DefaultMaxPendingBytes + big.Length);
        Assert.Equal(Count * (long)big.Length, server.BytesSent);
    }

    [Fact]
    public async System.Threading.Tasks.Task ASendPastTheQueueBoundEndsTheConnectionOnce()
    {
        await using var server = HostileServer.Start(NeverRead);
        using var net = new NetFixture();
        net.Services.MaxPendingSendBytes = 1024 * 1024;
        Open(net, server);
        SocketOperate connection = net.Services.Connection!;
        var request = new EchoRequest { Blob = ByteString.CopyFrom(new byte[30_000]) };

        // The kernel's buffers take the first few megabytes; then the queue fills to its bound.
        int refusedAt = FillSendQueue(i => connection.Send(0, "m.q" + i, request));

        Assert.True(net.LoggedStartingWith(LogType.Error, "SocketOperate , Send , sending queue full , methodName = m.q" + refusedAt + " , queued = "));
        Assert.False(connection.IsConnected);

        // Later sends before the close are refused as on a closed connection, without a second report.
        Assert.False(connection.Send(0, "m.after", new EchoRequest()));
        net.RunUntil(() => connection.CurrentSocket is null);
        net.RunFrames(3);
        Assert.Equal(1, net.Count("Disconnected"));
        Assert.Single(net.Logs, l => l.Text == "Send Close 2");
    }

    [Fact]
    public async System.Threading.Tasks.Task ACallRefusedByAFullSendQueueReachesItsCallerAsADisconnect()
    {
        await using var server = HostileServer.Start(NeverRead);
        using var net = new NetFixture();
        net.Services.MaxPendingSendBytes = 1024 * 1024;
        Open(net, server);
        var request = new EchoRequest { Blob = ByteString.CopyFrom(new byte[30_000]) };
        var called = new List<int>();

        // A call that was queued registers its callback; the refused one is the first that does not.
        int refusedAt = FillSendQueue(i =>
        {
            int before = net.Responses.PendingCount;
            net.Services.Call<EchoReply>("m.call" + i, request, _ => called.Add(i));
            return net.Responses.PendingCount > before;
        });

        net.RunUntil(() => net.Services.Connection!.CurrentSocket is null);
        net.RunFrames(3);

        Assert.Equal(1, net.Count("Disconnected"));
        Assert.True(net.Logged(LogType.Log, "Send Close 2"));
        Assert.Equal(refusedAt, net.Count("NETWORK_SENDING"));
        Assert.DoesNotContain(net.Events, e => e.Name == "NETWORK_SENDING" && (string?)e.Args[0] == "m.call" + refusedAt);
        Assert.Empty(called);
    }

    // Holds the connection open without reading a byte, so everything sent piles up on the client's side.
    private static System.Threading.Tasks.Task NeverRead(HostileConnection connection) =>
        System.Threading.Tasks.Task.Delay(Timeout.Infinite, connection.Stopping);

    private static int FillSendQueue(Func<int, bool> send)
    {
        for (int i = 0; i < 4000; i++)
        {
            if (!send(i))
            {
                Assert.True(i > 0, "the first send was refused");
                return i;
            }
        }

        throw new Xunit.Sdk.XunitException("no send was refused");
    }

    [Fact]
    public async System.Threading.Tasks.Task FramesLargerAndSmallerThanTheReadBufferArriveWholeAndInOrder()
    {
        int[] sizes = { 5, 70_000, 3, 300_000, 64 * 1024, 1 };
        byte[][] frames = sizes.Select((size, i) => GameServerFrames.EncodeReply(0, GameServerMethods.PushedProc,
            new PushMessage { Number = i, Text = new string((char)('a' + i), size) }.ToByteArray())).ToArray();
        byte[] all = frames.SelectMany(f => f).ToArray();
        await using var server = HostileServer.Start(async c =>
        {
            await c.TrickleAsync(all, 50_000, TimeSpan.Zero);
            await c.StallAsync();
        });
        using var net = new NetFixture();
        var seen = new List<(int Number, int Length, bool Uniform)>();
        net.Notifications.Register(new RecordingHandler(seen));
        Open(net, server);

        net.RunUntil(() => seen.Count == sizes.Length);

        Assert.Equal(sizes.Select((size, i) => (i, size, true)), seen);
    }

    [Theory]
    [InlineData(new[] { 4, 10, 4, 6 }, 0, new[] { 4, 10, 4, 6 })]
    [InlineData(new[] { 4, 10, 4, 6 }, 4, new[] { 10, 4, 6 })]
    [InlineData(new[] { 4, 10, 4, 6 }, 7, new[] { 7, 4, 6 })]
    [InlineData(new[] { 4, 10, 4, 6 }, 18, new[] { 6 })]
    [InlineData(new[] { 4, 10, 4, 6 }, 23, new[] { 1 })]
    [InlineData(new[] { 4, 10, 4, 6 }, 24, new int[0])]
    public void APartlySentGatherKeepsTheUnsentRestInOrder(int[] entries, int sent, int[] left)
    {
        // Entry i holds the byte i everywhere, so the rest shows which entry it came from.
        var batch = entries.Select((length, i) => new ArraySegment<byte>(Enumerable.Repeat((byte)i, length).ToArray())).ToList();
        byte[] expected = batch.SelectMany(b => b).Skip(sent).ToArray();

        SocketOperate.SendQueue.DropSent(batch, sent);

        Assert.Equal(left, batch.Select(b => b.Count));
        Assert.Equal(expected, batch.SelectMany(b => b).ToArray());
    }

    /// <summary>
    /// Handlers that must see the first push are registered before this call, as the server may
    /// send as soon as it has a connection.
    /// </summary>
    private static void Open(NetFixture net, HostileServer server)
    {
        Assert.True(net.Services.Open("127.0.0.1", server.Port, 5).Result);
    }

    /// <summary>
    /// Polls without running a frame, unlike NetFixture.RunUntil, so what is received stays queued.
    /// Use it for state the socket's own threads change; a condition that needs the main thread
    /// would time out here.
    /// </summary>
    private static void WaitUntil(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(20))
            {
                throw new TimeoutException("The condition did not hold within 20 s.");
            }

            Thread.Yield();
        }
    }

    /// <summary>
    /// Builds a push whose body is exactly bodyLength. For 4 MiB the fields ahead of the payload
    /// take 1 + 1 + 8 + 5 = 15 bytes, and inside the message the text needs a one-byte tag and a
    /// four-byte length. Those widths hold for sizes near 4 MiB; a much smaller body has shorter
    /// headers and fails the assertion.
    /// </summary>
    private static byte[] BigPush(int bodyLength)
    {
        // Session id, name and a 5-byte bin header around a message whose text fills the rest.
        int payload = bodyLength - (1 + 1 + BigProc.Length + 5);
        var message = new PushMessage { Text = new string('x', payload - 5) };
        byte[] frame = GameServerFrames.EncodeReply(0, BigProc, message.ToByteArray());
        Assert.Equal(bodyLength, frame.Length - 4);
        return frame;
    }

    /// <summary>
    /// Makes handling cost time on the stepped clock, which the world reads as its time source, so
    /// the budget test does not depend on the machine's speed.
    /// </summary>
    private sealed class SlowHandler
    {
        private readonly ManualTimeSource _clock;
        private readonly Action _handled;

        public SlowHandler(ManualTimeSource clock, Action handled)
        {
            _clock = clock;
            _handled = handled;
        }

        [ServerNotification(GameServerMethods.PushedProc)]
        public void OnPushed(PushMessage message)
        {
            _handled();
            _clock.AdvanceMilliseconds(3);
        }
    }

    private sealed class BigHandler
    {
        public int Count { get; private set; }

        [ServerNotification(BigProc)]
        public void OnBig(PushMessage message) => Count++;
    }

    /// <summary>
    /// Reduces each message to number, length and uniformity at once, so a failed comparison prints
    /// a short tuple instead of 300,000 characters.
    /// </summary>
    private sealed class RecordingHandler
    {
        private readonly List<(int Number, int Length, bool Uniform)> _seen;

        public RecordingHandler(List<(int Number, int Length, bool Uniform)> seen) => _seen = seen;

        [ServerNotification(GameServerMethods.PushedProc)]
        public void OnPushed(PushMessage message) =>
            _seen.Add((message.Number, message.Text.Length, message.Text.All(ch => ch == (char)('a' + message.Number))));
    }
}

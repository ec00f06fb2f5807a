using System;
using System.Collections.Generic;
using System.Linq;
using DevServer.GameServer;
using Engine;
using Game.Protocol;
using Google.Protobuf;
using Tarn;
using Xunit;

namespace Tarn.Tests.Net;

public sealed class SocketChannelTests : IDisposable
{
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(5);
    private readonly NetFixture _net = new();
    private readonly GameServerPeer _server = GameServerPeer.Start();

    /// <summary>
    /// Servers a test starts for itself; Dispose releases them after the fixture.
    /// </summary>
    private readonly List<IAsyncDisposable> _cleanups = new();

    /// <summary>
    /// The client side goes first, so no frame runs while the servers shut down. The connect
    /// failure test has already disposed the peer by then, so the peer's Dispose has to accept a
    /// second call.
    /// </summary>
    public void Dispose()
    {
        _net.Dispose();
        _server.Dispose();
        foreach (IAsyncDisposable cleanup in _cleanups)
        {
            // Off the world's context: its continuations would wait for frames that no longer run.
            System.Threading.Tasks.Task.Run(async () => await cleanup.DisposeAsync()).Wait(TimeSpan.FromSeconds(10));
        }
    }

    private void Open()
    {
        Assert.True(Completed(_net.Services.Open("127.0.0.1", _server.Port, 5)));
        Assert.True(_server.WaitForConnections(1, s_wait));
    }

    /// <summary>
    /// Open is expected to have finished by the time it returns. The check comes before Result
    /// because reading an unfinished task would block the thread that runs the frames.
    /// </summary>
    private static bool Completed(System.Threading.Tasks.Task<bool> task)
    {
        Assert.True(task.IsCompleted);
        return task.Result;
    }

    [Fact]
    public void SendPutsTheExactFrameOnTheWire()
    {
        Open();

        _net.Services.Send("a.b", new EchoRequest { Number = 1 });

        Assert.True(_server.WaitForRequests(1, s_wait));
        Assert.Equal(SocketFrameCodecTests.Hex("00 00 00 0A 93 00 A3 61 2E 62 C4 02 08 01"), _server.Requests[0].Frame);
        Assert.True(_net.Logged(LogType.Log, "发送网络请求 ，方法名称：a.b"));
    }

    [Fact]
    public void SessionIdOf200IsSentInTwoBytes()
    {
        Open();

        Assert.True(_net.Services.Connection!.Send(200, "a.b", new EchoRequest { Number = 1 }));

        Assert.True(_server.WaitForRequests(1, s_wait));
        Assert.Equal(SocketFrameCodecTests.Hex("00 00 00 0B 93 CC C8 A3 61 2E 62 C4 02 08 01"), _server.Requests[0].Frame);
    }

    [Fact]
    public void LargestBodyIsSentAndOneMoreIsRefusedWithoutRegistering()
    {
        Open();
        EchoRequest largest = MessageWithBodyLength("big.a", 32767);
        EchoRequest tooLarge = MessageWithBodyLength("big.b", 32768);
        bool called = false;

        _net.Services.Call<EchoReply>("big.b", tooLarge, _ => called = true);
        _net.Services.Call<EchoReply>("big.a", largest, _ => { });

        Assert.True(_server.WaitForRequests(1, s_wait));
        Assert.Equal("big.a", _server.Requests[0].MethodName);
        Assert.Equal(4 + 32767, _server.Requests[0].Frame.Length);
        Assert.True(_net.LoggedStartingWith(LogType.Error, "SocketOperate , Send , body too large , methodName = big.b"));
        _net.RunUntil(() => _net.Responses.PendingCount == 0);
        Assert.Equal(new object?[] { "big.a" }, _net.Events.Single(e => e.Name == "NETWORK_SENDING").Args);
        Assert.False(called);
    }

    [Fact]
    public void CallGetsItsTypedReplyOnTheMainThreadAndRaisesBothEvents()
    {
        Open();
        EchoReply? reply = null;
        int callbackThread = -1;

        _net.Services.Call<EchoReply>("role.login", new EchoRequest { Number = 42, Text = "hi" }, r =>
        {
            reply = r;
            callbackThread = System.Environment.CurrentManagedThreadId;
        });

        Assert.Empty(_net.Events);
        _net.RunUntil(() => reply is not null);
        _net.RunFrames(1);
        Assert.Equal(new object?[] { "role.login" }, _net.Events.Single(e => e.Name == "NETWORK_SENDING").Args);
        Assert.All(_net.Events, e => Assert.Equal(_net.World.MainThreadId, e.ThreadId));
        Assert.Equal(42, reply!.Number);
        Assert.Equal("hi", reply.Text);
        Assert.Equal(_net.World.MainThreadId, callbackThread);
        Assert.Equal(1u, _server.Requests[0].SessionId);
        Assert.Equal(new object?[] { "role.login" }, _net.Events.Single(e => e.Name == "NETWORK_CALLBACK").Args);
        Assert.True(_net.Logged(LogType.Log, "收到了服务器返回，callbackInfo.Method.Name：System.Action`1[Game.Protocol.EchoReply]"));
    }

    [Fact]
    public void SessionIdsCountFromOneAndARefusedCallUsesItsId()
    {
        Open();

        _net.Services.Call<EchoReply>("m.one", new EchoRequest(), _ => { });
        _net.Services.Call<EchoReply>("m.one", new EchoRequest(), _ => { });
        _net.Services.Call<EchoReply>("m.two", new EchoRequest(), _ => { });

        Assert.True(_server.WaitForRequests(2, s_wait));
        Assert.Equal(new uint[] { 1, 3 }, _server.Requests.Select(r => r.SessionId).ToArray());
        _net.RunFrames(1);
        Assert.Equal(1, _net.Count("SendingLimit"));
        Assert.Equal(2, _net.Count("NETWORK_SENDING"));
    }

    [Fact]
    public void ReopeningStartsSessionIdsAgainAndClosesTheOldConnectionQuietly()
    {
        Open();
        _net.Services.Call<EchoReply>("m.one", new EchoRequest(), _ => { });
        Assert.True(_server.WaitForRequests(1, s_wait));

        Assert.True(Completed(_net.Services.Open("127.0.0.1", _server.Port, 5)));
        _net.Services.Call<EchoReply>("m.two", new EchoRequest(), _ => { });

        Assert.True(_server.WaitForRequests(2, s_wait));
        Assert.Equal(1u, _server.Requests[1].SessionId);
        Assert.NotEqual(_server.Requests[0].ConnectionId, _server.Requests[1].ConnectionId);
        Assert.True(_net.Logged(LogType.Log, "Close Close 3"));
        _net.RunFrames();
        Assert.Equal(0, _net.Count("Disconnected"));
    }

    [Theory]
    [InlineData(new long[] { 0, 99 }, new[] { true, false })]
    [InlineData(new long[] { 0, 60, 110 }, new[] { true, false, true })]
    [InlineData(new long[] { 0, 100 }, new[] { true, true })]
    [InlineData(new long[] { 0, 50, 99, 101 }, new[] { true, false, false, true })]
    [InlineData(new long[] { 0, -5000, -4950 }, new[] { true, true, false })]
    public void SendingLimitCountsFromTheLastAcceptedSendOfAName(long[] times, bool[] accepted)
    {
        Open();
        long start = _net.NowMs;
        var results = new List<bool>();

        foreach (long t in times)
        {
            _net.NowMs = start + t;
            results.Add(_net.Services.Connection!.Send(0, "m.limit", new EchoRequest()));
        }

        Assert.Equal(accepted, results.ToArray());
        _net.RunFrames(1);
        int refused = accepted.Count(a => !a);
        Assert.Equal(refused, _net.Count("SendingLimit"));
        Assert.Equal(refused, _net.Logs.Count(l => l.Type == LogType.Warning && l.Text == "m.limit sending limit"));
        Assert.True(_server.WaitForRequests(accepted.Count(a => a), s_wait));
    }

    /// <summary>
    /// Ten milliseconds would be too soon for the same name, so passing here shows that the limit
    /// is kept per name.
    /// </summary>
    [Fact]
    public void DifferentNamesAreNotLimitedByEachOther()
    {
        Open();
        long start = _net.NowMs;

        Assert.True(_net.Services.Connection!.Send(0, "m.a", new EchoRequest()));
        _net.NowMs = start + 10;
        Assert.True(_net.Services.Connection!.Send(0, "m.b", new EchoRequest()));
        _net.RunFrames(1);
        Assert.Equal(0, _net.Count("SendingLimit"));
    }

    [Theory]
    [InlineData(GameServerMethods.Split)]
    [InlineData(GameServerMethods.Echo)]
    public void FrameArrivingInPiecesIsDecodedOnce(string method)
    {
        Open();
        var replies = new List<int>();

        _net.Services.Call<EchoReply>(method, new EchoRequest { Number = 9, Text = new string('x', 40) }, r => replies.Add(r.Number));

        _net.RunUntil(() => replies.Count == 1);
        // Extra frames give a second decoding of the same bytes the chance to show up before the
        // counts are checked.
        _net.RunFrames(5);
        Assert.Equal(new[] { 9 }, replies);
        Assert.Equal(1, _net.Count("NETWORK_CALLBACK"));
    }

    /// <summary>
    /// The server answers this method with a push followed by the reply. Both handlers write to one
    /// list, which makes their relative order visible.
    /// </summary>
    [Fact]
    public void TwoFramesInOneSegmentAreDecodedInOrder()
    {
        Open();
        var order = new List<string>();
        var handler = new PushHandler(order);
        _net.Notifications.Register(handler);

        _net.Services.Call<EchoReply>(GameServerMethods.Coalesce, new EchoRequest { Number = 3, Text = "both" }, r => order.Add("reply " + r.Number));

        _net.RunUntil(() => order.Count == 2);
        Assert.Equal(new[] { "push both", "reply 3" }, order);
        Assert.True(_net.Logged(LogType.Log, "收到了服务器推送，方法名称：test.pushed"));
    }

    /// <summary>
    /// The three calls get ids 1, 2 and 3: the first is never answered, the second is decoded as
    /// the type given to Call, and the third is answered twice.
    /// </summary>
    [Fact]
    public void RepliesAreRoutedBySessionIdWithTheRecordedType()
    {
        Open();
        var seen = new List<string>();

        _net.Services.Call<EchoReply>(GameServerMethods.Silence, new EchoRequest(), _ => seen.Add("silent"));
        _net.Services.Call<PushMessage>("m.typed", new EchoRequest { Number = 5, Text = "as push" }, r => seen.Add("typed " + r.Text + " " + r.Number));
        _net.Services.Call<EchoReply>(GameServerMethods.Duplicate, new EchoRequest { Number = 8 }, r => seen.Add("dup " + r.Number));

        // Three events come from two callbacks: one for the typed reply and two for the duplicate,
        // whose second copy finds no waiting session but still raises the event.
        _net.RunUntil(() => _net.Count("NETWORK_CALLBACK") == 3);
        Assert.Equal(new[] { "typed as push 5", "dup 8" }, seen);
        // The call that got no answer is the one left.
        Assert.Equal(1, _net.Responses.PendingCount);
        Assert.True(_net.Logged(LogType.Error, "Session Id: 3 Timeout"));
        Assert.Equal(new object?[] { GameServerMethods.Duplicate }, _net.Events.Last(e => e.Name == "NETWORK_CALLBACK").Args);
    }

    /// <summary>
    /// The name is given twice and stored once. Ignoring affects the sending event alone, so code
    /// that pairs the two events sees a callback without a start for such names.
    /// </summary>
    [Fact]
    public void IgnoredNamesRaiseNoSendingEventButTheirReplyStillRaisesTheCallbackEvent()
    {
        _net.Services.AddIgnoreMaskReq(new List<string> { "m.heart", "m.heart" });
        Assert.Single(_net.Services._ignoreMaskReq);
        Open();
        bool replied = false;

        _net.Services.Call<EchoReply>("m.heart", new EchoRequest(), _ => replied = true);

        _net.RunUntil(() => replied);
        Assert.Equal(0, _net.Count("NETWORK_SENDING"));
        Assert.Equal(1, _net.Count("NETWORK_CALLBACK"));
    }

    /// <summary>
    /// The reply carries nil in place of its name. Routing goes by session id, so the callback
    /// still runs, and the event passes null instead of a name.
    /// </summary>
    [Fact]
    public void NilNameStillRaisesTheCallbackEventWithAnAbsentArgument()
    {
        Open();
        bool replied = false;

        _net.Services.Call<EchoReply>(GameServerMethods.NilName, new EchoRequest(), _ => replied = true);

        _net.RunUntil(() => _net.Count("NETWORK_CALLBACK") == 1);
        Assert.True(replied);
        Assert.Equal(new object?[] { null }, _net.Events.Single(e => e.Name == "NETWORK_CALLBACK").Args);
    }

    /// <summary>
    /// The length head has already marked where the bad body ends, so the channel can drop it and
    /// decode the next one. The dropped reply runs no callback and raises no callback event.
    /// </summary>
    [Theory]
    [InlineData(GameServerMethods.NilPayload, "Reply body: the payload is nil.")]
    [InlineData(GameServerMethods.ArrayReply, "Reply body: the session id is not an integer but Array.")]
    public void UndecodableBodyIsLoggedAndDroppedAndTheLoopGoesOn(string method, string error)
    {
        Open();
        var replies = new List<string>();

        _net.Services.Call<EchoReply>(method, new EchoRequest(), _ => replies.Add("bad"));
        _net.Services.Call<EchoReply>("m.after", new EchoRequest(), _ => replies.Add("after"));

        _net.RunUntil(() => replies.Count == 1);
        Assert.Equal(new[] { "after" }, replies);
        Assert.True(_net.Logged(LogType.Exception, "MessagePack.MessagePackSerializationException: " + error));
        Assert.Equal(new object?[] { "m.after" }, _net.Events.Single(e => e.Name == "NETWORK_CALLBACK").Args);
    }

    /// <summary>
    /// The event is raised after the callback returns, so an exception skips it for that reply; the
    /// exception is logged and the following reply is handled as usual.
    /// </summary>
    [Fact]
    public void CallbackErrorIsLoggedAndNoCallbackEventFollows()
    {
        Open();
        bool after = false;

        _net.Services.Call<EchoReply>("m.throws", new EchoRequest(), _ => throw new InvalidOperationException("game code failed"));
        _net.Services.Call<EchoReply>("m.after", new EchoRequest(), _ => after = true);

        _net.RunUntil(() => after);
        Assert.True(_net.Logged(LogType.Exception, "System.InvalidOperationException: game code failed"));
        Assert.Equal(new object?[] { "m.after" }, _net.Events.Single(e => e.Name == "NETWORK_CALLBACK").Args);
    }

    /// <summary>
    /// A zero, negative or too large length leaves no way to find the next frame, so the channel
    /// closes as it does when the server hangs up. The game hears of it once, the waiting callback
    /// is not run, and later sends return false.
    /// </summary>
    [Theory]
    [InlineData(GameServerMethods.ZeroHead)]
    [InlineData(GameServerMethods.NegativeHead)]
    [InlineData(GameServerMethods.OversizedHead)]
    [InlineData(GameServerMethods.Close)]
    public void BadHeadOrServerCloseEndsTheConnection(string method)
    {
        Open();
        bool called = false;

        _net.Services.Call<EchoReply>(method, new EchoRequest(), _ => called = true);

        _net.RunUntil(() => !_net.Services.Connection!.IsConnected);
        Assert.Equal(1, _net.Count("Disconnected"));
        Assert.True(_net.Logged(LogType.Log, "Receive Close 1"));
        Assert.False(called);
        Assert.False(_net.Services.Connection!.Send(0, "m.later", new EchoRequest()));
    }

    [Fact]
    public void SendFailureEndsTheConnection()
    {
        // A server that holds the connection without reading or closing, so only the send side can fail.
        var holder = TestKit.HostileServer.Start(c => System.Threading.Tasks.Task.Delay(System.Threading.Timeout.Infinite, c.Stopping));
        _cleanups.Add(holder);
        Assert.True(Completed(_net.Services.Open("127.0.0.1", holder.Port, 5)));

        // Shut the sending side through a second handle, so the socket still believes it is connected.
        System.Net.Sockets.Socket socket = _net.Services.Connection!.CurrentSocket!;
        using (var alias = new System.Net.Sockets.Socket(new System.Net.Sockets.SafeSocketHandle(socket.Handle, ownsHandle: false)))
        {
            alias.Shutdown(System.Net.Sockets.SocketShutdown.Send);
        }

        bool called = false;

        _net.Services.Call<EchoReply>("m.lost", new EchoRequest(), _ => called = true);

        _net.RunUntil(() => _net.Services.Connection!.CurrentSocket is null);
        Assert.True(_net.Logged(LogType.Log, "Send Close 2"));
        Assert.InRange(_net.Count("Disconnected"), 1, 2);
        Assert.False(called);
    }

    /// <summary>
    /// The limit is set before opening. It applies to what arrives: the request, which also exceeds
    /// 16 bytes, still goes out, and its echo ends the connection.
    /// </summary>
    [Fact]
    public void ReceiveLimitIsASetting()
    {
        _net.Services.MaxReceiveBodyLength = 16;
        Open();

        _net.Services.Call<EchoReply>("m.big", new EchoRequest { Text = new string('y', 32) }, _ => { });

        _net.RunUntil(() => !_net.Services.Connection!.IsConnected);
        Assert.Equal(1, _net.Count("Disconnected"));
        Assert.True(_net.Logged(LogType.Log, "Receive Close 1"));
    }

    /// <summary>
    /// Closing may be repeated, on the connection or through the service, and is silent towards the
    /// game. The service forgets its connection, while the old object stays usable enough to refuse
    /// a send.
    /// </summary>
    [Fact]
    public void ClosingRaisesNoDisconnectAndLaterSendsAreRefused()
    {
        Open();
        SocketOperate connection = _net.Services.Connection!;

        connection.Close();
        connection.Close();
        _net.Services.Close();

        _net.RunFrames();
        Assert.Equal(0, _net.Count("Disconnected"));
        Assert.DoesNotContain(_net.Logs, l => l.Text == "Receive Close 1");
        Assert.False(connection.Send(0, "m.after", new EchoRequest()));
        Assert.Null(_net.Services.Connection);
    }

    /// <summary>
    /// With no connection the call is dropped without an exception, a log line or an event, so a
    /// caller learns nothing from waiting for its callback.
    /// </summary>
    [Fact]
    public void CallWithoutAnOpenConnectionDoesNothing()
    {
        bool called = false;

        _net.Services.Call<EchoReply>("m.none", new EchoRequest(), _ => called = true);
        _net.Services.Send("m.none", new EchoRequest());

        _net.RunFrames(2);
        Assert.False(called);
        Assert.Empty(_net.Events);
        Assert.DoesNotContain(_net.Logs, l => l.Text.Contains("m.none", StringComparison.Ordinal));
    }

    /// <summary>
    /// A later handler replaces an earlier one for the same name. The unknown name and the missing
    /// name come before the last push, so its arrival shows that neither stops the loop.
    /// </summary>
    [Fact]
    public void PushesGoToTheLastRegisteredHandlerAndUnknownProcsAreLogged()
    {
        Open();
        var first = new List<string>();
        var second = new List<string>();
        _net.Notifications.Register(new PushHandler(first));
        _net.Notifications.Register(new PushHandler(second));

        _server.Push(GameServerMethods.PushedProc, new PushMessage { Number = 1, Text = "one" }.ToByteArray());
        _server.Push("role_notifyLevelupdate", new PushMessage().ToByteArray());
        _server.Push(null, new PushMessage().ToByteArray());
        _server.Push("private.proc", new PushMessage { Text = "two" }.ToByteArray());

        // Counting both lists ends the wait even if a push goes to the wrong handler, which the
        // next assertion then reports.
        _net.RunUntil(() => first.Count + second.Count == 2 && _net.LoggedStartingWith(LogType.Exception, "System.ArgumentNullException"));
        Assert.Empty(first);
        Assert.Equal(new[] { "push one", "private two" }, second);
        Assert.True(_net.Logged(LogType.Error, "Invalid Proc: role_notifyLevelupdate"));
    }

    [Fact]
    public void CallsRepliesAndPushesLeaveBreadcrumbsNewestFirst()
    {
        Open();
        bool replied = false;

        _net.Services.Call<EchoReply>("role_module.cs_requestLogin", new EchoRequest(), _ => replied = true);
        _net.RunUntil(() => replied);
        _server.Push("role_notifyLevelupdate", new PushMessage().ToByteArray());
        _net.RunUntil(() => _net.Logged(LogType.Error, "Invalid Proc: role_notifyLevelupdate"));

        string line = global::Platform.CrashReport.CrashReportAgent.GetSceneData("LogList1")!;
        // The trail shortens names: the request loses its module and cs_ prefix, the reply shows
        // its type, and role_notifyLevelupdate becomes Level. The arrows tell push, reply and call
        // apart.
        Assert.StartsWith("→Level , ↓EchoReply , ↑requestLogin , ", line, StringComparison.Ordinal);
        Assert.False(string.IsNullOrEmpty(global::Platform.CrashReport.CrashReportAgent.GetSceneData("stackInfo")));
    }

    /// <summary>
    /// Disposing the peer frees its port, so the connection attempt fails at once.
    /// </summary>
    [Fact]
    public void ConnectFailureIsThrownAndTheConnectionObjectStays()
    {
        int port = _server.Port;
        _server.Dispose();

        // The task is discarded, so an exception recorded here must have left Open itself and not
        // merely been stored in the task.
        Exception? error = Record.Exception(() => { _net.Services.Open("127.0.0.1", port, 5); });

        Assert.IsType<System.Net.Sockets.SocketException>(error);

        // The failed connection object is kept until Close, which lets callers send to it and get
        // false instead of meeting null.
        Assert.NotNull(_net.Services.Connection);
        Assert.False(_net.Services.Connection!.Send(0, "m.any", new EchoRequest()));

        // Shutting down a socket that never connected fails; the socket is released all the same.
        _net.Services.Close();

        Assert.Null(_net.Services.Connection);
        Assert.True(_net.LoggedStartingWith(LogType.Log, "SocketOperate , Close , shutdown failed : "));
    }

    /// <summary>
    /// Destroying the component has the same effect as Close. The fixture's Dispose calls Close on
    /// the service again, so that has to work with no connection left.
    /// </summary>
    [Fact]
    public void DestroyingTheServiceClosesTheConnection()
    {
        Open();

        EngineObject.DestroyImmediate(_net.Services);

        Assert.True(_net.Logged(LogType.Log, "Close Close 3"));
        Assert.Null(_net.Services.Connection);
        _net.RunFrames();
        Assert.Equal(0, _net.Count("Disconnected"));
    }

    [Fact]
    public void RepeatedFieldsUnpackInOrder()
    {
        var field = new Google.Protobuf.Collections.RepeatedField<EchoReply> { new EchoReply { Number = 1 }, new EchoReply { Number = 2 }, new EchoReply { Number = 3 } };
        var numbers = new Google.Protobuf.Collections.RepeatedField<int>();

        Assert.Equal(new[] { 1, 2, 3 }, ProtoUtils.UnPackRepeatedField(field).Select(r => r.Number));
        Assert.Empty(ProtoUtils.UnPackRepeatedField2(numbers));
    }

    /// <summary>
    /// Finds the blob size by trying, as the name, the binary header and the message's own length
    /// field take space too. EncodeRequest gives the body without the four-byte head. Encoding with
    /// id 0 gives the same size as the real call, since ids up to 127 take one byte; the name must
    /// be the one sent later. Length fields widen at certain sizes, so a body length may have no
    /// match, and then it throws.
    /// </summary>
    private static EchoRequest MessageWithBodyLength(string method, int bodyLength)
    {
        for (int blob = bodyLength; blob > 0; blob--)
        {
            var message = new EchoRequest { Blob = ByteString.CopyFrom(new byte[blob]) };
            int length = SocketFrameCodec.EncodeRequest(0, method, message).Length;
            if (length == bodyLength)
            {
                return message;
            }
        }

        throw new InvalidOperationException("No blob size gives a body of " + bodyLength + " bytes.");
    }

    /// <summary>
    /// Takes its list from the test, so two handlers can be told apart or a push compared in order
    /// with a reply.
    /// </summary>
    private sealed class PushHandler
    {
        private readonly List<string> _seen;

        public PushHandler(List<string> seen) => _seen = seen;

        [ServerNotification(GameServerMethods.PushedProc)]
        public void OnPushed(PushMessage message) => _seen.Add("push " + message.Text);

        /// <summary>
        /// Private on purpose: the attribute, not the visibility, decides what Register picks up.
        /// </summary>
        [ServerNotification("private.proc")]
        private void OnPrivate(PushMessage message) => _seen.Add("private " + message.Text);

        /// <summary>
        /// Has a fitting signature but no attribute, so it must not be registered; a call would put
        /// an unexpected entry in the list and fail the comparison.
        /// </summary>
        public void NotAHandler(PushMessage message) => _seen.Add("never");
    }
}

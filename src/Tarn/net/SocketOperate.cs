using System;
using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.Globalization;
using System.Net.Sockets;
using System.Reflection;
using System.Threading;
using System.Threading.Tasks;
using Engine;
using Google.Protobuf;

namespace Tarn;

/// <summary>
/// One TCP connection to the game server: connects, frames requests, keeps one send in flight at a time, applies the
/// per-method sending limit, hands out session ids and routes every received body on the main thread. Public
/// operations are main thread only; send and receive completions run on I/O threads.
/// </summary>
public class SocketOperate
{
    /// <summary>A method name of the achievement module; kept for the game code.</summary>
    public static string CheckPlayerAchievement = "achievement_module.cs_requestCheckPlayerAchievement";

    private const int SendingLimitMilliseconds = 100;
    private const string ReceiveClose = "Receive Close 1";
    private const string SendClose = "Send Close 2";

    // Size of the pooled receive buffer; frames that fit are cut out of it, larger bodies get a buffer of their own.
    private const int ReceiveBufferSize = 64 * 1024;

    // Entries handed to one gather send at most; a long queue goes out in several sends, still in order.
    private const int MaxEntriesPerSend = 128;

    private readonly object _lock = new();
    private readonly Dictionary<string, long> _sendingLimit = new();
    private readonly Queue<byte[]> _sendingQueue = new();
    private readonly object _inboxLock = new();
    private readonly Queue<Inbound> _inbox = new();
    private readonly Action _drain;
    private Connection? _socket;
    private uint _sessionGenerator;
    private bool _isSending;
    private long _sendingQueueBytes;
    private long _inboxBytes;
    private bool _drainScheduled;
    private TaskCompletionSource? _inboxRoom;

    /// <summary>Creates a closed connection object. Main thread.</summary>
    public SocketOperate()
    {
        _drain = Drain;
    }

    /// <summary>Names of the events raised by the connection.</summary>
    public static class Event
    {
        public const string Disconnected = "Disconnected";
        public const string SendingLimit = "SendingLimit";
    }

    /// <summary>
    /// Largest body length accepted from the server; a head announcing more ends the connection as a broken one.
    /// Main thread; read when a head arrives.
    /// </summary>
    public int MaxReceiveBodyLength { get; set; } = SocketFrameCodec.DefaultMaxReceiveBodyLength;

    /// <summary>
    /// Bytes of received bodies that may wait for the main thread; past it the receive loop stops reading until the
    /// main thread has worked the wait down to half, so a fast server meets TCP back-pressure. Main thread.
    /// </summary>
    public long MaxPendingReceiveBytes { get; set; } = DefaultMaxPendingBytes;

    /// <summary>
    /// Bytes of frames that may wait to be sent; a send past it is refused with an error line and ends the connection
    /// as a failed send does. Main thread.
    /// </summary>
    public long MaxPendingSendBytes { get; set; } = DefaultMaxPendingBytes;

    /// <summary>
    /// Main-thread time per frame for handling received bodies; what is left waits for the next frame. At least one
    /// body is handled per frame. Read from the engine's real-time clock. Main thread.
    /// </summary>
    public TimeSpan FrameBudget { get; set; } = DefaultFrameBudget;

    /// <summary>Default of <see cref="MaxPendingReceiveBytes"/> and <see cref="MaxPendingSendBytes"/>: 16 MiB.</summary>
    public const long DefaultMaxPendingBytes = 16 * 1024 * 1024;

    /// <summary>Default of <see cref="FrameBudget"/>: 4 ms.</summary>
    public static readonly TimeSpan DefaultFrameBudget = TimeSpan.FromMilliseconds(4);

    /// <summary>Bytes of received bodies waiting for the main thread now. Any thread.</summary>
    internal long PendingReceiveBytes
    {
        get
        {
            lock (_inboxLock)
            {
                return _inboxBytes;
            }
        }
    }

    /// <summary>Whether the receive loop waits for the main thread to catch up. Any thread.</summary>
    internal bool IsReceivePaused
    {
        get
        {
            lock (_inboxLock)
            {
                return _inboxRoom is not null;
            }
        }
    }

    /// <summary>Method names whose calls raise no sending event; the service hands its own list in.</summary>
    internal IReadOnlyDictionary<string, bool>? IgnoreMask { get; set; }

    /// <summary>The socket held, if any; tests break it on purpose.</summary>
    internal Socket? CurrentSocket => _socket?.Socket;

    /// <summary>Whether a connected socket is held. Main thread.</summary>
    internal bool IsConnected => _socket is { } c && !c.Closed && !c.Broken && c.Socket.Connected;

    /// <summary>
    /// Connects to the server, blocking the caller for the whole connect, and arms the receive loop. The result is
    /// already complete. A connect failure is thrown as the socket error. <paramref name="timeout"/> is not used.
    /// Main thread.
    /// </summary>
    public System.Threading.Tasks.Task<bool> Open(string ip, int port, int timeout)
    {
        if (_socket is { } old)
        {
            Log.Error("SocketOperate , Open , _socket != null , ip = " + ip + " , port = " + port.ToString(CultureInfo.InvariantCulture)
                + " , _socket.GetHashCode() = " + old.Socket.GetHashCode().ToString(CultureInfo.InvariantCulture));
            Close();
        }

        Connection connection;
        lock (_lock)
        {
            _sendingQueue.Clear();
            _sendingQueueBytes = 0;
            _isSending = false;
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

            // Calls and replies are small; without this a request can sit behind the peer's delayed acknowledgement.
            socket.NoDelay = true;
            connection = new Connection(socket);
            _socket = connection;
        }

        Log.Info("SocketOperate , Open , ip = " + ip + " , port = " + port.ToString(CultureInfo.InvariantCulture)
            + " , _socket.GetHashCode() = " + connection.Socket.GetHashCode().ToString(CultureInfo.InvariantCulture));
        connection.Socket.Connect(ip, port);
        _ = ReceiveLoopAsync(connection);
        return System.Threading.Tasks.Task.FromResult(connection.Socket.Connected);
    }

    /// <summary>Shuts the connection down and releases the socket; does nothing when none is held. Main thread.</summary>
    public void Close()
    {
        Connection? connection = _socket;
        if (connection is null)
        {
            return;
        }

        Log.Info("SocketOperate , Close , _socket.GetHashCode() = " + connection.Socket.GetHashCode().ToString(CultureInfo.InvariantCulture));
        lock (_lock)
        {
            // Completions test this flag under the lock, so none of them acts on the connection from here on.
            connection.Closed = true;
            _isSending = false;
        }

        // A receive loop waiting for room must see the close and end.
        WakeReceiveLoop();

        try
        {
            connection.Socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
        {
            // A peer that already reset the connection makes shutdown fail; the socket is released all the same.
            Log.Info("SocketOperate , Close , shutdown failed : " + ex.Message);
        }
        finally
        {
            connection.Socket.Close();
            _socket = null;
        }
    }

    /// <summary>Sends a request that expects no reply (session id 0); the caller learns nothing of the outcome. Main thread.</summary>
    public void Send(string methodName, IMessage message)
    {
        Log.Info("发送网络请求 ，方法名称：" + methodName);
        NetRuntime.LogSendToServer(methodName);
        NetRuntime.LogUpMessageDetail(methodName, message);
        Send(0, methodName, message);
    }

    /// <summary>
    /// Sends a remote call and registers <paramref name="callback"/> for its reply, parsed as <typeparamref name="T"/>.
    /// A refused call registers nothing. Main thread.
    /// </summary>
    public void Call<T>(string methodName, IMessage message, Action<T> callback)
        where T : IMessage<T>, new()
    {
        Log.Info("发送网络请求（带回调），方法名称：" + methodName);
        NetRuntime.LogSendToServer(methodName);
        NetRuntime.LogUpMessageDetail(methodName, message);
        NetRuntime.LogStackInfo();
        uint sessionId = MakeSessionId();
        if (!Send(sessionId, methodName, message))
        {
            return;
        }

        IReadOnlyDictionary<string, bool>? ignore = IgnoreMask ?? SocketService.Instance?._ignoreMaskReq;
        if (ignore is null || !ignore.ContainsKey(methodName))
        {
            NetRuntime.Dispatch(EventManager.CanNotHotFixId.NETWORK_SENDING, methodName);
        }

        SocketResponseCenter.Instance!.Register(sessionId, callback);
    }

    internal uint MakeSessionId() => ++_sessionGenerator;

    /// <summary>The send core: applies the sending limit, encodes and queues. True when the frame was queued. Main thread.</summary>
    internal bool Send(uint sessionId, string methodName, IMessage message)
    {
        if (!IsConnected)
        {
            return false;
        }

        long now = NetRuntime.NowEx();

        // A clock that stepped back (now before the stored time) must not hold the method back until it catches up.
        if (_sendingLimit.TryGetValue(methodName, out long last) && now >= last && now - last < SendingLimitMilliseconds)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "{0} sending limit", methodName));
            NetRuntime.Dispatch(Event.SendingLimit);
            return false;
        }

        byte[] body = SocketFrameCodec.EncodeRequest(sessionId, methodName, message);
        if (body.Length > SocketFrameCodec.MaxSendBodyLength)
        {
            // Refused here rather than dropped silently later, so no reply callback waits for a frame never sent.
            Log.Error("SocketOperate , Send , body too large , methodName = " + methodName + " , length = "
                + body.Length.ToString(CultureInfo.InvariantCulture) + " , limit = "
                + SocketFrameCodec.MaxSendBodyLength.ToString(CultureInfo.InvariantCulture));
            return false;
        }

        if (!Send(body, out long queued))
        {
            // A server that stopped reading must not make the client hold every later request in memory. The
            // request cannot be sent, so it ends the connection as a failed send does: the game hears
            // "Disconnected", the close follows on the main thread, and the game opens a new connection.
            Log.Error("SocketOperate , Send , sending queue full , methodName = " + methodName + " , queued = "
                + queued.ToString(CultureInfo.InvariantCulture) + " , limit = "
                + MaxPendingSendBytes.ToString(CultureInfo.InvariantCulture));
            FailFull();
            return false;
        }

        _sendingLimit[methodName] = now;
        return true;
    }

    /// <summary>
    /// Frames a body and queues head and body; starts sending when nothing is in flight. False, with nothing queued,
    /// when the frame would take the queue past <see cref="MaxPendingSendBytes"/>. Any thread.
    /// </summary>
    internal bool Send(byte[] data, out long queued)
    {
        byte[] head = SocketFrameCodec.EncodeHead(data.Length);
        bool start = false;
        Connection? connection;
        lock (_lock)
        {
            queued = _sendingQueueBytes;
            if (_sendingQueueBytes + head.Length + data.Length > MaxPendingSendBytes)
            {
                return false;
            }

            connection = _socket;
            _sendingQueue.Enqueue(head);
            _sendingQueue.Enqueue(data);
            _sendingQueueBytes += head.Length + data.Length;
            if (!_isSending)
            {
                _isSending = true;
                start = true;
            }
        }

        if (start && connection is not null)
        {
            // Started off the caller's thread: the calls the game makes meanwhile queue behind this one and leave
            // with it in one gather send, instead of each paying its own system call on the main thread.
            ThreadPool.UnsafeQueueUserWorkItem(static state => state.Owner.StartSending(state.Connection), (Owner: this, Connection: connection), preferLocal: false);
        }

        return true;
    }

    /// <summary>The send queue refused a frame: the connection fails once, and later sends on it are refused as not connected. Main thread.</summary>
    private void FailFull()
    {
        Connection? connection = _socket;
        if (connection is null)
        {
            return;
        }

        connection.Broken = true;
        Fail(connection, SendClose);
    }

    private void StartSending(Connection connection)
    {
        lock (_lock)
        {
            // Closed before the send started: the entries stay queued, as a close leaves them.
            if (connection.Closed)
            {
                return;
            }
        }

        var batch = new List<ArraySegment<byte>>();
        if (PickNextSendData(batch))
        {
            _ = SendLoopAsync(connection, batch);
        }
    }

    /// <summary>
    /// Moves the oldest entries, in order, into <paramref name="batch"/> for one gather send; with an empty queue clears
    /// the sending flag and returns false.
    /// </summary>
    private bool PickNextSendData(List<ArraySegment<byte>> batch)
    {
        lock (_lock)
        {
            if (_sendingQueue.Count == 0)
            {
                _isSending = false;
                return false;
            }

            while (_sendingQueue.Count > 0 && batch.Count < MaxEntriesPerSend)
            {
                byte[] entry = _sendingQueue.Dequeue();
                _sendingQueueBytes -= entry.Length;
                batch.Add(entry);
            }

            return true;
        }
    }

    private async System.Threading.Tasks.Task SendLoopAsync(Connection connection, List<ArraySegment<byte>> batch)
    {
        do
        {
            // Entries leave in queue order; heads and bodies stay separate entries but share one system call.
            while (batch.Count > 0)
            {
                int sent;
                try
                {
                    sent = await connection.Socket.SendAsync(batch, SocketFlags.None).ConfigureAwait(false);
                }
                catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
                {
                    sent = 0;
                }

                if (sent <= 0)
                {
                    Fail(connection, SendClose);
                    return;
                }

                DropSent(batch, sent);
            }

            lock (_lock)
            {
                if (connection.Closed)
                {
                    return;
                }
            }
        }
        while (PickNextSendData(batch));
    }

    /// <summary>Removes the first <paramref name="sent"/> bytes from the front of <paramref name="batch"/>; a partly sent entry keeps its rest.</summary>
    internal static void DropSent(List<ArraySegment<byte>> batch, int sent)
    {
        int done = 0;
        while (done < batch.Count && sent >= batch[done].Count)
        {
            sent -= batch[done].Count;
            done++;
        }

        if (done < batch.Count && sent > 0)
        {
            batch[done] = batch[done].Slice(sent);
        }

        batch.RemoveRange(0, done);
    }

    private async System.Threading.Tasks.Task ReceiveLoopAsync(Connection connection)
    {
        byte[] buffer = ArrayPool<byte>.Shared.Rent(ReceiveBufferSize);
        int start = 0;
        int end = 0;
        try
        {
            while (true)
            {
                // Cut out every complete frame present; several frames of one read are split here.
                while (end - start >= SocketFrameCodec.HeadSize)
                {
                    int length = BinaryPrimitives.ReadInt32BigEndian(buffer.AsSpan(start));
                    if (length <= 0 || length > MaxReceiveBodyLength)
                    {
                        Fail(connection, ReceiveClose);
                        return;
                    }

                    int present = end - start - SocketFrameCodec.HeadSize;
                    if (present >= length)
                    {
                        if (!Deliver(connection, Inbound.Copy(buffer.AsSpan(start + SocketFrameCodec.HeadSize, length))))
                        {
                            return;
                        }

                        start += SocketFrameCodec.HeadSize + length;
                        continue;
                    }

                    if (SocketFrameCodec.HeadSize + length > buffer.Length)
                    {
                        // Too large for the shared buffer: the rest of this body is read straight into its own.
                        byte[] body = new byte[length];
                        buffer.AsSpan(start + SocketFrameCodec.HeadSize, present).CopyTo(body);
                        start = end = 0;
                        if (!await ReceiveExactlyAsync(connection, body, present).ConfigureAwait(false)
                            || !Deliver(connection, new Inbound(body, length, pooled: false)))
                        {
                            return;
                        }
                    }

                    break;
                }

                if (start > 0)
                {
                    buffer.AsSpan(start, end - start).CopyTo(buffer);
                    end -= start;
                    start = 0;
                }

                if (!await WaitForInboxRoomAsync(connection).ConfigureAwait(false))
                {
                    return;
                }

                int received;
                try
                {
                    received = await connection.Socket.ReceiveAsync(buffer.AsMemory(end), SocketFlags.None).ConfigureAwait(false);
                }
                catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
                {
                    received = 0;
                }

                if (received <= 0)
                {
                    Fail(connection, ReceiveClose);
                    return;
                }

                end += received;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Fills <paramref name="buffer"/> from <paramref name="offest"/> to its end. False when the connection ended.</summary>
    private async System.Threading.Tasks.ValueTask<bool> ReceiveExactlyAsync(Connection connection, byte[] buffer, int offest)
    {
        while (offest < buffer.Length)
        {
            int received;
            try
            {
                received = await connection.Socket.ReceiveAsync(buffer.AsMemory(offest), SocketFlags.None).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                received = 0;
            }

            if (received <= 0)
            {
                Fail(connection, ReceiveClose);
                return false;
            }

            offest += received;
        }

        return true;
    }

    /// <summary>A send or receive of <paramref name="connection"/> failed: report it and close on the main thread, unless it was closed already. I/O thread.</summary>
    private void Fail(Connection connection, string line)
    {
        lock (_lock)
        {
            if (connection.Closed)
            {
                return;
            }
        }

        NetRuntime.Dispatch(Event.Disconnected);
        Log.Info(line);

        // Queued behind the bodies that arrived before the failure, so they are still handled first.
        Enqueue(Inbound.CloseOf(connection));
    }

    /// <summary>Hands a received body to the main thread, unless its connection was closed meanwhile. I/O thread.</summary>
    private bool Deliver(Connection connection, Inbound body)
    {
        // A body completed after the connection was closed belongs to nobody any more.
        lock (_lock)
        {
            if (connection.Closed)
            {
                body.Release();
                return false;
            }
        }

        Enqueue(body);
        return true;
    }

    private void Enqueue(Inbound item)
    {
        bool schedule = false;
        lock (_inboxLock)
        {
            _inbox.Enqueue(item);
            _inboxBytes += item.Length;
            if (!_drainScheduled)
            {
                _drainScheduled = true;
                schedule = true;
            }
        }

        if (schedule)
        {
            NetRuntime.AddTask(_drain);
        }
    }

    /// <summary>
    /// Waits while the bodies waiting for the main thread exceed <see cref="MaxPendingReceiveBytes"/>. False when the
    /// connection was closed meanwhile. I/O thread.
    /// </summary>
    private async System.Threading.Tasks.ValueTask<bool> WaitForInboxRoomAsync(Connection connection)
    {
        while (true)
        {
            System.Threading.Tasks.Task room;
            lock (_inboxLock)
            {
                if (_inboxBytes <= MaxPendingReceiveBytes)
                {
                    break;
                }

                _inboxRoom ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                room = _inboxRoom.Task;
            }

            lock (_lock)
            {
                if (connection.Closed)
                {
                    return false;
                }
            }

            await room.ConfigureAwait(false);
        }

        lock (_lock)
        {
            return !connection.Closed;
        }
    }

    private void WakeReceiveLoop()
    {
        TaskCompletionSource? room;
        lock (_inboxLock)
        {
            room = _inboxRoom;
            _inboxRoom = null;
        }

        room?.TrySetResult();
    }

    /// <summary>
    /// Handles received bodies in arrival order until the frame's budget is spent, then leaves the rest for the next
    /// frame, so a flood never stalls a frame. Main thread, from the main-thread queue.
    /// </summary>
    private void Drain()
    {
        TimeSpan started = NetRuntime.RealTime();
        bool first = true;
        while (true)
        {
            Inbound item;
            TaskCompletionSource? room = null;
            lock (_inboxLock)
            {
                if (_inbox.Count == 0)
                {
                    _drainScheduled = false;
                    return;
                }

                if (!first && NetRuntime.RealTime() - started >= FrameBudget)
                {
                    break;
                }

                item = _inbox.Dequeue();
                _inboxBytes -= item.Length;
                if (_inboxRoom is not null && _inboxBytes <= MaxPendingReceiveBytes / 2)
                {
                    // Half the room is free again: the receive loop reads on without stopping at every body.
                    room = _inboxRoom;
                    _inboxRoom = null;
                }
            }

            room?.TrySetResult();
            first = false;
            Handle(item);
        }

        NetRuntime.AddTask(_drain);
    }

    private void Handle(Inbound item)
    {
        if (item.Closing is { } connection)
        {
            try
            {
                // Close only the connection that failed, never one opened on this object since.
                if (ReferenceEquals(_socket, connection))
                {
                    Close();
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }

            return;
        }

        try
        {
            OnReceiveComplete(item.Buffer.AsMemory(0, item.Length));
        }
        finally
        {
            item.Release();
        }
    }

    /// <summary>Decodes one body and routes it to the reply table or the push dispatcher. Main thread.</summary>
    internal void OnReceiveComplete(byte[] buffer) => OnReceiveComplete(buffer.AsMemory());

    private void OnReceiveComplete(ReadOnlyMemory<byte> buffer)
    {
        try
        {
            ReplyBody body = SocketFrameCodec.DecodeReply(buffer);
            if (body.SessionId != 0)
            {
                SocketResponseCenter.Instance!.OnResponse(body.SessionId, body.Payload);
                NetRuntime.Dispatch(EventManager.CanNotHotFixId.NETWORK_CALLBACK, body.MethodName);
            }
            else
            {
                Log.Info("收到了服务器推送，方法名称：" + body.MethodName);
                ServerNotificationCenter.Instance!.OnServerNotify(body.MethodName!, body.Payload);
            }
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            Log.Exception(ex.InnerException);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    /// <summary>A received body waiting for the main thread, or the close of a connection that failed.</summary>
    private readonly struct Inbound
    {
        public Inbound(byte[] buffer, int length, bool pooled)
        {
            Buffer = buffer;
            Length = length;
            Pooled = pooled;
            Closing = null;
        }

        private Inbound(Connection closing)
        {
            Buffer = Array.Empty<byte>();
            Length = 0;
            Pooled = false;
            Closing = closing;
        }

        public byte[] Buffer { get; }

        public int Length { get; }

        public bool Pooled { get; }

        public Connection? Closing { get; }

        public static Inbound CloseOf(Connection connection) => new(connection);

        /// <summary>A body copied out of the receive buffer; small ones borrow a pooled array, returned once handled.</summary>
        public static Inbound Copy(ReadOnlySpan<byte> body)
        {
            bool pooled = body.Length <= ReceiveBufferSize;
            byte[] buffer = pooled ? ArrayPool<byte>.Shared.Rent(body.Length) : new byte[body.Length];
            body.CopyTo(buffer);
            return new Inbound(buffer, body.Length, pooled);
        }

        public void Release()
        {
            if (Pooled)
            {
                ArrayPool<byte>.Shared.Return(Buffer);
            }
        }
    }

    /// <summary>One socket and whether it was closed; completions hold the one they were started on.</summary>
    private sealed class Connection
    {
        public Connection(Socket socket) => Socket = socket;

        public Socket Socket { get; }

        public bool Closed { get; set; }

        // Failed on the main thread and waiting for its close; only the main thread reads or writes it.
        public bool Broken { get; set; }
    }
}

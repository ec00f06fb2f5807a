using System;
using System.Collections.Generic;
using System.Globalization;
using System.Net.Sockets;
using System.Reflection;
using Engine;
using Google.Protobuf;

namespace Tarn;

/// <summary>
/// One TCP connection to the game server: connects, frames requests, keeps one send in flight at a time, applies the
/// per-method sending limit, hands out session ids and routes every received body on the main thread. Public
/// operations are main thread only; send and receive completions run on I/O threads.
/// </summary>
public partial class SocketOperate
{
    /// <summary>A method name of the achievement module; kept for the game code.</summary>
    public static string CheckPlayerAchievement = "achievement_module.cs_requestCheckPlayerAchievement";

    private const int SendingLimitMilliseconds = 100;
    private const string ReceiveClose = "Receive Close 1";
    private const string SendClose = "Send Close 2";

    private readonly Dictionary<string, long> _sendingLimit = new();
    private readonly SendQueue _sendingQueue;
    private readonly Inbox _inbox;
    private readonly Receiver _receiver;
    private Connection? _socket;
    private uint _sessionGenerator;

    /// <summary>Creates a closed connection object. Main thread.</summary>
    public SocketOperate()
    {
        _sendingQueue = new SendQueue(this);
        _inbox = new Inbox(this);
        _receiver = new Receiver(this, _inbox);
    }

    /// <summary>Names of the events raised by the connection.</summary>
    public static class Event
    {
        /// <summary>The connection broke (a failed send or receive, or a bad frame head) and is being closed; no arguments, delivered on the main thread.</summary>
        public const string Disconnected = "Disconnected";
        /// <summary>A request was refused because its method name was sent less than 100 ms before; no arguments.</summary>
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
    public long MaxPendingReceiveBytes
    {
        get => _inbox.MaxPendingBytes;
        set => _inbox.MaxPendingBytes = value;
    }

    /// <summary>
    /// Bytes of frames that may wait to be sent; a send past it is refused with an error line and ends the connection
    /// as a failed send does. Main thread.
    /// </summary>
    public long MaxPendingSendBytes
    {
        get => _sendingQueue.MaxPendingBytes;
        set => _sendingQueue.MaxPendingBytes = value;
    }

    /// <summary>
    /// Main-thread time per frame for handling received bodies; what is left waits for the next frame. At least one
    /// body is handled per frame. Read from the engine's real-time clock. Main thread.
    /// </summary>
    public TimeSpan FrameBudget
    {
        get => _inbox.FrameBudget;
        set => _inbox.FrameBudget = value;
    }

    /// <summary>Default of <see cref="MaxPendingReceiveBytes"/> and <see cref="MaxPendingSendBytes"/>: 16 MiB.</summary>
    public const long DefaultMaxPendingBytes = 16 * 1024 * 1024;

    /// <summary>Default of <see cref="FrameBudget"/>: 4 ms.</summary>
    public static readonly TimeSpan DefaultFrameBudget = TimeSpan.FromMilliseconds(4);

    /// <summary>Bytes of received bodies waiting for the main thread now. Any thread.</summary>
    internal long PendingReceiveBytes => _inbox.PendingBytes;

    /// <summary>Whether the receive loop waits for the main thread to catch up. Any thread.</summary>
    internal bool IsReceivePaused => _inbox.IsPaused;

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

        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

        // Calls and replies are small; without this a request can sit behind the peer's delayed acknowledgement.
        socket.NoDelay = true;
        var connection = new Connection(socket);
        _sendingQueue.Reset(connection);
        _socket = connection;

        Log.Info("SocketOperate , Open , ip = " + ip + " , port = " + port.ToString(CultureInfo.InvariantCulture)
            + " , _socket.GetHashCode() = " + connection.Socket.GetHashCode().ToString(CultureInfo.InvariantCulture));
        connection.Socket.Connect(ip, port);
        _receiver.Start(connection);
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

        // Completions test this flag, so none of them acts on the connection from here on.
        connection.MarkClosed();
        _sendingQueue.StopSending();

        // A receive loop waiting for room must see the close and end.
        _inbox.Wake();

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
        if (Log.Passes(LogType.Log))
        {
            Log.Info("发送网络请求 ，方法名称：" + methodName);
        }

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
        // The filter is asked first: the boot filters plain lines out, and a call should not build a line nobody gets.
        if (Log.Passes(LogType.Log))
        {
            Log.Info("发送网络请求（带回调），方法名称：" + methodName);
        }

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

        if (!_sendingQueue.TryEnqueue(body, out long queued))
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

    /// <summary>A send or receive of <paramref name="connection"/> failed: report it and close on the main thread, unless it was closed already. Any thread.</summary>
    private void Fail(Connection connection, string line)
    {
        if (connection.Closed)
        {
            return;
        }

        NetRuntime.Dispatch(Event.Disconnected);
        Log.Info(line);

        // Queued behind the bodies that arrived before the failure, so they are still handled first.
        _inbox.Enqueue(Inbound.CloseOf(connection));
    }

    /// <summary>The close a failure queued, now on the main thread. Main thread.</summary>
    private void CloseFailed(Connection connection)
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
                if (Log.Passes(LogType.Log))
                {
                    Log.Info("收到了服务器推送，方法名称：" + body.MethodName);
                }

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
}

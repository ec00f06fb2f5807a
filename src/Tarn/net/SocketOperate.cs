using System;
using System.Buffers.Binary;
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
public class SocketOperate
{
    /// <summary>A method name of the achievement module; kept for the game code.</summary>
    public static string CheckPlayerAchievement = "achievement_module.cs_requestCheckPlayerAchievement";

    private const int SendingLimitMilliseconds = 100;
    private const string ReceiveClose = "Receive Close 1";
    private const string SendClose = "Send Close 2";

    private readonly object _lock = new();
    private readonly Dictionary<string, long> _sendingLimit = new();
    private readonly Queue<byte[]> _sendingQueue = new();
    private Connection? _socket;
    private uint _sessionGenerator;
    private bool _isSending;

    /// <summary>Creates a closed connection object. Main thread.</summary>
    public SocketOperate()
    {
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

    /// <summary>Method names whose calls raise no sending event; the service hands its own list in.</summary>
    internal IReadOnlyDictionary<string, bool>? IgnoreMask { get; set; }

    /// <summary>The socket held, if any; tests break it on purpose.</summary>
    internal Socket? CurrentSocket => _socket?.Socket;

    /// <summary>Whether a connected socket is held. Main thread.</summary>
    internal bool IsConnected => _socket is { } c && !c.Closed && c.Socket.Connected;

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

        _sendingLimit[methodName] = now;
        Send(body);
        return true;
    }

    /// <summary>Frames a body and queues head and body; starts sending when nothing is in flight. Any thread.</summary>
    internal void Send(byte[] data)
    {
        byte[] head = SocketFrameCodec.EncodeHead(data.Length);
        bool start = false;
        Connection? connection;
        lock (_lock)
        {
            connection = _socket;
            _sendingQueue.Enqueue(head);
            _sendingQueue.Enqueue(data);
            if (!_isSending)
            {
                _isSending = true;
                start = true;
            }
        }

        if (start && connection is not null)
        {
            byte[]? entry = PickNextSendData();
            if (entry is not null)
            {
                _ = SendLoopAsync(connection, entry);
            }
        }
    }

    private byte[]? PickNextSendData()
    {
        lock (_lock)
        {
            if (_sendingQueue.Count == 0)
            {
                _isSending = false;
                return null;
            }

            return _sendingQueue.Dequeue();
        }
    }

    private async System.Threading.Tasks.Task SendLoopAsync(Connection connection, byte[] first)
    {
        byte[]? data = first;
        while (data is not null)
        {
            int offest = 0;
            while (offest < data.Length)
            {
                int sent;
                try
                {
                    sent = await connection.Socket.SendAsync(data.AsMemory(offest), SocketFlags.None).ConfigureAwait(false);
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

                offest += sent;
            }

            lock (_lock)
            {
                if (connection.Closed)
                {
                    return;
                }
            }

            data = PickNextSendData();
        }
    }

    private async System.Threading.Tasks.Task ReceiveLoopAsync(Connection connection)
    {
        byte[] head = new byte[SocketFrameCodec.HeadSize];
        while (true)
        {
            if (!await ReceiveAsync(connection, head).ConfigureAwait(false))
            {
                return;
            }

            int length = BinaryPrimitives.ReadInt32BigEndian(head);
            if (length <= 0 || length > MaxReceiveBodyLength)
            {
                Fail(connection, ReceiveClose);
                return;
            }

            byte[] body = new byte[length];
            if (!await ReceiveAsync(connection, body).ConfigureAwait(false))
            {
                return;
            }

            // A body completed after the connection was closed belongs to nobody any more.
            lock (_lock)
            {
                if (connection.Closed)
                {
                    return;
                }
            }

            // The body buffer is the main thread's from here on; the next head is read at once.
            NetRuntime.AddTask(() => OnReceiveComplete(body));
        }
    }

    /// <summary>Fills <paramref name="buffer"/>, asking each time for exactly the bytes still missing. False when the connection ended.</summary>
    private async System.Threading.Tasks.ValueTask<bool> ReceiveAsync(Connection connection, byte[] buffer)
    {
        int offest = 0;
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
        NetRuntime.AddTask(() =>
        {
            // Close only the connection that failed, never one opened on this object since.
            if (ReferenceEquals(_socket, connection))
            {
                Close();
            }
        });
    }

    /// <summary>Decodes one body and routes it to the reply table or the push dispatcher. Main thread.</summary>
    internal void OnReceiveComplete(byte[] buffer)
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

    /// <summary>One socket and whether it was closed; completions hold the one they were started on.</summary>
    private sealed class Connection
    {
        public Connection(Socket socket) => Socket = socket;

        public Socket Socket { get; }

        public bool Closed { get; set; }
    }
}

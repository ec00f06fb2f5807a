using System;
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace DevServer.GameServer;

/// <summary>
/// A development game server on 127.0.0.1 that speaks the client's TCP framing byte for byte and misbehaves on
/// command (see <see cref="GameServerMethods"/>). It records every request frame and can push to every connection.
/// Thread-safe; started from the command line or in-process by tests.
/// </summary>
public sealed class GameServerPeer : IDisposable
{
    private readonly TcpListener _listener;
    /// <summary>
    /// Ends the accept loop only. ServeAsync does not watch it and ends when its socket closes.
    /// </summary>
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Keyed by connection id. An entry stays until its ServeAsync ends, so a connection that was
    /// just disposed can still be found here; its Write then does nothing.
    /// </summary>
    private readonly ConcurrentDictionary<int, PeerConnection> _connections = new();
    private readonly RequestRecorder<GameServerRequest> _requests = new();
    /// <summary>
    /// Released once per accepted connection, only to wake WaitForConnections; the number itself
    /// comes from AcceptedCount.
    /// </summary>
    private readonly SemaphoreSlim _connectionArrived = new(0);
    /// <summary>
    /// Serves as both the last id given and the count of accepted connections, so the first
    /// connection has id 1 and the value never goes down when one closes.
    /// </summary>
    private int _nextConnectionId;

    private GameServerPeer(TcpListener listener)
    {
        _listener = listener;
        // The listener must already be started here: only then does its endpoint show the real
        // port when 0 was asked for.
        EndPoint = (IPEndPoint)listener.LocalEndpoint;
    }

    /// <summary>The bound address (127.0.0.1 and the port chosen).</summary>
    public IPEndPoint EndPoint { get; }

    /// <summary>The bound port.</summary>
    public int Port => EndPoint.Port;

    /// <summary>Number of connections accepted so far (open or closed).</summary>
    public int AcceptedCount => Volatile.Read(ref _nextConnectionId);

    /// <summary>Starts listening on 127.0.0.1 at <paramref name="port"/> (0 picks a free one).</summary>
    public static GameServerPeer Start(int port = 0)
    {
        var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        var peer = new GameServerPeer(listener);
        // Not awaited: the loop runs until Dispose, while Start returns once the loop first has to
        // wait for a client.
        _ = peer.AcceptLoopAsync();
        return peer;
    }

    /// <summary>A snapshot of the requests received so far, in arrival order.</summary>
    public IReadOnlyList<GameServerRequest> Requests => _requests.Snapshot();

    /// <summary>The record behind <see cref="Requests"/>: the newest few thousand requests; benchmarks turn it off.</summary>
    public RequestRecorder<GameServerRequest> Recorder => _requests;

    /// <summary>Waits until at least <paramref name="count"/> requests have arrived; false on timeout.</summary>
    public bool WaitForRequests(int count, TimeSpan timeout) => _requests.WaitFor(count, timeout);

    /// <summary>Waits until at least <paramref name="count"/> connections were accepted; false on timeout.</summary>
    public bool WaitForConnections(int count, TimeSpan timeout)
    {
        WaitLimit.Validate(timeout);
        long started = Stopwatch.GetTimestamp();
        while (AcceptedCount < count)
        {
            TimeSpan left = WaitLimit.Left(timeout, started);
            if (left == TimeSpan.Zero)
            {
                return false;
            }

            _connectionArrived.Wait(left);
        }

        return true;
    }

    /// <summary>Sends a push (session id 0) to every open connection.</summary>
    public void Push(string? proc, byte[] payload) => SendRaw(GameServerFrames.EncodeReply(0, proc, payload));

    /// <summary>Writes raw bytes to every open connection.</summary>
    public void SendRaw(byte[] bytes)
    {
        // Values is a snapshot, so connections may come and go during the loop; one accepted after
        // this point does not get the bytes.
        foreach (PeerConnection connection in _connections.Values)
        {
            connection.Write(bytes);
        }
    }

    /// <summary>Closes every open connection from the server side.</summary>
    public void CloseConnections()
    {
        foreach (PeerConnection connection in _connections.Values)
        {
            // The entry is not removed here; the closed socket ends the read in ServeAsync, whose
            // finally block removes it.
            connection.Dispose();
        }
    }

    /// <summary>Stops listening and closes every connection.</summary>
    public void Dispose()
    {
        _stop.Cancel();
        // The listener stops before the connections close, so that new clients are not let in
        // while the open ones are being dropped.
        _listener.Stop();
        CloseConnections();
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener.AcceptSocketAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // Reached on cancellation or a stopped listener, and also on any other socket
                // error from the accept. Connections already open are still served.
                return;
            }

            // Without this, small writes such as the single bytes of Split could be held back and
            // merged into one segment.
            socket.NoDelay = true;
            int id = Interlocked.Increment(ref _nextConnectionId);
            var connection = new PeerConnection(id, socket);
            _connections[id] = connection;
            // Comes after the count has risen and the connection is registered, so a waiter woken
            // by it finds both.
            _connectionArrived.Release();
            _ = ServeAsync(connection);
        }
    }

    private async Task ServeAsync(PeerConnection connection)
    {
        try
        {
            // Reused for every frame, so its bytes have to be copied before the next read, as the
            // recording below does.
            byte[] head = new byte[4];
            while (true)
            {
                if (!await ReadExactAsync(connection.Socket, head).ConfigureAwait(false))
                {
                    return;
                }

                int length = BinaryPrimitives.ReadInt32BigEndian(head);
                // Checked before the body is allocated. Exactly 16 MiB passes and one byte more
                // closes the connection, because without a usable length the start of the next
                // frame is unknown.
                if (length <= 0 || length > 16 * 1024 * 1024)
                {
                    Console.Error.WriteLine("game server: connection " + connection.Id + " sent a bad head " + length + "; closing it");
                    return;
                }

                byte[] body = new byte[length];
                if (!await ReadExactAsync(connection.Socket, body).ConfigureAwait(false))
                {
                    return;
                }

                (uint sessionId, string method, byte[] payload) request;
                try
                {
                    request = GameServerFrames.DecodeRequest(body);
                }
                catch (InvalidDataException ex)
                {
                    Console.Error.WriteLine("game server: connection " + connection.Id + " sent a malformed body: " + ex.Message);
                    // The whole body has been read, so the stream stands at the next head and the
                    // connection can go on. The bad request is neither recorded nor answered.
                    continue;
                }

                // Recording comes before answering, so when a client reads its reply, the request
                // has already been handed to the recorder. The frame is rebuilt as it arrived,
                // head included; with recording off that copy is spared.
                if (_requests.Enabled)
                {
                    byte[] frame = new byte[4 + length];
                    head.CopyTo(frame, 0);
                    body.CopyTo(frame, 4);
                    _requests.Add(new GameServerRequest(connection.Id, request.sessionId, request.method, request.payload, frame));
                }
                else
                {
                    _requests.Tally();
                }
                if (!await AnswerAsync(connection, request.sessionId, request.method, request.payload).ConfigureAwait(false))
                {
                    return;
                }
            }
        }
        finally
        {
            // Runs on every way out of the loop. Removing the entry first keeps later pushes from
            // finding a connection that is closing.
            _connections.TryRemove(connection.Id, out _);
            connection.Dispose();
        }
    }

    /// <summary>Answers one request; false when the connection is to be closed.</summary>
    private static async Task<bool> AnswerAsync(PeerConnection connection, uint sessionId, string method, byte[] payload)
    {
        byte[] Echo() => GameServerFrames.EncodeReply(sessionId, method, payload);
        switch (method)
        {
            case GameServerMethods.Split:
                // Echo() runs once here. The pause lets each byte leave by itself, so the client
                // meets partial heads and bodies; the connection's next request waits until the
                // last byte is out.
                foreach (byte b in Echo())
                {
                    connection.Write(new[] { b });
                    await Task.Delay(1).ConfigureAwait(false);
                }

                return true;
            case GameServerMethods.Coalesce:
                // Both frames go out as one array, push first, so the client has to separate two
                // frames that may arrive in a single receive.
                connection.Write(Concat(GameServerFrames.EncodeReply(0, GameServerMethods.PushedProc, payload), Echo()));
                return true;
            case GameServerMethods.NilName:
                connection.Write(GameServerFrames.EncodeReply(sessionId, null, payload));
                return true;
            case GameServerMethods.NilPayload:
                connection.Write(GameServerFrames.EncodeReply(sessionId, method, null));
                return true;
            // This and the next two cases send a head with no body behind it and leave the
            // connection open, so it is up to the client to react.
            case GameServerMethods.ZeroHead:
                connection.Write(GameServerFrames.Head(0));
                return true;
            case GameServerMethods.NegativeHead:
                connection.Write(GameServerFrames.Head(-5));
                return true;
            case GameServerMethods.OversizedHead:
                connection.Write(GameServerFrames.Head(4 * 1024 * 1024 + 1));
                return true;
            case GameServerMethods.Duplicate:
                connection.Write(Concat(Echo(), Echo()));
                return true;
            case GameServerMethods.Silence:
                return true;
            case GameServerMethods.Close:
                return false;
            case GameServerMethods.Push:
                connection.Write(GameServerFrames.EncodeReply(0, Encoding.UTF8.GetString(payload), Array.Empty<byte>()));
                // Session id 0 gets the push but no echo. The commands above that write an answer
                // do so for id 0 too.
                if (sessionId != 0)
                {
                    connection.Write(Echo());
                }

                return true;
            case GameServerMethods.ArrayReply:
                byte[] reply = Echo();
                // Drops the echo's 4-byte head and puts 0x93 before its body; Frame then counts
                // the new length. An echo of 10 bytes has a body of 6, which becomes 7 here and a
                // frame of 11.
                byte[] body = new byte[reply.Length - 4 + 1];
                body[0] = 0x93;
                Array.Copy(reply, 4, body, 1, reply.Length - 4);
                connection.Write(GameServerFrames.Frame(body));
                return true;
            default:
                // The Echo command has no case of its own and ends up here with every unknown
                // name.
                if (sessionId != 0)
                {
                    connection.Write(Echo());
                }

                return true;
        }
    }

    private static byte[] Concat(byte[] a, byte[] b)
    {
        byte[] all = new byte[a.Length + b.Length];
        a.CopyTo(all, 0);
        b.CopyTo(all, a.Length);
        return all;
    }

    /// <summary>
    /// Fills the whole buffer, since TCP may deliver a frame in pieces: a head arriving as 1 and
    /// then 3 bytes moves the offset from 0 to 1 to 4. False means the stream ended or failed, even
    /// if some bytes had come.
    /// </summary>
    private static async Task<bool> ReadExactAsync(Socket socket, byte[] buffer)
    {
        int offset = 0;
        while (offset < buffer.Length)
        {
            int n;
            try
            {
                n = await socket.ReceiveAsync(buffer.AsMemory(offset), SocketFlags.None).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                return false;
            }

            // Zero bytes means the client has ended its side; reading on would loop without end.
            if (n == 0)
            {
                return false;
            }

            offset += n;
        }

        return true;
    }

    /// <summary>
    /// Owns the socket. ServeAsync reads from it without the lock, while writes from several
    /// threads take turns.
    /// </summary>
    private sealed class PeerConnection : IDisposable
    {
        /// <summary>
        /// Guards _disposed and is held for a whole Write, so two callers cannot mix their bytes.
        /// </summary>
        private readonly object _writeLock = new();
        private bool _disposed;

        public PeerConnection(int id, Socket socket)
        {
            Id = id;
            Socket = socket;
        }

        public int Id { get; }

        public Socket Socket { get; }

        /// <summary>
        /// Blocks until the socket has taken all the bytes. A failure is logged, not thrown, so a
        /// broadcast in SendRaw goes on to the other connections.
        /// </summary>
        public void Write(byte[] bytes)
        {
            lock (_writeLock)
            {
                if (_disposed)
                {
                    return;
                }

                try
                {
                    int sent = 0;
                    while (sent < bytes.Length)
                    {
                        // Send may take fewer bytes than offered, so the rest is offered again.
                        sent += Socket.Send(bytes, sent, bytes.Length - sent, SocketFlags.None);
                    }
                }
                catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
                {
                    Console.Error.WriteLine("game server: write to connection " + Id + " failed: " + ex.Message);
                }
            }
        }

        public void Dispose()
        {
            // Taking the lock waits for a Write in progress, and later ones see the flag. The
            // socket is thus closed once, with no Write halfway through.
            lock (_writeLock)
            {
                if (_disposed)
                {
                    return;
                }

                _disposed = true;
            }

            try
            {
                Socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                // Already reset by the client.
            }

            Socket.Close();
        }
    }
}

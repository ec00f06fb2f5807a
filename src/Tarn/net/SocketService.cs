using System;
using System.Collections.Generic;
using Engine;
using Google.Protobuf;

namespace Tarn;

/// <summary>
/// The game code's face of the game-server channel: opens and closes the connection (one <see cref="SocketOperate"/>
/// per <see cref="Open"/>), sends requests and remote calls. Main thread only.
/// </summary>
public class SocketService : TarnSingleton<SocketService>
{
    /// <summary>Method names whose calls raise no NETWORK_SENDING; the value is always true.</summary>
    public Dictionary<string, bool> _ignoreMaskReq = new();

    // Field names fixed by the system's contract.
#pragma warning disable IDE1006
    private SocketOperate? socketOperate;
#pragma warning restore IDE1006

    /// <summary>Names of the events raised by the connection.</summary>
    public static class Event
    {
        /// <summary>The connection broke (a failed send or receive, or a bad frame head) and is being closed; no arguments, delivered on the main thread.</summary>
        public const string Disconnected = "Disconnected";
        /// <summary>A request was refused because its method name was sent less than 100 ms before; no arguments.</summary>
        public const string SendingLimit = "SendingLimit";
    }

    /// <summary>Largest body accepted from the server on the connections opened from now on.</summary>
    public int MaxReceiveBodyLength = SocketFrameCodec.DefaultMaxReceiveBodyLength;

    /// <summary>Bytes of received bodies that may wait for the main thread on the connections opened from now on.</summary>
    public long MaxPendingReceiveBytes = SocketOperate.DefaultMaxPendingBytes;

    /// <summary>Bytes of frames that may wait to be sent on the connections opened from now on.</summary>
    public long MaxPendingSendBytes = SocketOperate.DefaultMaxPendingBytes;

    /// <summary>The current connection object, if any.</summary>
    internal SocketOperate? Connection => socketOperate;

    /// <summary>
    /// Closes the current connection, then connects a new one, blocking for the connect. A connect failure is thrown;
    /// the new connection object stays held. <paramref name="timeout"/> is not used.
    /// </summary>
    public System.Threading.Tasks.Task<bool> Open(string ip, int port, int timeout)
    {
        Close();
        socketOperate = new SocketOperate
        {
            MaxReceiveBodyLength = MaxReceiveBodyLength,
            MaxPendingReceiveBytes = MaxPendingReceiveBytes,
            MaxPendingSendBytes = MaxPendingSendBytes,
            IgnoreMask = _ignoreMaskReq,
        };
        return socketOperate.Open(ip, port, timeout);
    }

    /// <summary>Closes and forgets the current connection; does nothing when there is none.</summary>
    public void Close()
    {
        if (socketOperate is null)
        {
            return;
        }

        Log.Info("Close Close 3");
        try
        {
            socketOperate.Close();
            socketOperate = null;
        }
        catch (Exception ex)
        {
            Log.Info(ex.ToString());
        }
    }

    /// <summary>Sends a request that expects no reply; does nothing without a connection object.</summary>
    public void Send(string methodName, IMessage message)
    {
        socketOperate?.Send(methodName, message);
    }

    /// <summary>Sends a remote call whose reply, parsed as <typeparamref name="T"/>, goes to <paramref name="callback"/>; does nothing without a connection object.</summary>
    public void Call<T>(string methodName, IMessage message, Action<T> callback)
        where T : IMessage<T>, new()
    {
        socketOperate?.Call(methodName, message, callback);
    }

    /// <summary>Closes the connection with the component.</summary>
    public override void OnDestroyed()
    {
        Close();
    }

    /// <summary>Adds method names whose calls raise no NETWORK_SENDING.</summary>
    public void AddIgnoreMaskReq(List<string> methodNames)
    {
        foreach (string name in methodNames)
        {
            _ignoreMaskReq[name] = true;
        }
    }
}

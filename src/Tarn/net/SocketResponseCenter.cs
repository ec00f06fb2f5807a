using System;
using System.Collections.Generic;
using System.Globalization;
using System.Reflection;
using Engine;
using Google.Protobuf;

namespace Tarn;

/// <summary>The reply table: per session id, the callback of a remote call and the message type of its reply. Main thread only.</summary>
internal class SocketResponseCenter : TarnSingleton<SocketResponseCenter>
{
    private readonly Dictionary<uint, SocketResponseCallbackInfo> _callbackInfos = new();

    /// <summary>Number of calls still waiting for their reply.</summary>
    internal int PendingCount => _callbackInfos.Count;

    /// <summary>Records the callback of session <paramref name="sessionId"/>, replacing any entry with that id.</summary>
    public void Register<T>(uint sessionId, Action<T> callback)
        where T : IMessage<T>, new()
    {
        _callbackInfos[sessionId] = new SocketResponseCallbackInfo<T>(callback);
    }

    /// <summary>Answers the call of <paramref name="sessionId"/> with the parsed payload; an unknown id is logged. Parse and callback errors go to the caller.</summary>
    public void OnResponse(uint sessionId, ReadOnlyMemory<byte> payload)
    {
        if (!_callbackInfos.Remove(sessionId, out SocketResponseCallbackInfo? callbackInfo))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Session Id: {0} Timeout", sessionId));
            return;
        }

        string text = callbackInfo.Instance.GetType().ToString();
        if (Log.Passes(LogType.Log))
        {
            Log.Info("收到了服务器返回，callbackInfo.Method.Name：" + text);
        }

        NetRuntime.LogServerBack(text);
        callbackInfo.Answer(text, payload);
    }

    // One entry per call, so it is one object: the reply type is its type argument, not a parser and an invoker of
    // its own.
    private abstract class SocketResponseCallbackInfo
    {
        public MethodInfo Method => Instance.Method;

        public abstract Delegate Instance { get; }

        public abstract Type Type { get; }

        // Parses the payload, leaves the reply breadcrumb and invokes the callback with the message.
        public abstract void Answer(string text, ReadOnlyMemory<byte> payload);
    }

    private sealed class SocketResponseCallbackInfo<T> : SocketResponseCallbackInfo
        where T : IMessage<T>, new()
    {
        private readonly Action<T> _callback;

        public SocketResponseCallbackInfo(Action<T> callback) => _callback = callback;

        public override Delegate Instance => _callback;

        public override Type Type => typeof(T);

        public override void Answer(string text, ReadOnlyMemory<byte> payload)
        {
            T message = MessageParsers<T>.Parser.ParseFrom(payload.Span);
            NetRuntime.LogDownMessageDetail(text, message);
            _callback(message);
        }
    }
}

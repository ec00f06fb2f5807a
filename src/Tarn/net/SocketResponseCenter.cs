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
        _callbackInfos[sessionId] = SocketResponseCallbackInfo.Create(callback);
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
        Log.Info("收到了服务器返回，callbackInfo.Method.Name：" + text);
        NetRuntime.LogServerBack(text);
        IMessage message = callbackInfo.Parse(payload);
        NetRuntime.LogDownMessageDetail(text, message);
        callbackInfo.Invoke(message);
    }

    private sealed class SocketResponseCallbackInfo
    {
        private SocketResponseCallbackInfo(MethodInfo method, Delegate instance, Type type, Func<ReadOnlyMemory<byte>, IMessage> parse, Action<IMessage> invoke)
        {
            Method = method;
            Instance = instance;
            Type = type;
            Parse = parse;
            Invoke = invoke;
        }

        public MethodInfo Method { get; }

        public Delegate Instance { get; }

        public Type Type { get; }

        public Func<ReadOnlyMemory<byte>, IMessage> Parse { get; }

        public Action<IMessage> Invoke { get; }

        public static SocketResponseCallbackInfo Create<T>(Action<T> callback)
            where T : IMessage<T>, new()
        {
            return new SocketResponseCallbackInfo(
                callback.Method,
                callback,
                typeof(T),
                static payload => MessageParsers<T>.Parser.ParseFrom(payload.Span),
                message => callback((T)message));
        }
    }
}

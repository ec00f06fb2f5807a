using System;
using System.Collections.Generic;
using System.Reflection;
using Engine;
using Google.Protobuf;

namespace Tarn;

/// <summary>Dispatches server pushes by proc name to the handler methods the game registers. Main thread only.</summary>
public class ServerNotificationCenter : TarnSingleton<ServerNotificationCenter>
{
    private readonly Dictionary<string, NotificationMethodInfo> _notificationMethods = new();

    /// <summary>
    /// Records every method of <paramref name="handler"/> marked with <see cref="ServerNotification"/>; a later
    /// registration of a proc name replaces the earlier one. A marked method must take exactly one message.
    /// </summary>
    public void Register(object handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        MethodInfo[] methods = handler.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        foreach (MethodInfo method in methods)
        {
            ServerNotification? marker = FirstMarker(method);
            if (marker is null)
            {
                continue;
            }

            ParameterInfo[] parameters = method.GetParameters();
            if (parameters.Length != 1 || !typeof(IMessage).IsAssignableFrom(parameters[0].ParameterType))
            {
                throw new ArgumentException("Push handler " + handler.GetType().FullName + "." + method.Name
                    + " must take exactly one protocol-buffers message.", nameof(handler));
            }

            _notificationMethods[marker.NotifyProc] = new NotificationMethodInfo(handler, method, MessageParsers.For(parameters[0].ParameterType));
        }
    }

    private static ServerNotification? FirstMarker(MethodInfo method)
    {
        foreach (ServerNotification marker in method.GetCustomAttributes<ServerNotification>())
        {
            return marker;
        }

        return null;
    }

    /// <summary>Parses the push payload for the handler of <paramref name="proc"/> and invokes it. Parse and handler errors go to the caller.</summary>
    public void OnServerNotify(string proc, ReadOnlyMemory<byte> payload)
    {
        NetRuntime.LogServerPush(proc);
        if (!_notificationMethods.TryGetValue(proc, out NotificationMethodInfo info))
        {
            Log.Error("Invalid Proc: " + proc);
            return;
        }

        IMessage message = info.Parser.ParseFrom(payload.Span);
        info.MethodInfo.Invoke(info.Instance, new object[] { message });
    }

    private readonly struct NotificationMethodInfo
    {
        public NotificationMethodInfo(object instance, MethodInfo methodInfo, MessageParser parser)
        {
            Instance = instance;
            MethodInfo = methodInfo;
            Parser = parser;
        }

        public object Instance { get; }

        public MethodInfo MethodInfo { get; }

        public MessageParser Parser { get; }
    }
}

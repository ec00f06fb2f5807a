using System;
using System.Collections.Concurrent;
using System.Reflection;
using Google.Protobuf;

namespace Tarn;

/// <summary>Finds the parser of a protocol-buffers message type, once per type.</summary>
internal static class MessageParsers
{
    private static readonly ConcurrentDictionary<Type, MessageParser> s_parsers = new();

    /// <summary>The parser of <paramref name="messageType"/>: its own static Parser when it has one.</summary>
    public static MessageParser For(Type messageType) => s_parsers.GetOrAdd(messageType, Create);

    private static MessageParser Create(Type messageType)
    {
        if (!typeof(IMessage).IsAssignableFrom(messageType))
        {
            throw new ArgumentException("Type " + messageType.FullName + " is not a protocol-buffers message.", nameof(messageType));
        }

        PropertyInfo? property = messageType.GetProperty("Parser", BindingFlags.Public | BindingFlags.Static);
        if (property?.GetValue(null) is MessageParser parser)
        {
            return parser;
        }

        throw new ArgumentException("Type " + messageType.FullName + " has no static Parser.", nameof(messageType));
    }
}

/// <summary>The parser of <typeparamref name="T"/>, made once.</summary>
internal static class MessageParsers<T>
    where T : IMessage<T>, new()
{
    public static readonly MessageParser<T> Parser = new(static () => new T());
}

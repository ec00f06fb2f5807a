using System;
using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using System.IO;
using Google.Protobuf;
using MessagePack;

namespace Tarn;

/// <summary>
/// The game server's frame format: a 4-byte big-endian length head and a MessagePack body. Requests are an array of
/// session id, method name and payload; replies and pushes are the same three values without the array header.
/// </summary>
internal static class SocketFrameCodec
{
    /// <summary>Size of the length head in front of every body.</summary>
    public const int HeadSize = 4;

    /// <summary>Largest request body that is sent; a longer one is refused before it is queued.</summary>
    public const int MaxSendBodyLength = 32767;

    /// <summary>Default largest reply or push body accepted from the server.</summary>
    public const int DefaultMaxReceiveBodyLength = 4 * 1024 * 1024;

    private const byte Nil = 0xC0;
    private const byte Bin8 = 0xC4;
    private const byte Bin16 = 0xC5;
    private const byte Bin32 = 0xC6;
    private const byte Str8 = 0xD9;
    private const byte Str16 = 0xDA;
    private const byte Str32 = 0xDB;

    // Thread-static fields take the t_ prefix, which the naming rules cannot tell from s_.
#pragma warning disable IDE1006
    [ThreadStatic]
    private static ArrayBufferWriter<byte>? t_buffer;
#pragma warning restore IDE1006

    /// <summary>Encodes a request body (array of three, shortest encodings). Any thread.</summary>
    public static byte[] EncodeRequest(uint sessionId, string methodName, IMessage message)
    {
        ArrayBufferWriter<byte> buffer = t_buffer ??= new ArrayBufferWriter<byte>(256);
        buffer.ResetWrittenCount();
        var writer = new MessagePackWriter(buffer);
        writer.WriteArrayHeader(3);
        writer.Write(sessionId);
        writer.Write(methodName);
        int size = message.CalculateSize();
        writer.WriteBinHeader(size);
        if (size > 0)
        {
            message.WriteTo(writer.GetSpan(size).Slice(0, size));
            writer.Advance(size);
        }

        writer.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Encodes a request body from payload bytes already encoded. Any thread.</summary>
    public static byte[] EncodeRequest(uint sessionId, string methodName, ReadOnlySpan<byte> payload)
    {
        ArrayBufferWriter<byte> buffer = t_buffer ??= new ArrayBufferWriter<byte>(256);
        buffer.ResetWrittenCount();
        var writer = new MessagePackWriter(buffer);
        writer.WriteArrayHeader(3);
        writer.Write(sessionId);
        writer.Write(methodName);
        writer.Write(payload);
        writer.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>The 4-byte big-endian head announcing <paramref name="bodyLength"/>.</summary>
    public static byte[] EncodeHead(int bodyLength)
    {
        byte[] head = new byte[HeadSize];
        BinaryPrimitives.WriteInt32BigEndian(head, bodyLength);
        return head;
    }

    /// <summary>
    /// Decodes a reply or push body: session id, method name (nil gives none) and payload. Throws
    /// <see cref="MessagePackSerializationException"/> on anything malformed; every declared length is checked against
    /// the bytes present before it is read.
    /// </summary>
    public static ReplyBody DecodeReply(ReadOnlyMemory<byte> body)
    {
        try
        {
            return Decode(body);
        }
        catch (EndOfStreamException ex)
        {
            // The reader reports a value cut off by the end of the body this way; to callers it is one more malformed body.
            throw new MessagePackSerializationException("Reply body: a value is cut off by the end of the body.", ex);
        }
    }

    private static ReplyBody Decode(ReadOnlyMemory<byte> body)
    {
        var reader = new MessagePackReader(body);

        // Server bytes are outside input: the untrusted profile bounds nesting even for our three flat values.
        MessagePackSecurity.UntrustedData.DepthStep(ref reader);
        if (reader.End)
        {
            throw Corrupt("the body is empty");
        }

        MessagePackType idType = reader.NextMessagePackType;
        if (idType != MessagePackType.Integer)
        {
            throw Corrupt("the session id is not an integer but " + idType);
        }

        uint sessionId;
        try
        {
            sessionId = reader.ReadUInt32();
        }
        catch (OverflowException ex)
        {
            throw new MessagePackSerializationException("Reply body: the session id is outside 0 to 4294967295.", ex);
        }

        string? methodName;
        if (reader.End)
        {
            throw Corrupt("the method name is missing");
        }

        if (reader.TryReadNil())
        {
            methodName = null;
        }
        else
        {
            ReadOnlySpan<byte> rest = body.Span.Slice((int)reader.Consumed);
            CheckDeclaredLength(rest, isString: true, "method name");
            methodName = reader.ReadString();
        }

        if (reader.End)
        {
            throw Corrupt("the payload is missing");
        }

        ReadOnlySpan<byte> payloadHead = body.Span.Slice((int)reader.Consumed);
        if (payloadHead[0] == Nil)
        {
            throw Corrupt("the payload is nil");
        }

        (int payloadOffset, int payloadLength) = CheckDeclaredLength(payloadHead, isString: false, "payload");
        int start = (int)reader.Consumed + payloadOffset;
        return new ReplyBody(sessionId, methodName, body.Slice(start, payloadLength));
    }

    /// <summary>Reads a str or bin header at the start of <paramref name="span"/> and checks its length against the bytes that follow.</summary>
    private static (int HeaderSize, int Length) CheckDeclaredLength(ReadOnlySpan<byte> span, bool isString, string what)
    {
        byte code = span[0];
        int headerSize;
        long length;
        if (isString && code >= 0xA0 && code <= 0xBF)
        {
            headerSize = 1;
            length = code & 0x1F;
        }
        else if (code == (isString ? Str8 : Bin8))
        {
            headerSize = 2;
            length = span.Length >= 2 ? span[1] : -1;
        }
        else if (code == (isString ? Str16 : Bin16))
        {
            headerSize = 3;
            length = span.Length >= 3 ? BinaryPrimitives.ReadUInt16BigEndian(span.Slice(1)) : -1;
        }
        else if (code == (isString ? Str32 : Bin32))
        {
            headerSize = 5;
            length = span.Length >= 5 ? BinaryPrimitives.ReadUInt32BigEndian(span.Slice(1)) : -1;
        }
        else
        {
            throw Corrupt("the " + what + " has the code 0x" + code.ToString("X2", CultureInfo.InvariantCulture) + ", not a " + (isString ? "str" : "bin"));
        }

        if (length < 0)
        {
            throw Corrupt("the " + what + " header is cut off");
        }

        long present = span.Length - headerSize;
        if (length > present)
        {
            throw Corrupt(string.Create(CultureInfo.InvariantCulture, $"the {what} announces {length} bytes but {present} are present"));
        }

        return (headerSize, (int)length);
    }

    private static MessagePackSerializationException Corrupt(string reason) => new("Reply body: " + reason + ".");
}

/// <summary>A decoded reply or push body; the payload is a slice of the received buffer.</summary>
internal readonly record struct ReplyBody(uint SessionId, string? MethodName, ReadOnlyMemory<byte> Payload);

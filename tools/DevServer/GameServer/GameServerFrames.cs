/*
 * Turns request bodies into a session id, method name and payload, and builds the bytes of
 * replies, using a small part of the MessagePack encoding. DecodeRequest takes a body without its
 * 4-byte head and moves one offset through it by way of ReadUInt, ReadLength and Take. EncodeReply
 * writes its values to a stream and lets Frame put the length in front, so the result can go to a
 * socket as it is. Frame and Head also serve alone, to build frames that break the format. The
 * class holds no state.
 */
using System;
using System.Buffers.Binary;
using System.IO;
using System.Text;

namespace DevServer.GameServer;

/// <summary>
/// The game server's side of the frame format, written out by hand so that it checks the client byte for byte:
/// requests arrive as an array of three (session id, method name, payload), replies and pushes leave as three bare
/// values.
/// </summary>
public static class GameServerFrames
{
    /// <summary>Decodes a request body; throws <see cref="InvalidDataException"/> on anything but the exact layout.</summary>
    public static (uint SessionId, string MethodName, byte[] Payload) DecodeRequest(ReadOnlySpan<byte> body)
    {
        int offset = 0;
        // The length test comes first, so an empty body gives InvalidDataException, not an index
        // error. The comparison also moves the offset past the 0x93.
        if (body.Length == 0 || body[offset++] != 0x93)
        {
            throw new InvalidDataException("Request body does not start with an array of three (0x93).");
        }

        // The order of these reads is the layout itself, as each starts where the last one left
        // the offset. The body 93 05 A1 61 C4 01 FF gives session id 5, name "a" and payload FF,
        // with the offset ending at 7, the body's length.
        uint sessionId = ReadUInt(body, ref offset);
        int nameLength = ReadLength(body, ref offset, str: true);
        // Invalid UTF-8 does not throw here; it decodes to replacement characters, so an echoed
        // name can then differ from the bytes received.
        string name = Encoding.UTF8.GetString(Take(body, ref offset, nameLength));
        int payloadLength = ReadLength(body, ref offset, str: false);
        byte[] payload = Take(body, ref offset, payloadLength).ToArray();
        if (offset != body.Length)
        {
            throw new InvalidDataException("Request body has " + (body.Length - offset) + " bytes after the payload.");
        }

        return (sessionId, name, payload);
    }

    /// <summary>A whole frame (head and body) of a reply or push: session id, method name (null writes nil) and payload (null writes nil).</summary>
    public static byte[] EncodeReply(uint sessionId, string? methodName, byte[]? payload)
    {
        var body = new MemoryStream();
        WriteUInt(body, sessionId);
        if (methodName is null)
        {
            body.WriteByte(0xC0);
        }
        else
        {
            byte[] name = Encoding.UTF8.GetBytes(methodName);
            WriteStrHeader(body, name.Length);
            body.Write(name);
        }

        // Null and empty stay distinct on the wire: a null payload is C0, an empty one C4 00.
        if (payload is null)
        {
            body.WriteByte(0xC0);
        }
        else
        {
            WriteBinHeader(body, payload.Length);
            body.Write(payload);
        }

        return Frame(body.ToArray());
    }

    /// <summary>Prefixes <paramref name="body"/> with its 4-byte big-endian length.</summary>
    public static byte[] Frame(byte[] body)
    {
        // The length counts the body alone: a body of 6 bytes gives 00 00 00 06 and a frame of 10
        // bytes.
        byte[] frame = new byte[4 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, body.Length);
        body.CopyTo(frame, 4);
        return frame;
    }

    /// <summary>A head alone, announcing <paramref name="length"/> (which may be zero, negative or huge).</summary>
    public static byte[] Head(int length)
    {
        byte[] head = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(head, length);
        return head;
    }

    /// <summary>
    /// Accepts wider forms than needed, so CC 05 reads as 5. Signed and 64-bit codes are refused
    /// even when their value would fit.
    /// </summary>
    private static uint ReadUInt(ReadOnlySpan<byte> body, ref int offset)
    {
        byte code = Need(body, offset, 1)[0];
        offset++;
        switch (code)
        {
            case <= 0x7F:
                return code;
            case 0xCC:
                return Take(body, ref offset, 1)[0];
            case 0xCD:
                return BinaryPrimitives.ReadUInt16BigEndian(Take(body, ref offset, 2));
            case 0xCE:
                return BinaryPrimitives.ReadUInt32BigEndian(Take(body, ref offset, 4));
            default:
                throw new InvalidDataException("Session id has the code 0x" + code.ToString("X2") + ", not an unsigned integer.");
        }
    }

    /// <summary>
    /// Reads a string header when str is true, else a binary one; nil is refused for both. The
    /// result never exceeds the bytes left in the body.
    /// </summary>
    private static int ReadLength(ReadOnlySpan<byte> body, ref int offset, bool str)
    {
        byte code = Need(body, offset, 1)[0];
        offset++;
        if (str && code >= 0xA0 && code <= 0xBF)
        {
            // The low five bits hold the length: A9 means 9 bytes.
            return code & 0x1F;
        }

        // A long holds the full 32-bit range, so a huge announced length fails the check below
        // instead of turning negative.
        long length = code switch
        {
            0xD9 when str => Take(body, ref offset, 1)[0],
            0xDA when str => BinaryPrimitives.ReadUInt16BigEndian(Take(body, ref offset, 2)),
            0xDB when str => BinaryPrimitives.ReadUInt32BigEndian(Take(body, ref offset, 4)),
            0xC4 when !str => Take(body, ref offset, 1)[0],
            0xC5 when !str => BinaryPrimitives.ReadUInt16BigEndian(Take(body, ref offset, 2)),
            0xC6 when !str => BinaryPrimitives.ReadUInt32BigEndian(Take(body, ref offset, 4)),
            _ => throw new InvalidDataException((str ? "Method name" : "Payload") + " has the code 0x" + code.ToString("X2") + "."),
        };
        if (length > body.Length - offset)
        {
            throw new InvalidDataException((str ? "Method name" : "Payload") + " announces " + length + " bytes, " + (body.Length - offset) + " present.");
        }

        return (int)length;
    }

    /// <summary>
    /// Looks at bytes without moving the offset; Take is the variant that consumes them.
    /// </summary>
    private static ReadOnlySpan<byte> Need(ReadOnlySpan<byte> body, int offset, int count)
    {
        // Subtracting from the length avoids the overflow that offset + count could run into.
        if (body.Length - offset < count)
        {
            throw new InvalidDataException("Request body is cut off at byte " + offset + ".");
        }

        return body.Slice(offset, count);
    }

    private static ReadOnlySpan<byte> Take(ReadOnlySpan<byte> body, ref int offset, int count)
    {
        ReadOnlySpan<byte> slice = Need(body, offset, count);
        offset += count;
        return slice;
    }

    /// <summary>
    /// Examples: 200 becomes CC C8, 300 becomes CD 01 2C and 70000 becomes CE 00 01 11 70.
    /// </summary>
    private static void WriteUInt(Stream s, uint value)
    {
        // Replies use the shortest forms too, though the client accepts any integer encoding.
        if (value <= 0x7F)
        {
            s.WriteByte((byte)value);
        }
        else if (value <= 0xFF)
        {
            s.WriteByte(0xCC);
            s.WriteByte((byte)value);
        }
        else if (value <= 0xFFFF)
        {
            s.WriteByte(0xCD);
            Span<byte> b = stackalloc byte[2];
            BinaryPrimitives.WriteUInt16BigEndian(b, (ushort)value);
            s.Write(b);
        }
        else
        {
            s.WriteByte(0xCE);
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(b, value);
            s.Write(b);
        }
    }

    /// <summary>
    /// The length is in UTF-8 bytes, not characters. 31 still fits the one-byte header BF; 32 needs
    /// D9 20.
    /// </summary>
    private static void WriteStrHeader(Stream s, int length)
    {
        if (length <= 31)
        {
            s.WriteByte((byte)(0xA0 | length));
        }
        else
        {
            WriteSized(s, length, 0xD9, 0xDA, 0xDB);
        }
    }

    private static void WriteBinHeader(Stream s, int length) => WriteSized(s, length, 0xC4, 0xC5, 0xC6);

    /// <summary>
    /// Picks the narrowest of three length widths: 255 takes code8 and FF, 256 takes code16 and 01
    /// 00.
    /// </summary>
    private static void WriteSized(Stream s, int length, byte code8, byte code16, byte code32)
    {
        if (length <= 0xFF)
        {
            s.WriteByte(code8);
            s.WriteByte((byte)length);
        }
        else if (length <= 0xFFFF)
        {
            s.WriteByte(code16);
            Span<byte> b = stackalloc byte[2];
            BinaryPrimitives.WriteUInt16BigEndian(b, (ushort)length);
            s.Write(b);
        }
        else
        {
            s.WriteByte(code32);
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteInt32BigEndian(b, length);
            s.Write(b);
        }
    }
}

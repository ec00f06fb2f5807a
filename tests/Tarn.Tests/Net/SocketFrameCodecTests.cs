/*
 * Pins the bytes that SocketFrameCodec writes and reads against hand-written hex, which Hex turns
 * into arrays. A request is a 4-byte length head and a MessagePack array of session id, method
 * name and payload, while a reply body holds the same three values with no array header. The
 * encoding tests cut the body at fixed offsets around size boundaries. Two tests cross over to
 * GameServerFrames, so both ends must agree, and the last two feed DecodeReply raw bodies, odd but
 * valid ones and then broken ones.
 */
using System;
using System.Linq;
using DevServer.GameServer;
using Game.Protocol;
using MessagePack;
using Tarn;
using Xunit;

namespace Tarn.Tests.Net;

public class SocketFrameCodecTests
{
    [Fact]
    public void RequestBodyHasTheArrayOfThreeLayout()
    {
        // The body has 10 bytes: 93 opens an array of three, 00 is the id, A3 and three letters
        // the name, C4 02 announces two payload bytes, and 08 01 is the message. The head counts
        // only the body, hence 0A.
        byte[] body = SocketFrameCodec.EncodeRequest(0, "a.b", new EchoRequest { Number = 1 });
        byte[] head = SocketFrameCodec.EncodeHead(body.Length);

        Assert.Equal(Hex("00 00 00 0A 93 00 A3 61 2E 62 C4 02 08 01"), head.Concat(body).ToArray());
    }

    [Theory]
    [InlineData(0u, "00")]
    [InlineData(1u, "01")]
    [InlineData(127u, "7F")]
    [InlineData(128u, "CC 80")]
    [InlineData(200u, "CC C8")]
    [InlineData(255u, "CC FF")]
    [InlineData(256u, "CD 01 00")]
    [InlineData(65535u, "CD FF FF")]
    [InlineData(65536u, "CE 00 01 00 00")]
    [InlineData(4294967295u, "CE FF FF FF FF")]
    public void SessionIdTakesItsShortestUnsignedForm(uint sessionId, string expected)
    {
        byte[] body = SocketFrameCodec.EncodeRequest(sessionId, "a.b", new EchoRequest { Number = 1 });

        byte[] id = Hex(expected);
        Assert.Equal(0x93, body[0]);
        // The id starts at offset 1, after the array byte. For 128 it fills offsets 1 and 2, so
        // the name must begin at 3.
        Assert.Equal(id, body.Skip(1).Take(id.Length).ToArray());
        Assert.Equal(Hex("A3 61 2E 62 C4 02 08 01"), body.Skip(1 + id.Length).ToArray());
    }

    [Theory]
    [InlineData(31, "BF")]
    [InlineData(32, "D9 20")]
    [InlineData(255, "D9 FF")]
    [InlineData(256, "DA 01 00")]
    [InlineData(65536, "DB 00 01 00 00")]
    public void MethodNameTakesItsShortestStrHeader(int length, string expected)
    {
        byte[] body = SocketFrameCodec.EncodeRequest(0, new string('m', length), ReadOnlySpan<byte>.Empty);

        byte[] header = Hex(expected);
        Assert.Equal(header, body.Skip(2).Take(header.Length).ToArray());
        // Two bytes precede the name header (93 and id 00) and two follow the name (C4 00, the
        // empty payload). A 32-letter name gives 2 + 2 + 32 + 2 = 38.
        Assert.Equal(2 + header.Length + length + 2, body.Length);
    }

    [Theory]
    [InlineData(0, "C4 00")]
    [InlineData(255, "C4 FF")]
    [InlineData(256, "C5 01 00")]
    [InlineData(65536, "C6 00 01 00 00")]
    public void PayloadTakesItsShortestBinHeader(int length, string expected)
    {
        byte[] payload = Enumerable.Range(0, length).Select(i => (byte)i).ToArray();

        byte[] body = SocketFrameCodec.EncodeRequest(0, "a.b", payload);

        byte[] header = Hex(expected);
        // Offset 6 skips 93, the one-byte id and the four bytes of "a.b" with its header.
        Assert.Equal(header, body.Skip(6).Take(header.Length).ToArray());
        Assert.Equal(payload, body.Skip(6 + header.Length).ToArray());
    }

    [Fact]
    public void RequestsDecodeOnTheServerSide()
    {
        var message = new EchoRequest { Number = 7, Text = "你好" };
        byte[] body = SocketFrameCodec.EncodeRequest(70000, "role_module.cs_requestLogin", message);

        (uint sessionId, string name, byte[] payload) = GameServerFrames.DecodeRequest(body);

        Assert.Equal(70000u, sessionId);
        Assert.Equal("role_module.cs_requestLogin", name);
        Assert.Equal(message, EchoRequest.Parser.ParseFrom(payload));
    }

    [Theory]
    [InlineData(0u, "test.a")]
    [InlineData(300u, "名字")]
    [InlineData(4294967295u, null)]
    public void RepliesOfTheServerDecode(uint sessionId, string? name)
    {
        byte[] frame = GameServerFrames.EncodeReply(sessionId, name, Hex("08 05"));

        // DecodeReply takes the body alone, so the 4-byte head is cut off. A reply without a name
        // yields null, not an empty string.
        ReplyBody reply = SocketFrameCodec.DecodeReply(frame.AsMemory(4));

        Assert.Equal(sessionId, reply.SessionId);
        Assert.Equal(name, reply.MethodName);
        Assert.Equal(Hex("08 05"), reply.Payload.ToArray());
    }

    [Theory]
    [InlineData("05 A1 61 C4 01 07", 5u)]
    [InlineData("CE 00 00 00 05 A1 61 C4 01 07", 5u)]
    [InlineData("CF 00 00 00 00 00 00 00 05 A1 61 C4 01 07", 5u)]
    [InlineData("D0 05 A1 61 C4 01 07", 5u)]
    [InlineData("D3 00 00 00 00 FF FF FF FF A1 61 C4 01 07", 4294967295u)]
    [InlineData("00 D9 01 61 C4 01 07", 0u)]
    public void AnyIntegerEncodingInRangeIsAccepted(string body, uint expected)
    {
        // Width does not matter, only the value: 5 may arrive as one byte, uint32, uint64 or int8.
        // The int64 case holds the largest id a uint can take.
        ReplyBody reply = SocketFrameCodec.DecodeReply(Hex(body));

        Assert.Equal(expected, reply.SessionId);
        Assert.Equal("a", reply.MethodName);
        Assert.Equal(new byte[] { 7 }, reply.Payload.ToArray());
    }

    [Theory]
    [InlineData("", "empty")]
    [InlineData("93 01 A1 61 C4 01 07", "array header in front")]
    [InlineData("FF A1 61 C4 01 07", "negative session id")]
    [InlineData("CF 00 00 00 01 00 00 00 00 A1 61 C4 01 07", "session id above 32 bits")]
    [InlineData("01 A1 61 C0", "nil payload")]
    [InlineData("01 A1 61", "no payload")]
    [InlineData("01", "no method name")]
    [InlineData("01 A5 61 C4 01 07", "name longer than the body")]
    [InlineData("01 DB 7F FF FF FF 61", "name of 2 GiB")]
    [InlineData("01 A1 61 C4 09 07", "payload longer than the body")]
    [InlineData("01 A1 61 C6 FF FF FF FF 07", "payload of 4 GiB")]
    [InlineData("01 A1 61 C5 01", "bin header cut off")]
    [InlineData("01 A1 61 A1 07", "payload as str")]
    [InlineData("CE", "session id cut off after its code")]
    [InlineData("CD 01", "session id cut off inside its bytes")]
    [InlineData("CF 00 00 00", "64-bit session id cut off")]
    [InlineData("01 05 C4 01 07", "name as integer")]
    public void MalformedRepliesAreRefused(string body, string why)
    {
        Assert.False(string.IsNullOrEmpty(why));
        // Assert.Throws wants exactly this type, so another exception escaping the decoder fails
        // the case. The huge declared lengths must be refused although one byte follows them.
        Assert.Throws<MessagePackSerializationException>(() => SocketFrameCodec.DecodeReply(Hex(body)));
    }

    internal static byte[] Hex(string text) =>
        text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(h => Convert.ToByte(h, 16)).ToArray();
}

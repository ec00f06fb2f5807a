using System;
using BenchmarkDotNet.Attributes;
using MessagePack;
using Tarn;

namespace Benchmarks;

// The game-server frame body (session id, method name, payload): our low-level writer and reader against
// MessagePack-CSharp's serializer of the same three values as a tuple.
[MemoryDiagnoser]
public class NetFrameCodecBenchmark
{
    private const uint SessionId = 4711;
    private const string MethodName = "role_module.cs_requestRoleInfo";

    private readonly MessagePackSerializerOptions _options = MessagePackSerializerOptions.Standard.WithSecurity(MessagePackSecurity.UntrustedData);
    private byte[] _payload = Array.Empty<byte>();
    private byte[] _replyBody = Array.Empty<byte>();
    private byte[] _tupleBody = Array.Empty<byte>();

    [Params(16, 1024)]
    public int PayloadSize { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _payload = new byte[PayloadSize];
        new Random(7).NextBytes(_payload);

        // A reply body is the request body without its array header.
        _replyBody = SocketFrameCodec.EncodeRequest(SessionId, MethodName, _payload).AsSpan(1).ToArray();
        _tupleBody = MessagePack.MessagePackSerializer.Serialize((SessionId, MethodName, _payload), _options);
    }

    [Benchmark(Baseline = true)]
    public byte[] EncodeSerializer() => MessagePack.MessagePackSerializer.Serialize((SessionId, MethodName, _payload), _options);

    [Benchmark]
    public byte[] EncodeFrame() => SocketFrameCodec.EncodeRequest(SessionId, MethodName, _payload);

    [Benchmark]
    public int DecodeSerializer()
    {
        (uint id, string name, byte[] payload) = MessagePack.MessagePackSerializer.Deserialize<(uint, string, byte[])>(_tupleBody, _options);
        return (int)id + name.Length + payload.Length;
    }

    [Benchmark]
    public int DecodeFrame()
    {
        ReplyBody body = SocketFrameCodec.DecodeReply(_replyBody);
        return (int)body.SessionId + body.MethodName!.Length + body.Payload.Length;
    }
}

using System;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using MessagePack;
using Tarn;

namespace Benchmarks;

// The game-server frame body (session id, method name, payload), each direction against its own baseline.
// Encode: the baseline is MessagePack-CSharp's serializer writing the three values as a tuple, which gives the very
// bytes of our request body (array of three, shortest integer, str, bin); EncodeFrame is our low-level writer. Both
// return a new byte array of the body.
// Decode: the baseline is the same serializer reading the tuple body (the request layout, one array-header byte more
// than a reply body) into session id, a new string and a new payload array; DecodeFrame reads a reply body with our
// reader and copies its payload slice into a new array, so both materialise the same three values.
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory, BenchmarkLogicalGroupRule.ByParams)]
[CategoriesColumn]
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
        byte[] request = SocketFrameCodec.EncodeRequest(SessionId, MethodName, _payload);
        _replyBody = request.AsSpan(1).ToArray();
        _tupleBody = MessagePack.MessagePackSerializer.Serialize((SessionId, MethodName, _payload), _options);
        if (!_tupleBody.AsSpan().SequenceEqual(request))
        {
            throw new InvalidOperationException("The serializer's tuple and our request body differ; the encode rows would not compare the same work.");
        }
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Encode")]
    public byte[] EncodeSerializer() => MessagePack.MessagePackSerializer.Serialize((SessionId, MethodName, _payload), _options);

    [Benchmark]
    [BenchmarkCategory("Encode")]
    public byte[] EncodeFrame() => SocketFrameCodec.EncodeRequest(SessionId, MethodName, _payload);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Decode")]
    public (uint SessionId, string MethodName, byte[] Payload) DecodeSerializer() =>
        MessagePack.MessagePackSerializer.Deserialize<(uint, string, byte[])>(_tupleBody, _options);

    [Benchmark]
    [BenchmarkCategory("Decode")]
    public (uint SessionId, string MethodName, byte[] Payload) DecodeFrame()
    {
        ReplyBody body = SocketFrameCodec.DecodeReply(_replyBody);
        return (body.SessionId, body.MethodName!, body.Payload.ToArray());
    }
}

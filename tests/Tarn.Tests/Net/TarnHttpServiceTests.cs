/*
 * Runs TarnHttpService against a live ApiPeer that checks signatures or echoes chosen text. A
 * request is wrapped in an envelope of the JSON text and its signature, sent, and answered through
 * a callback while NetFixture runs frames, so each test has to pump frames before it can look at a
 * reply. The peer is shared by the class and its request list is cleared before each test, while
 * the network fixture is new each time. The tests cover the envelope, the signature, failure
 * replies, log lines and callbacks that throw.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using DevServer.Api;
using Engine;
using Newtonsoft.Json.Linq;
using Tarn;
using Xunit;

namespace Tarn.Tests.Net;

public sealed class TarnHttpServiceTests : IClassFixture<ApiPeerFixture>, IDisposable
{
    private readonly NetFixture _net = new();
    private readonly ApiPeer _peer;
    private readonly TarnHttpService _api;

    public TarnHttpServiceTests(ApiPeerFixture fixture)
    {
        _peer = fixture.Peer;
        // The peer outlives single tests, so its recorded requests are dropped here. SentEnvelope
        // reads the last one and would otherwise be able to pick up another test's request.
        _peer.ClearRequests();
        _api = _net.Api;
    }

    public void Dispose() => _net.Dispose();

    /// <summary>
    /// Sends a request and pumps frames until the callback has run. The three frames after that
    /// give a wrongly repeated callback time to show up, which is why callers check the returned
    /// list with Assert.Single.
    /// </summary>
    private List<JToken> Request(string path, JToken request)
    {
        var replies = new List<JToken>();
        _api.Request(_peer.Url(path), request, replies.Add);
        _net.RunUntil(() => replies.Count > 0);
        _net.RunFrames(3);
        return replies;
    }

    // The world's context would run an await's continuation only on a frame, so peers start outside it.
    private static ApiPeer StartPeer(string key) => System.Threading.Tasks.Task.Run(() => ApiPeer.StartAsync(key)).GetAwaiter().GetResult();

    private sealed class PeerScope : IDisposable
    {
        public PeerScope(ApiPeer peer) => Peer = peer;

        public ApiPeer Peer { get; }

        /// <summary>
        /// Blocks until the peer has shut down, so that a plain using works in a synchronous test.
        /// Task.Run keeps the awaits away from the world's context, which this blocked thread could
        /// not pump.
        /// </summary>
        public void Dispose() => System.Threading.Tasks.Task.Run(() => Peer.DisposeAsync().AsTask()).GetAwaiter().GetResult();
    }

    private JObject SentEnvelope() => JObject.Parse(System.Text.Encoding.UTF8.GetString(_peer.Requests.Last().Body));

    [Fact]
    public void EnvelopeIsSignedAndVerifiedByTheServer()
    {
        List<JToken> replies = Request(ApiPeer.SignedPath, new JObject { ["uid"] = "u1", ["level"] = 3 });

        JToken reply = Assert.Single(replies);
        Assert.Equal(0, (int)reply["state"]!);
        // The service appends package_name after the caller's own fields, and the server hands
        // back the request it read, so the order is visible here.
        Assert.Equal("{\"uid\":\"u1\",\"level\":3,\"package_name\":\"com.tarn.test\"}", reply["request"]!.ToString(Newtonsoft.Json.Formatting.None));
        Assert.True(_net.Logged(LogType.Log, "State: 0, Msg: ok"));
        JObject envelope = SentEnvelope();
        Assert.Equal(new[] { "json", "sign" }, envelope.Properties().Select(p => p.Name));
        Assert.Matches("^[0-9a-f]{32}$", (string)envelope["sign"]!);
        ApiRequest sent = _peer.Requests.Last();
        Assert.False(sent.Headers.ContainsKey("content-type"));
        // The signing key must not leak into any log line, whatever the level.
        Assert.DoesNotContain(_net.Logs, l => l.Text.Contains(ApiPeerFixture.Key, StringComparison.Ordinal));
    }

    [Fact]
    public void OwnPackageNameKeepsItsValueAndPlaceAndMapsKeepTheirOrder()
    {
        var map = new Dictionary<string, object> { ["b"] = 2, ["a"] = "x" };
        var replies = new List<JToken>();

        Request(ApiPeer.SignedPath, new JObject { ["package_name"] = "own", ["z"] = 1 });
        // Read before the next request goes out, because SentEnvelope looks at the latest request
        // only.
        string objectText = (string)SentEnvelope()["json"]!;
        _api.Request(_peer.Url(ApiPeer.SignedPath), map, replies.Add);
        _net.RunUntil(() => replies.Count > 0);

        Assert.Equal("{\"package_name\":\"own\",\"z\":1}", objectText);
        Assert.Equal("{\"b\":2,\"a\":\"x\",\"package_name\":\"com.tarn.test\"}", (string)SentEnvelope()["json"]!);
        // The name is added to the caller's own dictionary, not to a copy, so the caller sees the
        // new entry afterwards.
        Assert.Equal("com.tarn.test", map["package_name"]);
        Assert.Equal(0, (int)replies.Single()["state"]!);
    }

    [Theory]
    [InlineData("{\"a\":1,\"b\":2}", "{\"b\":2,\"a\":1}")]
    [InlineData("{\"a\":1.0}", "{\"a\":1}")]
    [InlineData("{\"a\":\"\"}", "{\"a\":\" \"}")]
    public void SignatureCoversTheExactText(string one, string other)
    {
        // Equal JSON values are not enough: 1.0 and 1, or the same fields in another order, sign
        // differently. The text that is signed must therefore be the very text that is sent.
        string a = TarnHttpService.Sign(one);
        string b = TarnHttpService.Sign(other);

        Assert.NotEqual(a, b);
        Assert.Equal(ApiPeer.Sign(one, ApiPeerFixture.Key), a);
        Assert.Matches("^[0-9a-f]{32}$", a);
    }

    [Fact]
    public void ServerWithAnotherKeyRefusesTheSignatureAndItsReplyStillArrives()
    {
        using var other = new PeerScope(StartPeer("AnotherKey123456"));
        var replies = new List<JToken>();

        _api.Request(other.Peer.Url(ApiPeer.SignedPath), new JObject { ["uid"] = "u1" }, replies.Add);

        _net.RunUntil(() => replies.Count > 0);
        // A refusal is an ordinary JSON object to the client, so it arrives unchanged and is
        // logged as a normal state, not turned into the -1 reply.
        Assert.Equal("{\"state\":401,\"message\":\"bad sign\"}", replies.Single().ToString(Newtonsoft.Json.Formatting.None));
        Assert.True(_net.Logged(LogType.Log, "State: 401, Msg: bad sign"));
    }

    [Theory]
    [InlineData("?status=404", "Catch Exception: Request Failed!")]
    [InlineData("?text=%5B1%2C2%5D", "Catch Exception: The reply is a JSON Array, not an object.")]
    [InlineData("?text=not-json", "Catch Exception: Unexpected character encountered while parsing value: n.")]
    [InlineData("?text=%7B%7D%20%7B%7D", "Catch Exception: Additional text encountered after finished reading JSON content")]
    public void FailuresAnswerWithStateMinusOne(string query, string error)
    {
        // The escaped queries make the peer answer with [1,2], not-json and {} {}. A bad status, a
        // non-object and trailing text all end in the same one-field reply, and the cause is found
        // in the error log alone.
        List<JToken> replies = Request(ApiPeer.EchoPath + query, new JObject());

        JToken reply = Assert.Single(replies);
        Assert.Equal("{\"state\":-1}", reply.ToString(Newtonsoft.Json.Formatting.None));
        Assert.True(_net.LoggedStartingWith(LogType.Error, error));
    }

    [Theory]
    [InlineData("{\"state\":3}", "State: 3, Msg: ")]
    [InlineData("{\"state\":\"7\",\"message\":5}", "State: 0, Msg: ")]
    [InlineData("{\"message\":\"ok\",\"extra\":[1]}", "State: 0, Msg: ok")]
    [InlineData("{\"state\":99999999999,\"message\":\"big\"}", "State: 0, Msg: big")]
    [InlineData("{\"state\":-2,\"message\":\"\"}", "State: -2, Msg: ")]
    [InlineData("{\"state\":0,\"message\":\"2024-01-02T03:04:05.5+08:00\"}", "State: 0, Msg: 2024-01-02T03:04:05.5+08:00")]
    public void AnyObjectReplyIsPassedWhole(string text, string line)
    {
        List<JToken> replies = Request(ApiPeer.EchoPath + "?text=" + Uri.EscapeDataString(text), new JObject());

        // The log line and the reply are separate: a state that is a string or too big for an int
        // is logged as 0, and a message that is not a string as blank, yet the callback gets the
        // value as sent. The date case also requires that date-like strings stay text, since
        // Json.NET by default parses them into dates.
        Assert.Equal(text, Assert.Single(replies).ToString(Newtonsoft.Json.Formatting.None));
        Assert.True(_net.Logged(LogType.Log, line));
    }

    [Fact]
    public void CallbackThatThrowsIsCalledOnce()
    {
        int calls = 0;

        _api.Request(_peer.Url(ApiPeer.SignedPath), new JObject(), _ =>
        {
            // Counted before the throw, so that RunUntil can end and a second call would be seen.
            calls++;
            throw new InvalidOperationException("boom");
        });

        _net.RunUntil(() => calls > 0);
        _net.RunFrames(3);
        Assert.Equal(1, calls);
        // The exception is logged with the same prefix as a failed request, but it must not lead
        // to a second call with the -1 reply.
        Assert.True(_net.Logged(LogType.Error, "Catch Exception: boom"));
    }

    [Fact]
    public void RequestDataThatIsNotAnObjectFailsTowardsTheCaller()
    {
        // The bad argument throws out of Request itself, before any frame runs, so the caller gets
        // an exception and not a reply.
        Assert.Throws<InvalidCastException>(() => _api.Request(_peer.Url(ApiPeer.SignedPath), new JArray(1), _ => { }));
    }
}

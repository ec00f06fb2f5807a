/*
 * Checks HttpService against a live API peer, in its async form with callbacks and its blocking
 * form with an out value. Async calls record into an Outcome and finish only while the fixture
 * runs frames, so tests start them, call RunUntil and then assert; blocking calls return without
 * any frame. Failures give an empty string, or null for the byte form, and are also checked
 * through the fixture's log. The peer is shared by the class and has its requests cleared for each
 * test, and the static body cap is restored afterwards.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Text;
using DevServer.Api;
using Engine;
using Tarn;
using Xunit;

namespace Tarn.Tests.Net;

public sealed class HttpServiceTests : IClassFixture<ApiPeerFixture>, IDisposable
{
    private readonly NetFixture _net = new();
    private readonly ApiPeer _peer;
    private readonly HttpService _http;

    public HttpServiceTests(ApiPeerFixture fixture)
    {
        _peer = fixture.Peer;
        _peer.ClearRequests();
        _http = _net.Http;
    }

    public void Dispose()
    {
        // The cap is static and outlives this instance, so a lowered value would leak into later
        // tests.
        HttpRequestRunner.MaxBodyBytes = HttpRequestRunner.DefaultMaxBodyBytes;
        _net.Dispose();
    }

    /// <summary>
    /// Holds the last callback only; Count tells a single call from a repeated one, and from none
    /// at all, where Result is false as well.
    /// </summary>
    private sealed class Outcome<T>
    {
        public bool Called => Count > 0;

        public int Count { get; private set; }

        public bool Result { get; private set; }

        public T? Response { get; private set; }

        public int ThreadId { get; private set; }

        public void Set(bool result, T? response)
        {
            Count++;
            Result = result;
            Response = response;
            ThreadId = System.Environment.CurrentManagedThreadId;
        }
    }

    /// <summary>
    /// Returns before the reply is in, so callers must run frames before reading the outcome,
    /// except where the call fails at once. The typed lambda parameters pick the text overload over
    /// the byte one.
    /// </summary>
    private Outcome<string> Get(string url, int timeout = 5)
    {
        var outcome = new Outcome<string>();
        _http.AsyncGet(url, (bool ok, string text) => outcome.Set(ok, text), timeout);
        return outcome;
    }

    [Fact]
    public void AsyncGetCallsBackOnceOnTheMainThreadWithTheText()
    {
        Outcome<string> outcome = Get(_peer.Url(ApiPeer.EchoPath));

        // No frame has run yet, so even a reply that is already in may not have called back.
        Assert.False(outcome.Called);
        _net.RunUntil(() => outcome.Called);
        _net.RunFrames(3);
        Assert.Equal(1, outcome.Count);
        Assert.True(outcome.Result);
        Assert.Equal(ApiPeer.SampleText, outcome.Response);
        Assert.Equal(_net.World.MainThreadId, outcome.ThreadId);
    }

    /// <summary>
    /// Each case must yield the same sample text, so a wrong charset or a body left compressed
    /// shows as a mismatch. Both forms are checked, as each returns its text by its own route.
    /// </summary>
    [Theory]
    [InlineData("gbk", "")]
    [InlineData("GB2312", "")]
    [InlineData("utf-8", "")]
    [InlineData("none", "gzip")]
    public void TextIsDecodedWithTheCharsetOfTheReply(string charset, string contentEncoding)
    {
        string url = _peer.Url(ApiPeer.EchoPath + "?charset=" + charset + (contentEncoding.Length > 0 ? "&contentEncoding=" + contentEncoding : string.Empty));

        Outcome<string> outcome = Get(url);

        _net.RunUntil(() => outcome.Called);
        Assert.True(outcome.Result);
        Assert.Equal(ApiPeer.SampleText, outcome.Response);
        Assert.True(_http.Get(url, out string blocking, 5));
        Assert.Equal(ApiPeer.SampleText, blocking);
    }

    [Fact]
    public void ErrorStatusFailsWithoutItsBodyAndTheLogHasNoQuery()
    {
        // The query carries a name, an id and the body text, none of which may reach the log; the
        // expected messages therefore use the address cut before the question mark.
        string url = _peer.Url(ApiPeer.EchoPath + "?status=404&text=secret-body&name=张三&id=110101199003070000");
        string logged = _peer.Url(ApiPeer.EchoPath);

        Outcome<string> outcome = Get(url);

        _net.RunUntil(() => outcome.Called);
        Assert.False(outcome.Result);
        Assert.Equal(string.Empty, outcome.Response);
        Assert.Equal(_net.World.MainThreadId, outcome.ThreadId);
        Assert.True(_net.Logged(LogType.Warning, "Http Service Async Get " + logged + " Response Error: The remote server returned an error: (404) Not Found."));
        Assert.False(_http.Get(url, out string response, 5));
        Assert.Equal(string.Empty, response);
        Assert.True(_net.Logged(LogType.Error, "Http Service Get " + logged + " Error: The remote server returned an error: (404) Not Found."));
        // Checked after both forms have failed, so it covers the lines of each.
        Assert.DoesNotContain(_net.Logs, l => l.Text.Contains('?', StringComparison.Ordinal) || l.Text.Contains("张三", StringComparison.Ordinal) || l.Text.Contains("secret-body", StringComparison.Ordinal));
    }

    [Fact]
    public void AsyncPostOfAnErrorStatusLogsTheResponseWarning()
    {
        var outcome = new Outcome<string>();

        _http.AsyncPost(_peer.Url(ApiPeer.EchoPath + "?status=500"), "body", (ok, text) => outcome.Set(ok, text), 5);

        _net.RunUntil(() => outcome.Called);
        Assert.False(outcome.Result);
        // A post that got an error reply is logged with the "Async Get" wording, and as a warning.
        // The "Async Post" wording belongs to failures before a reply, as in the bad address and
        // refused connection tests.
        Assert.True(_net.LoggedStartingWith(LogType.Warning, "Http Service Async Get " + _peer.Url(ApiPeer.EchoPath) + " Response Error: The remote server returned an error: (500)"));
    }

    [Fact]
    public void TimeLimitBeyondTheTimerRangeStillCallsBack()
    {
        // The limit is in seconds, so this is about 2.1 trillion milliseconds, beyond an int of
        // milliseconds; it must neither throw nor expire at once.
        Outcome<string> outcome = Get(_peer.Url(ApiPeer.EchoPath), timeout: int.MaxValue);

        _net.RunUntil(() => outcome.Called);
        Assert.True(outcome.Result);
        Assert.True(_http.Get(_peer.Url(ApiPeer.EchoPath), out string text, int.MaxValue));
        Assert.Equal(ApiPeer.SampleText, text);
    }

    [Fact]
    public void TimeLimitFailsBothForms()
    {
        string url = _peer.Url(ApiPeer.EchoPath + "?delayMs=10000");

        // The async request is started first and the blocking post then holds this thread until
        // its own limit. The async callback can only arrive in the frames run afterwards.
        Outcome<string> outcome = Get(url, timeout: 1);
        bool blocking = _http.Post(url, new byte[] { 1, 2 }, out string response, 1);

        Assert.False(blocking);
        Assert.Equal(string.Empty, response);
        Assert.True(_net.Logged(LogType.Error, "Http Service Post " + _peer.Url(ApiPeer.EchoPath) + " Error: The request timed out."));
        _net.RunUntil(() => outcome.Called);
        Assert.False(outcome.Result);
        Assert.True(_net.Logged(LogType.Warning, "Http Service Async Get " + _peer.Url(ApiPeer.EchoPath) + " Response Error: The request timed out."));
    }

    /// <summary>
    /// One address does not parse and the other has a scheme that is not HTTP. Both fail inside the
    /// call, so the counts are already 1 without running a frame.
    /// </summary>
    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/file")]
    public void BadAddressCallsBackBeforeReturning(string url)
    {
        Outcome<string> get = Get(url);
        var post = new Outcome<string>();
        var bytes = new Outcome<byte[]>();

        _http.AsyncPost(url, "x", (ok, text) => post.Set(ok, text), 5);
        _http.AsyncGet(url, (bool ok, byte[]? data) => bytes.Set(ok, data), 5);

        Assert.Equal((1, false, string.Empty), (get.Count, get.Result, get.Response));
        Assert.Equal((1, false, string.Empty), (post.Count, post.Result, post.Response));
        // The byte form reports failure as null, where the text forms give an empty string.
        Assert.Equal((1, false, (byte[]?)null), (bytes.Count, bytes.Result, bytes.Response));
        // The same fault is a warning for a get but an error for a post.
        Assert.True(_net.LoggedStartingWith(LogType.Warning, "Http Service Async Get " + url + " Error: "));
        Assert.True(_net.LoggedStartingWith(LogType.Error, "Http Service Async Post " + url + " Error: "));
    }

    [Fact]
    public void RefusedConnectionOfAPostIsTheBodyStreamError()
    {
        // Port 0 makes the system pick a free port. Once the listener stops nothing accepts there,
        // so the connection is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var outcome = new Outcome<string>();

        _http.AsyncPost("http://127.0.0.1:" + port + "/x?token=abc", "x", (ok, text) => outcome.Set(ok, text), 5);

        _net.RunUntil(() => outcome.Called);
        Assert.False(outcome.Result);
        // The two spaces after "Post" are part of the message and set it apart from the bad
        // address one, which has a single space.
        Assert.True(_net.LoggedStartingWith(LogType.Error, "Http Service Async Post  http://127.0.0.1:" + port + "/x Error: "));
        Assert.DoesNotContain(_net.Logs, l => l.Text.Contains("token", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first body is 7 characters but 9 bytes, as 名 takes three in UTF-8, so a length counted
    /// in characters would fail. With no content type given the header must be absent, which
    /// GetValueOrDefault turns into the expected null.
    /// </summary>
    [Theory]
    [InlineData(null, "x=1&名=2", null)]
    [InlineData("application/x-www-form-urlencoded", "x=1", "application/x-www-form-urlencoded")]
    public void PostSendsTheUtf8BodyWithItsLengthAndOnlyAGivenContentType(string? contentType, string body, string? expectedType)
    {
        var outcome = new Outcome<string>();

        _http.AsyncPost(_peer.Url(ApiPeer.EchoPath + "?describe=true"), contentType, body, (ok, text) => outcome.Set(ok, text), 5);

        _net.RunUntil(() => outcome.Called);
        Assert.True(outcome.Result);
        ApiRequest request = _peer.Requests.Single();
        Assert.Equal("POST", request.Method);
        Assert.Equal(Encoding.UTF8.GetBytes(body), request.Body);
        Assert.Equal(Encoding.UTF8.GetByteCount(body).ToString(System.Globalization.CultureInfo.InvariantCulture), request.Headers["content-length"]);
        Assert.Equal(expectedType, request.Headers.GetValueOrDefault("content-type"));
    }

    [Fact]
    public void HeaderLinesAndMapsAreSentAndABadLineFailsTheStart()
    {
        var outcome = new Outcome<string>();
        // The lines cover a value with its own colon, an empty value, and a content type given
        // only as a header line.
        var headers = new List<string> { "X-Time: 12:30", "X-Blank:", "Content-Type: text/csv" };

        Assert.True(_http.Post(_peer.Url(ApiPeer.EchoPath), headers, "a,b", out _, 5));
        _http.AsyncPost(_peer.Url(ApiPeer.EchoPath), "application/json", new Dictionary<string, string> { ["X-Map"] = "m" }, "{}", (ok, text) => outcome.Set(ok, text), 5);
        _net.RunUntil(() => outcome.Called);
        bool bad = _http.Get(_peer.Url(ApiPeer.EchoPath), new List<string> { "NoColon" }, out _, 5);

        // Arrival order equals call order here: the blocking post is over before the async one
        // starts, and that one has called back before the bad call.
        ApiRequest[] requests = _peer.Requests.ToArray();
        Assert.Equal("12:30", requests[0].Headers["x-time"]);
        Assert.Equal(string.Empty, requests[0].Headers["x-blank"]);
        Assert.Equal("text/csv", requests[0].Headers["content-type"]);
        Assert.Equal("m", requests[1].Headers["x-map"]);
        Assert.Equal("application/json", requests[1].Headers["content-type"]);
        Assert.False(bad);
        Assert.True(_net.LoggedStartingWith(LogType.Error, "Http Service Get " + _peer.Url(ApiPeer.EchoPath) + " Error: A header line has no ':' separator."));
    }

    [Fact]
    public void RedirectsAreFollowed()
    {
        Assert.True(_http.Get(_peer.Url(ApiPeer.RedirectPath + "/3"), out string response, 5));

        Assert.Equal("redirected", response);
        // The path asks for three redirects, and the final reply makes the fourth request.
        Assert.Equal(4, _peer.Requests.Count);
    }

    /// <summary>
    /// The cases are a body with a length, one without, and an empty one. The empty body must
    /// succeed with an empty array, not the null that means failure.
    /// </summary>
    [Theory]
    [InlineData("", 3000, true)]
    [InlineData("?length=false", 3000, true)]
    [InlineData("", 0, true)]
    public void BytesFormReadsTheWholeBody(string query, int count, bool ok)
    {
        var outcome = new Outcome<byte[]>();

        _http.AsyncGet(_peer.Url(ApiPeer.BytesPath + "/" + count + query), (bool result, byte[]? data) => outcome.Set(result, data), 5);

        _net.RunUntil(() => outcome.Called);
        Assert.Equal(ok, outcome.Result);
        // The pattern repeats every 251 bytes, out of step with power-of-two buffers: byte 256 is
        // 5, not 0, so a lost or repeated block changes the content.
        Assert.Equal(Enumerable.Range(0, count).Select(i => (byte)(i % 251)).ToArray(), outcome.Response);
    }

    [Theory]
    [InlineData("")]
    [InlineData("?length=false")]
    public void BodiesAboveTheCapFail(string query)
    {
        // Set before either request starts, since both forms read this one static cap; 2000 bytes
        // then exceed it with or without an announced length.
        HttpRequestRunner.MaxBodyBytes = 1000;
        var outcome = new Outcome<byte[]>();

        _http.AsyncGet(_peer.Url(ApiPeer.BytesPath + "/2000" + query), (bool result, byte[]? data) => outcome.Set(result, data), 5);
        bool blocking = _http.Get(_peer.Url(ApiPeer.BytesPath + "/2000" + query), out string text, 5);

        _net.RunUntil(() => outcome.Called);
        Assert.Equal((false, (byte[]?)null), (outcome.Result, outcome.Response));
        Assert.False(blocking);
        Assert.Equal(string.Empty, text);
        // Only the shared start of the message is matched, because the wording differs between an
        // announced length and a body that runs past the cap.
        Assert.True(_net.LoggedStartingWith(LogType.Warning, "Http Service Async Get " + _peer.Url(ApiPeer.BytesPath + "/2000") + " Response Error: The reply "));
    }
}

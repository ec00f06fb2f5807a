/*
 * Checks EngineHttpService against a live API peer: the callback's result, text and thread, the
 * request the peer received, and the lines logged. Tests pass a start action to Run, which steps
 * the fixture's frames until the callback comes and insists on exactly one. Two tests call the
 * service directly, since one expects its callback before any frame runs and the other expects
 * none. The peer is shared by the class, while the world and its logs are new for each test.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using DevServer.Api;
using Engine;
using Tarn;
using Xunit;

namespace Tarn.Tests.Net;

public sealed class EngineHttpServiceTests : IClassFixture<ApiPeerFixture>, IDisposable
{
    private readonly NetFixture _net = new();
    private readonly ApiPeer _peer;
    private readonly EngineHttpService _http;

    public EngineHttpServiceTests(ApiPeerFixture fixture)
    {
        _peer = fixture.Peer;
        // Requests of earlier tests stay on the shared peer until cleared, and Requests.Single()
        // and Assert.Empty below count from zero.
        _peer.ClearRequests();
        _http = _net.EngineHttp;
    }

    public void Dispose() => _net.Dispose();

    private sealed class Outcome
    {
        public List<(bool Result, string Response, int Thread)> Calls { get; } = new();

        /// <summary>
        /// Keeps every call with its thread, so a repeated callback or one off the main thread
        /// shows up.
        /// </summary>
        public void Set(bool result, string response) => Calls.Add((result, response, System.Environment.CurrentManagedThreadId));
    }

    /// <summary>
    /// Starts a request and runs frames until its first callback, then three more so that a second
    /// callback would be caught by Assert.Single.
    /// </summary>
    private Outcome Run(Action<EngineHttpService.HttpResponseCallback> start)
    {
        var outcome = new Outcome();
        start(outcome.Set);
        _net.RunUntil(() => outcome.Calls.Count > 0);
        _net.RunFrames(3);
        Assert.Single(outcome.Calls);
        return outcome;
    }

    [Fact]
    public void GetCallsBackOnTheMainThreadWithTheDecodedText()
    {
        Outcome outcome = Run(cb => _http.AsyncGet(_peer.Url(ApiPeer.EchoPath + "?charset=gbk"), cb, 5));

        Assert.Equal((true, ApiPeer.SampleText, _net.World.MainThreadId), outcome.Calls[0]);
        Assert.True(_net.Logged(LogType.Log, "Request Url: " + _peer.Url(ApiPeer.EchoPath + "?charset=gbk")));
        Assert.True(_net.Logged(LogType.Log, "Request Url Result: Success"));
    }

    [Theory]
    [InlineData(null, null, "application/json")]
    [InlineData("text/plain", null, "text/plain")]
    [InlineData("text/plain", "Content-Type: text/csv", "text/csv")]
    public void PostContentTypeIsJsonUnlessGivenAndHeaderLinesWin(string? contentType, string? line, string expected)
    {
        // The value holds a colon itself, so the line must be split at the first one only: name
        // X-Time, value 12:30.
        var headers = new List<string> { "X-Time: 12:30" };
        if (line is not null)
        {
            headers.Add(line);
        }

        Outcome outcome = Run(cb => _http.AsyncPost(_peer.Url(ApiPeer.EchoPath), contentType, headers, "{\"a\":1}", cb, 5));

        Assert.True(outcome.Calls[0].Result);
        ApiRequest request = _peer.Requests.Single();
        Assert.Equal(expected, request.Headers["content-type"]);
        Assert.Equal("12:30", request.Headers["x-time"]);
        Assert.Equal("{\"a\":1}", System.Text.Encoding.UTF8.GetString(request.Body));
        Assert.True(_net.Logged(LogType.Log, "Request Url " + _peer.Url(ApiPeer.EchoPath) + " Result: Success"));
    }

    [Fact]
    public void ErrorStatusFailsAndOnlyThePostLogsItsError()
    {
        string url = _peer.Url(ApiPeer.EchoPath + "?status=404");

        Outcome get = Run(cb => _http.AsyncGet(url, cb, 5));
        // Logs pile up within a test, so this must be checked before the post below writes the
        // very line it rules out.
        Assert.DoesNotContain(_net.Logs, l => l.Text.StartsWith("Request Url Failed: ", StringComparison.Ordinal));
        Outcome post = Run(cb => _http.AsyncPost(url, "x", cb, 5));

        Assert.Equal((false, string.Empty), (get.Calls[0].Result, get.Calls[0].Response));
        Assert.Equal((false, string.Empty), (post.Calls[0].Result, post.Calls[0].Response));
        Assert.True(_net.Logged(LogType.Log, "Request Url Result: ProtocolError"));
        Assert.True(_net.Logged(LogType.Log, "Request Url " + url + " Result: ProtocolError"));
        Assert.True(_net.LoggedStartingWith(LogType.Log, "Request Url Failed: "));
    }

    [Fact]
    public void TimeLimitBeyondTheTimerRangeStillCallsBack()
    {
        // The limit is in seconds: int.MaxValue of them is 2,147,483,647,000 ms, far more than an
        // int of milliseconds holds.
        Outcome get = Run(cb => _http.AsyncGet(_peer.Url(ApiPeer.EchoPath), cb, int.MaxValue));
        Outcome post = Run(cb => _http.AsyncPost(_peer.Url(ApiPeer.EchoPath), "{}", cb, int.MaxValue));

        Assert.True(get.Calls[0].Result);
        Assert.True(post.Calls[0].Result);
    }

    [Fact]
    public void TimeLimitFailsTheRequest()
    {
        // The peer holds its reply for 10 s against a limit of 1 s, so only the limit can end the
        // request.
        Outcome outcome = Run(cb => _http.AsyncGet(_peer.Url(ApiPeer.EchoPath + "?delayMs=10000"), cb, 1));

        Assert.Equal((false, string.Empty), (outcome.Calls[0].Result, outcome.Calls[0].Response));
        Assert.True(_net.Logged(LogType.Log, "Request Url Result: ConnectionError"));
    }

    [Fact]
    public void HeaderLineWithoutAColonCallsBackWithAFailure()
    {
        var outcome = new Outcome();

        // No frames are run: the bad line is found while the request is being built, so the
        // callback comes before AsyncGet returns and nothing reaches the peer.
        _http.AsyncGet(_peer.Url(ApiPeer.EchoPath), new List<string> { "Authorization Bearer t0ken" }, outcome.Set, 5);

        Assert.Equal(new[] { (false, string.Empty) }, outcome.Calls.Select(c => (c.Result, c.Response)));
        Assert.True(_net.Logged(LogType.Error, "Request Url " + _peer.Url(ApiPeer.EchoPath) + " Failed: A header line has no ':' separator."));
        // The error names the problem but must not quote the line, which may carry a credential.
        Assert.DoesNotContain(_net.Logs, l => l.Text.Contains("t0ken", StringComparison.Ordinal));
        Assert.Empty(_peer.Requests);
    }

    [Fact]
    public void DestroyingTheHostStopsTheRequestWithoutACallback()
    {
        var outcome = new Outcome();

        _http.AsyncGet(_peer.Url(ApiPeer.EchoPath + "?delayMs=50"), outcome.Set, 5);
        // The queue object hosts the web-request routines, so destroying it ends the routine that
        // would have called back.
        EngineObject.Destroy(_net.QueueObject);

        // Waiting for the peer to see the request proves it was really sent; the further frames
        // then give a late callback its chance to appear.
        _net.RunUntil(() => _peer.Requests.Count == 1);
        _net.RunFrames(100);
        Assert.Empty(outcome.Calls);
    }
}

/*
 * Sends real HTTP requests over loopback and checks the result, error text, status, headers and
 * body that each request reports. Where a reply is needed, a scripted server supplies it, and its
 * HttpRequests log shows what went over the wire. Send only starts the work: the outcome is
 * delivered by the world's ticks, so a test pumps frames with TickUntil or Tick before it reads
 * the request. The world is created first, so it is disposed last, after the server and the
 * requests that depend on it.
 */
using System;
using System.Diagnostics;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Text;
using TestKit;
using Xunit;

namespace Engine.Tests.Services;

/// <summary>
/// The test thread is the world's main thread and has to do the ticking, so the test methods pump
/// frames by hand instead of awaiting.
/// </summary>
public sealed class WebRequestTests
{
    /// <summary>
    /// Covers the whole path of a plain GET: the state before the first tick, the thread of the
    /// callback, the decoded and raw body, and the request as the server saw it.
    /// </summary>
    [Fact]
    public void AGetSucceedsAndCompletesOnTheMainThreadInALaterFrame()
    {
        using var run = new ServiceTestWorld();
        using HostileServerScope server = HostileServer.Answer(_ => HostileServer.HttpText(200, "OK", "héllo")).InScope();
        using var request = WebRequest.Get(server.Server.Url + "/hotfix/a.json?x=1");
        request.SetRequestHeader("X-Token", "first");
        // The same name in another case replaces the first value, because header names compare
        // without case; the server must see "second" alone.
        request.SetRequestHeader("x-token", "second");
        // No managed thread has the id -1, so the check below also fails if the callback never
        // ran.
        int completedOn = -1;
        WebRequestOperation operation = request.Send();
        // Subscribing after Send is in time, because completion waits for a later frame.
        operation.Completed += _ => completedOn = System.Environment.CurrentManagedThreadId;

        // No tick has run since Send, so even a reply that is already in must not show yet.
        Assert.False(operation.IsDone);
        Assert.Equal(WebRequestResult.InProgress, request.Result);
        run.TickUntil(() => operation.IsDone);

        Assert.Equal(run.World.MainThreadId, completedOn);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.StatusCode);
        Assert.Null(request.Error);
        Assert.Equal("héllo", request.ResponseText);
        // The é takes two bytes in UTF-8, so five characters arrive as six bytes; the raw body
        // must be those bytes, not a re-encoded text.
        Assert.Equal(Encoding.UTF8.GetBytes("héllo"), request.ResponseBytes);
        Assert.Equal("text/plain; charset=utf-8", request.GetResponseHeader("content-type"));
        Assert.Equal(1f, operation.Progress);

        HttpRequestSeen seen = Assert.Single(server.Server.HttpRequests);
        Assert.Equal("GET", seen.Method);
        Assert.Equal("/hotfix/a.json?x=1", seen.Target);
        // The filter ignores case, so a value sent under either spelling would appear here as an
        // extra element.
        Assert.Equal(["second"], seen.Headers.Where(h => h.Name.Equals("X-Token", StringComparison.OrdinalIgnoreCase)).Select(h => h.Value));
        // A GET has no body to describe, and nothing here set a cookie, so neither header may be
        // added on the request's own account.
        Assert.Null(seen.Header("Content-Type"));
        Assert.Null(seen.Header("Cookie"));
    }

    [Fact]
    public void APostUploadsTheRawBytesWithItsHeaders()
    {
        using var run = new ServiceTestWorld();
        using HostileServerScope server = HostileServer.Answer(_ => HostileServer.HttpText(201, "Created", "{}")).InScope();
        // Zero, 0xFF (never valid in UTF-8) and a closing CR LF: a detour through text, or any
        // trimming, would change these bytes.
        byte[] data = [0x00, 0x01, 0xFF, 0x7B, 0x0D, 0x0A];
        using var request = WebRequest.Post(server.Server.Url + "/api", data);
        request.SetRequestHeader("Content-Type", "application/json");
        // Setting a header again replaces it, so the caller's last content type is the one that
        // must arrive.
        request.SetRequestHeader("Content-Type", "application/x-custom");
        // A colon is allowed in a value, though not in a name.
        request.SetRequestHeader("X-Time", "12:30");
        WebRequestOperation operation = request.Send();
        run.TickUntil(() => operation.IsDone);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(201, request.StatusCode);
        HttpRequestSeen seen = Assert.Single(server.Server.HttpRequests);
        Assert.Equal("POST", seen.Method);
        Assert.Equal(data, seen.Body);
        Assert.Equal("6", seen.Header("Content-Length"));
        Assert.Equal("application/x-custom", seen.Header("Content-Type"));
        Assert.Equal("12:30", seen.Header("X-Time"));
    }

    /// <summary>
    /// The exchange itself worked, so the status stays readable, while Error repeats the status
    /// line: 404 with "Not Found" gives "HTTP/1.1 404 Not Found".
    /// </summary>
    [Theory]
    [InlineData(404, "Not Found")]
    [InlineData(400, "Bad Request")]
    [InlineData(500, "Internal Server Error")]
    public void AStatusOf400OrAboveIsAProtocolError(int status, string reason)
    {
        using var run = new ServiceTestWorld();
        using HostileServerScope server = HostileServer.Answer(_ => HostileServer.HttpText(status, reason, "no such page")).InScope();
        using var request = WebRequest.Get(server.Server.Url + "/missing");
        WebRequestOperation operation = request.Send();
        run.TickUntil(() => operation.IsDone);

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(status, request.StatusCode);
        Assert.Equal("HTTP/1.1 " + status + " " + reason, request.Error);
    }

    [Fact]
    public void ARedirectIsFollowed()
    {
        using var run = new ServiceTestWorld();
        // The handler needs the server's own URL, which exists only once the server does. The
        // lambda captures this variable and reads it when a request comes in.
        HostileServer? self = null;
        using HostileServerScope server = HostileServer.Answer(r => r.Target == "/old"
            ? HostileServer.HttpReply(302, "Found", [], "Location: " + self!.Url + "/new\r\n")
            : HostileServer.HttpText(200, "OK", "moved here")).InScope();
        // Has to be set before Send, since the reply to /old dereferences it.
        self = server.Server;
        using var request = WebRequest.Get(server.Server.Url + "/old");
        WebRequestOperation operation = request.Send();
        run.TickUntil(() => operation.IsDone);

        Assert.Equal(WebRequestResult.Success, request.Result);
        // Only the second address returns this text, so the request must have gone on to /new by
        // itself.
        Assert.Equal("moved here", request.ResponseText);
    }

    /// <summary>
    /// The handler returns null, so no reply is sent and the time limit is what ends the request.
    /// </summary>
    [Fact]
    public void AServerThatDoesNotAnswerTimesOutAsAConnectionError()
    {
        using var run = new ServiceTestWorld();
        using HostileServerScope server = HostileServer.Answer(_ => null).InScope();
        using var request = WebRequest.Get(server.Server.Url + "/slow");
        request.TimeoutSeconds = 1;
        var watch = Stopwatch.StartNew();
        WebRequestOperation operation = request.Send();
        run.TickUntil(() => operation.IsDone);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
        // No reply head arrived, so there is no status to report and it stays 0.
        Assert.Equal(0, request.StatusCode);
        // The lower bound shows that the limit was really waited for, with a little slack for the
        // timer; the upper one leaves room for a busy machine.
        Assert.InRange(watch.Elapsed.TotalSeconds, 0.9, 8);
    }

    /// <summary>
    /// int.MaxValue seconds is about 2.1 trillion milliseconds, while .NET timers accept about 4.29
    /// billion (some 49 days). Handing the value straight to a timer would throw, so the request
    /// has to cope with it and still finish.
    /// </summary>
    [Fact]
    public void ATimeoutBeyondTheTimersRangeStillCompletes()
    {
        using var run = new ServiceTestWorld();
        using HostileServerScope server = HostileServer.Answer(_ => HostileServer.HttpText(200, "OK", "whole")).InScope();
        using var request = WebRequest.Get(server.Server.Url + "/any");
        request.TimeoutSeconds = int.MaxValue;
        WebRequestOperation operation = request.Send();
        run.TickUntil(() => operation.IsDone);

        Assert.Equal(WebRequestResult.Success, request.Result);
    }

    /// <summary>
    /// Zero and negative values switch the limit off. Taken literally, they would end the request
    /// before its reply could be read.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void ATimeoutOfZeroOrLessMeansNone(int seconds)
    {
        using var run = new ServiceTestWorld();
        using HostileServerScope server = HostileServer.Answer(_ => HostileServer.HttpText(200, "OK", "late but whole")).InScope();
        using var request = WebRequest.Get(server.Server.Url + "/any");
        request.TimeoutSeconds = seconds;
        WebRequestOperation operation = request.Send();
        run.TickUntil(() => operation.IsDone);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("late but whole", request.ResponseText);
    }

    /// <summary>
    /// Each outcome is tried with and without an announced length, because a known length can be
    /// refused from the head, while an unknown one has to be counted as the body arrives. A cap of
    /// 0 in the data means that the request keeps its default limit.
    /// </summary>
    [Theory]
    [InlineData(true, 0, WebRequestResult.Success)]
    [InlineData(false, 0, WebRequestResult.Success)]
    [InlineData(true, 1024, WebRequestResult.DataProcessingError)]
    [InlineData(false, 1024, WebRequestResult.DataProcessingError)]
    public void ALargeBodyArrivesWholeUnlessItPassesTheCap(bool announceLength, long cap, WebRequestResult expected)
    {
        using var run = new ServiceTestWorld();
        // 3,145,745 bytes: the extra 17 keep the size off any round buffer size, so the last read
        // is a partial one.
        byte[] body = new byte[3 * 1024 * 1024 + 17];
        // The fixed seed makes runs repeatable, and random content exposes a lost or swapped block
        // that equal bytes would hide.
        new Random(7).NextBytes(body);
        using HostileServerScope server = HostileServer.Answer(_ => HostileServer.HttpReply(200, "OK", body, "Content-Type: application/octet-stream\r\n", announceLength ? null : -1)).InScope();
        using var request = WebRequest.Get(server.Server.Url + "/big");
        if (cap > 0)
        {
            // With 1024 the body is some three thousand times too large, so the request must fail
            // rather than hand over a shortened body.
            request.MaxResponseBytes = cap;
        }

        WebRequestOperation operation = request.Send();
        run.TickUntil(() => operation.IsDone);

        Assert.Equal(expected, request.Result);
        if (expected == WebRequestResult.Success)
        {
            Assert.Equal(body, request.ResponseBytes);
            // The count covers the body alone, without the reply head.
            Assert.Equal(body.Length, request.DownloadedBytes);
        }
        else
        {
            // What was read before the refusal is not exposed, and the message names the limit
            // that was passed.
            Assert.Null(request.ResponseBytes);
            Assert.Contains("1024", request.Error);
        }
    }

    /// <summary>
    /// A HEAD reply states the length that a GET would have and then stops. Waiting for those 5000
    /// bytes would turn a good reply into one cut short.
    /// </summary>
    [Fact]
    public void AHeadReplyAnnouncesALengthItDoesNotSend()
    {
        using var run = new ServiceTestWorld();
        using HostileServerScope server = HostileServer.Answer(_ => HostileServer.HttpReply(200, "OK", [], announcedLength: 5000)).InScope();
        // The method is given in lower case and must go out as HEAD, since HTTP methods are
        // case-sensitive.
        using var request = new WebRequest(server.Server.Url + "/file", "head");
        WebRequestOperation operation = request.Send();
        run.TickUntil(() => operation.IsDone);

        Assert.Equal("HEAD", Assert.Single(server.Server.HttpRequests).Method);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("5000", request.GetResponseHeader("Content-Length"));
        // A kept body with nothing in it is an empty array; null is for bodies that failed or were
        // not kept.
        Assert.Empty(request.ResponseBytes!);
    }

    /// <summary>
    /// Runs two requests side by side: /short promises 10 bytes and delivers 3, while /whole is
    /// complete but its body is not kept. Both end with null bytes, so Result is what tells them
    /// apart.
    /// </summary>
    [Fact]
    public void AReplyCutShortIsAConnectionErrorAndABodyNotKeptIsNull()
    {
        using var run = new ServiceTestWorld();
        using HostileServerScope server = HostileServer.Answer(r => r.Target == "/short"
            ? HostileServer.HttpReply(200, "OK", [1, 2, 3], announcedLength: 10)
            : HostileServer.HttpReply(200, "OK", [1, 2, 3])).InScope();
        using var cut = WebRequest.Get(server.Server.Url + "/short");
        using var unkept = WebRequest.Get(server.Server.Url + "/whole");
        unkept.KeepResponseBody = false;
        WebRequestOperation first = cut.Send();
        WebRequestOperation second = unkept.Send();
        run.TickUntil(() => first.IsDone && second.IsDone);

        Assert.Equal(WebRequestResult.ConnectionError, cut.Result);
        // The three bytes that did arrive are withheld, so a caller can't mistake them for the
        // full body.
        Assert.Null(cut.ResponseBytes);
        Assert.Equal(WebRequestResult.Success, unkept.Result);
        Assert.Null(unkept.ResponseBytes);
        // The text is empty rather than null even when there are no bytes to decode.
        Assert.Equal(string.Empty, unkept.ResponseText);
    }

    /// <summary>
    /// The charset may be quoted and in any case; without a charset, or without the header, UTF-8
    /// applies.
    /// </summary>
    [Theory]
    [InlineData("text/plain; charset=gbk", "gbk")]
    [InlineData("text/plain; charset=\"GB2312\"", "gb2312")]
    [InlineData("text/plain", "utf-8")]
    [InlineData(null, "utf-8")]
    public void TextIsDecodedWithTheCharsetOfTheReply(string? contentType, string encodingName)
    {
        using var run = new ServiceTestWorld();
        const string Text = "配置文件加载失败";
        // GBK and GB2312 are not built into .NET: GetEncoding throws unless the code pages
        // provider is registered by now.
        var encoding = Encoding.GetEncoding(encodingName);
        string headers = contentType is null ? string.Empty : "Content-Type: " + contentType + "\r\n";
        using HostileServerScope server = HostileServer.Answer(_ => HostileServer.HttpReply(200, "OK", encoding.GetBytes(Text), headers)).InScope();
        using var request = WebRequest.Get(server.Server.Url + "/t");
        WebRequestOperation operation = request.Send();
        run.TickUntil(() => operation.IsDone);

        // The eight characters take 16 bytes in GBK and 24 in UTF-8, so decoding with the wrong
        // charset can't give this text.
        Assert.Equal(Text, request.ResponseText);
    }

    /// <summary>
    /// Get accepts a bad address without throwing, and the fault is reported through the request
    /// like any other failure.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/file", "Unsupported URL scheme: ftp")]
    [InlineData("file:///etc/passwd", "Unsupported URL scheme: file")]
    [InlineData("not an address", "Malformed URL")]
    [InlineData("", "Malformed URL")]
    public void AnAddressThatIsNotHttpFailsWithoutSending(string url, string error)
    {
        using var run = new ServiceTestWorld();
        using var request = WebRequest.Get(url);
        WebRequestOperation operation = request.Send();
        // Even a failure known at once waits for a frame, so a callback added after Send is not
        // missed.
        Assert.False(operation.IsDone);
        // Nothing goes over the network, so a single tick must be enough.
        run.Tick();

        Assert.True(operation.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(error, request.Error);
    }

    [Fact]
    public void AClosedPortIsAConnectionError()
    {
        using var run = new ServiceTestWorld();
        // Port 0 lets the system choose a free port. Once the listener stops, nothing accepts
        // connections there.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var request = WebRequest.Get("http://127.0.0.1:" + port + "/");
        WebRequestOperation operation = request.Send();
        run.TickUntil(() => operation.IsDone);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // The wording comes from the system's socket layer, so the test asks only that there is
        // some.
        Assert.False(string.IsNullOrEmpty(request.Error));
    }

    [Fact]
    public void AbortAndDisposeEndARunningRequest()
    {
        using var run = new ServiceTestWorld();
        using HostileServerScope server = HostileServer.Answer(_ => null).InScope();
        // Neither request is in a using declaration, because the way each one ends is the subject
        // of the test.
        var aborted = WebRequest.Get(server.Server.Url + "/a");
        WebRequestOperation first = aborted.Send();
        var disposed = WebRequest.Get(server.Server.Url + "/b");
        WebRequestOperation second = disposed.Send();
        // Waits until the server has seen both requests, so that they are truly in flight when
        // they are ended.
        run.TickUntil(() => server.Server.HttpRequests.Count == 2);

        aborted.Abort();
        disposed.Dispose();
        // Ending a request also completes its operation through the ticks, so nobody waiting on it
        // is left hanging.
        run.TickUntil(() => first.IsDone && second.IsDone);

        Assert.Equal(WebRequestResult.ConnectionError, aborted.Result);
        Assert.Equal("Request aborted", aborted.Error);
        // The result stays readable after Dispose.
        Assert.Equal(WebRequestResult.ConnectionError, disposed.Result);
        aborted.Dispose();
    }

    /// <summary>
    /// A line break in a value would start a header line of its own, and a space, a colon or
    /// nothing at all is no valid header name. The call throws at once, so no server is needed.
    /// </summary>
    [Theory]
    [InlineData("X-Bad", "a\r\nInjected: yes")]
    [InlineData("X-Bad", "a\nb")]
    [InlineData("Bad Name", "v")]
    [InlineData("Bad:Name", "v")]
    [InlineData("", "v")]
    public void AHeaderThatCouldSplitTheRequestIsRefused(string name, string value)
    {
        using var run = new ServiceTestWorld();
        using var request = WebRequest.Get("http://127.0.0.1/");
        Assert.Throws<ArgumentException>(() => request.SetRequestHeader(name, value));
    }

    /// <summary>
    /// The unsupported scheme keeps this off the network: Send uses up the request even when it is
    /// bound to fail, and headers are frozen from then on.
    /// </summary>
    [Fact]
    public void ARequestIsSentOnce()
    {
        using var run = new ServiceTestWorld();
        using var request = WebRequest.Get("ftp://127.0.0.1/");
        request.Send();
        Assert.Throws<InvalidOperationException>(() => request.Send());
        Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("A", "b"));
    }

    [Fact]
    public void AnAwaitResumesOnTheMainThread()
    {
        using var run = new ServiceTestWorld();
        using HostileServerScope server = HostileServer.Answer(_ => HostileServer.HttpText(200, "OK", "done")).InScope();
        string? seen = null;
        int thread = -1;

        // Being async void, it returns to the test at the await, which leaves the test thread free
        // to tick.
        async void Fetch()
        {
            using var request = WebRequest.Get(server.Server.Url + "/");
            await request.Send();
            // Both values are set in one run of the continuation inside a tick, so TickUntil can't
            // stop between them.
            seen = request.ResponseText;
            thread = System.Environment.CurrentManagedThreadId;
        }

        Fetch();
        run.TickUntil(() => seen is not null);
        Assert.Equal("done", seen);
        Assert.Equal(run.World.MainThreadId, thread);
    }
}

using System;
using System.Diagnostics;
using System.Text;
using TestKit;
using Xunit;

namespace Engine.Tests.Services;

// Servers that misbehave on purpose: every request still ends, within its limit, holding no more than what arrived.
// The tests stay synchronous: the world's context owns the test thread, so an await there would wait for a frame.
public sealed class WebRequestHostileTests
{
    private const long Gigabyte = 1L << 30;

    [Theory]
    [InlineData("file:///etc/passwd", "file")]
    [InlineData("javascript:alert(1)", "javascript")]
    [InlineData("data:text/plain,hello", "data")]
    [InlineData("ftp://127.0.0.1/x", "ftp")]
    public void ARedirectToAnotherSchemeEndsAsAnErrorWithinTheLimit(string location, string scheme)
    {
        using var run = new ServiceTestWorld();
        using HostileServerScope server = HostileServer.Redirect(location).InScope();
        using var request = WebRequest.Get(server.Server.Url + "/hotfix/manifest.json");
        request.TimeoutSeconds = 3;
        var watch = Stopwatch.StartNew();
        WebRequestOperation operation = request.Send();
        run.TickUntil(() => operation.IsDone);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Redirect to an unsupported scheme: " + scheme, request.Error);
        Assert.InRange(watch.Elapsed.TotalSeconds, 0, 3);
        Assert.Equal(1, server.Server.Accepted);
    }

    public static TheoryData<string, WebRequestResult, string> Servers => new()
    {
        // A head that claims a gigabyte, then silence: the limit ends it, and nothing was sized by the claim.
        { "stall", WebRequestResult.ConnectionError, "Request timeout" },
        // A byte every 200 ms of a 200-byte body: the limit covers the body, not only the head.
        { "trickle", WebRequestResult.ConnectionError, "Request timeout" },
        // A length above the cap is refused when the head arrives.
        { "over cap", WebRequestResult.DataProcessingError, "Reply body is larger than the limit of 1048576 bytes" },
        // No length and no end: reading stops just past the cap.
        { "flood", WebRequestResult.DataProcessingError, "Reply body is larger than the limit of 1048576 bytes" },
    };

    [Theory]
    [MemberData(nameof(Servers))]
    public void AHostileReplyEndsNearTheLimitHoldingOnlyWhatArrived(string kind, WebRequestResult result, string error)
    {
        using var run = new ServiceTestWorld();
        using HostileServerScope server = (kind switch
        {
            "stall" => HostileServer.StallAfterHead(Gigabyte, prefix: "partial"),
            "trickle" => HostileServer.Trickle(new byte[200], 1, TimeSpan.FromMilliseconds(200)),
            "over cap" => HostileServer.StallAfterHead(10L << 20),
            _ => HostileServer.Http(async c =>
            {
                await c.SendAsync(HostileServer.HttpHead(200, -1));
                await c.FloodAsync(Encoding.ASCII.GetBytes("          "), 10_000_000);
            }),
        }).InScope();
        using var request = WebRequest.Get(server.Server.Url + "/big");
        request.TimeoutSeconds = 1;
        request.MaxResponseBytes = kind == "stall" ? Array.MaxLength : 1 << 20;
        long allocated = GC.GetTotalAllocatedBytes(precise: false);
        var watch = Stopwatch.StartNew();
        WebRequestOperation operation = request.Send();
        run.TickUntil(() => operation.IsDone);

        Assert.Equal(result, request.Result);
        Assert.Equal(error, request.Error);
        Assert.Null(request.ResponseBytes);
        Assert.InRange(watch.Elapsed.TotalSeconds, 0, 3);
        Assert.InRange(GC.GetTotalAllocatedBytes(precise: false) - allocated, 0, 256L << 20);
    }
}

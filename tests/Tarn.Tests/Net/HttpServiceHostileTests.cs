using System;
using System.Diagnostics;
using System.Text;
using Engine;
using TestKit;
using Xunit;

namespace Tarn.Tests.Net;

// Servers that misbehave on purpose, for both forms of the HTTP service: the limit covers the whole exchange, a
// length above the cap is refused before anything is allocated, and a redirect leaves http and https for nothing.
public sealed class HttpServiceHostileTests : IDisposable
{
    private readonly NetFixture _net = new();

    public void Dispose()
    {
        HttpRequestRunner.MaxBodyBytes = HttpRequestRunner.DefaultMaxBodyBytes;
        _net.Dispose();
    }

    public static TheoryData<string, string> Servers => new()
    {
        // The head claims 64 MiB, then nothing comes: the body read ends at the limit.
        { "stall", "The request timed out." },
        // One byte every 200 ms of a 200-byte body: 40 s in all, for a 2 s limit.
        { "trickle", "The request timed out." },
        // A length far above the cap, then nothing: refused as the head arrives.
        { "over cap", "The reply announces 1073741824 bytes, more than the limit of 67108864." },
        // No length, no end: reading stops just past the cap (1 MiB here).
        { "flood", "The reply is longer than the limit of 1048576 bytes." },
        { "redirect file", "Redirect to an unsupported scheme: file" },
        { "redirect javascript", "Redirect to an unsupported scheme: javascript" },
        { "redirect data", "Redirect to an unsupported scheme: data" },
    };

    [Theory]
    [MemberData(nameof(Servers))]
    public void BlockingPostEndsWithinItsLimitHoldingOnlyWhatArrived(string kind, string message)
    {
        using HostileServerScope server = Start(kind);
        long allocated = GC.GetTotalAllocatedBytes(precise: false);
        var watch = Stopwatch.StartNew();

        bool ok = _net.Http.Post(server.Server.Url + "/api/upload.php?game=x", new byte[] { 1, 2, 3 }, out string response, 2);

        Assert.False(ok);
        Assert.Equal(string.Empty, response);
        Assert.InRange(watch.Elapsed.TotalSeconds, 0, 4);
        Assert.InRange(GC.GetTotalAllocatedBytes(precise: false) - allocated, 0, 48L << 20);
        Assert.True(_net.Logged(LogType.Error, "Http Service Post " + server.Server.Url + "/api/upload.php Error: " + message), string.Join("\n", _net.Logs));
    }

    [Theory]
    [MemberData(nameof(Servers))]
    public void AsyncGetCallsBackOnceWithinItsLimit(string kind, string message)
    {
        using HostileServerScope server = Start(kind);
        int calls = 0;
        bool result = true;
        var watch = Stopwatch.StartNew();

        _net.Http.AsyncGet(server.Server.Url + "/a", (bool ok, byte[]? _) =>
        {
            calls++;
            result = ok;
        }, 2);
        _net.RunUntil(() => calls > 0);
        _net.RunFrames(5);

        Assert.Equal((1, false), (calls, result));
        Assert.InRange(watch.Elapsed.TotalSeconds, 0, 4);
        Assert.True(_net.Logged(LogType.Warning, "Http Service Async Get " + server.Server.Url + "/a Response Error: " + message), string.Join("\n", _net.Logs));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABlockingCallReleasedAtItsLimitDropsTheExchange(bool headSent)
    {
        using var hungUp = new System.Threading.ManualResetEventSlim();
        using HostileServerScope server = HostileServer.Http(async c =>
        {
            if (headSent)
            {
                await c.SendAsync(HostileServer.HttpHead(200, 1000));
            }

            // Returns only when the client closes its end; a stop of the server throws instead.
            await c.StallAsync();
            hungUp.Set();
        }).InScope();

        bool ok = _net.Http.Get(server.Server.Url + "/slow", out string _, 1);

        Assert.False(ok);
        Assert.True(hungUp.Wait(TimeSpan.FromSeconds(10)), "the exchange went on after the caller was released");
    }

    private static HostileServerScope Start(string kind)
    {
        if (kind == "flood")
        {
            HttpRequestRunner.MaxBodyBytes = 1 << 20;
        }

        return (kind switch
        {
            "stall" => HostileServer.StallAfterHead(64L << 20, prefix: "partial"),
            "trickle" => HostileServer.Trickle(new byte[200], 1, TimeSpan.FromMilliseconds(200)),
            "over cap" => HostileServer.StallAfterHead(1L << 30),
            "flood" => HostileServer.Http(async c =>
            {
                await c.SendAsync(HostileServer.HttpHead(200, -1));
                await c.FloodAsync(Encoding.ASCII.GetBytes("0123456789"), 100_000_000);
            }),
            _ => HostileServer.Redirect(kind.Substring("redirect ".Length) switch
            {
                "file" => "file:///etc/passwd",
                "javascript" => "javascript:alert(1)",
                _ => "data:text/plain,hello",
            }),
        }).InScope();
    }
}

/*
 * Checks that equal settings lead to one kept HttpClient, and that a client created separately can
 * be disposed without closing the connections it shares with the kept one. The second test proves
 * this by counting the connections a local server accepts.
 */
using System;
using System.Net.Http;
using System.Threading.Tasks;
using TestKit;
using Xunit;

namespace Engine.Tests.Web;

public sealed class HttpClientsTests
{
    [Fact]
    public void EqualSettingsGiveTheKeptClient()
    {
        var settings = new HttpClientSettings { MaxConnectionsPerServer = 5 };

        Assert.Same(HttpClients.Shared(settings), HttpClients.Shared(new HttpClientSettings { MaxConnectionsPerServer = 5 }));
        Assert.NotSame(HttpClients.Shared(settings), HttpClients.Shared(new HttpClientSettings { MaxConnectionsPerServer = 6 }));
        Assert.Equal(System.Threading.Timeout.InfiniteTimeSpan, HttpClients.Shared(settings).Timeout);
    }

    [Fact]
    public async Task ADisposedClientOfItsOwnLeavesThePoolToTheOthers()
    {
        // A keep-alive server: one connection answers every request sent on it.
        await using var server = HostileServer.Start(async c =>
        {
            while ((await c.ReadHttpHeadAsync()).Length > 0)
            {
                await c.SendAsync("HTTP/1.1 200 OK\r\nContent-Length: 2\r\n\r\nok");
            }
        });
        // The other test uses 5 and 6, so with 7 the two do not share a kept client.
        var settings = new HttpClientSettings { MaxConnectionsPerServer = 7 };

        using (HttpClient own = HttpClients.Create(settings))
        {
            Assert.Equal("ok", await own.GetStringAsync(server.Url + "/first"));
        }

        Assert.Equal("ok", await HttpClients.Shared(settings).GetStringAsync(server.Url + "/second"));
        // Two requests came over one connection: the one opened by the disposed client was still
        // there for the shared client to use.
        Assert.Equal(1, server.Accepted);
    }
}

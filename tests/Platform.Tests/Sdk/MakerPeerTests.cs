/*
 * Tests the local peer that plays the maker's web services: reading identity numbers, the
 * play-time check for minors, and the remote environment document. The first is called directly;
 * the others start a real server on loopback and compare its HTTP replies. The environment test
 * also runs a game server in the same host, because the reply depends on which peers the host
 * holds.
 */
using System;
using System.Net.Http;
using System.Text.Json;
using System.Threading.Tasks;
using DevServer;
using DevServer.GameServer;
using DevServer.Maker;
using Xunit;

namespace Platform.Tests.Sdk;

public sealed class MakerPeerTests
{
    [Theory]
    [InlineData("11010119900307663X", true)]
    [InlineData("110101199003076631", false)]
    [InlineData("11010119900230663X", false)]
    [InlineData("1101011990030766", false)]
    [InlineData("11010119900307a63X", false)]
    public void IdentityNumbersNeedTheirCheckCharacterAndARealBirthDate(string id, bool valid)
    {
        Assert.Equal(valid, MakerPeer.TryReadIdentityNumber(FixCheck(id, valid), out DateOnly birthday));
        if (valid)
        {
            Assert.Equal(new DateOnly(1990, 3, 7), birthday);
        }
    }

    // Builds the right check character for the valid row so the table stays readable.
    private static string FixCheck(string id, bool valid)
    {
        // Invalid rows go through unchanged, since correcting them would remove the very error
        // they carry.
        if (!valid || id.Length != 18)
        {
            return id;
        }

        int[] weights = [7, 9, 10, 5, 8, 4, 2, 1, 6, 3, 7, 9, 10, 5, 8, 4, 2];
        int sum = 0;
        for (int i = 0; i < 17; i++)
        {
            sum += (id[i] - '0') * weights[i];
        }

        // The last character given is dropped and computed anew. For the valid row the weighted
        // sum is 230, and 230 % 11 = 10 picks '2', so the X in the table is only a placeholder.
        return id[..17] + "10X98765432"[sum % 11];
    }

    /// <summary>
    /// China is eight hours ahead of UTC. The first row is Friday 20:30 there and passes; the
    /// second is Friday 21:30, too late; the third is Wednesday 20:30, the right hour on the wrong
    /// day.
    /// </summary>
    [Theory]
    [InlineData("2026-12-25T12:30:00Z", true)]
    [InlineData("2026-12-25T13:30:00Z", false)]
    [InlineData("2026-12-23T12:30:00Z", false)]
    public async System.Threading.Tasks.Task MinorsMayPlayOnWeekendEveningsChinaTime(string now, bool pass)
    {
        await using MakerPeer peer = await MakerPeer.StartAsync();
        // The peer judges by this clock and returns it as "now", so the result does not depend on
        // the day the test runs.
        peer.Clock = () => DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture);
        using var client = new HttpClient();
        string body = await client.GetStringAsync(peer.Address + MakerPeer.AntiAddictionPath + "?year=2015&month=6&day=7");
        using var reply = JsonDocument.Parse(body);
        Assert.False(reply.RootElement.GetProperty("is_adult").GetBoolean());
        Assert.Equal(pass, reply.RootElement.GetProperty("pass").GetBoolean());
        Assert.Equal(peer.Clock().ToUnixTimeSeconds(), reply.RootElement.GetProperty("now").GetInt64());

        // 30 February has numbers in plausible ranges but is no date, and must give 400 rather
        // than a verdict.
        HttpResponseMessage bad = await client.GetAsync(peer.Address + MakerPeer.AntiAddictionPath + "?year=2015&month=2&day=30");
        Assert.Equal(400, (int)bad.StatusCode);
    }

    /// <summary>
    /// Host and port are each added only if absent, so a configured 7001 survives. Text that is not
    /// a complete JSON object is served as it stands, and without a game server nothing is added.
    /// </summary>
    [Theory]
    [InlineData("{\"enable_debug_model\":true}", true, "{\"enable_debug_model\":true,\"game_server_host\":\"127.0.0.1\",\"game_server_port\":PORT}")]
    [InlineData("{\"game_server_port\":7001}", true, "{\"game_server_port\":7001,\"game_server_host\":\"127.0.0.1\"}")]
    [InlineData("{\"enable_debug_model\":", true, "{\"enable_debug_model\":")]
    [InlineData("[1]", true, "[1]")]
    [InlineData("{\"enable_debug_model\":true}", false, "{\"enable_debug_model\":true}")]
    public async Task TheRemoteEnvironmentNamesTheGameServerTheHostRuns(string environment, bool withGameServer, string expected)
    {
        var maker = new MakerPeer { EnvironmentJson = environment };
        var game = new GameServerHostPeer(0);
        await using var host = new DevServerHost();
        host.AddPeer(maker);
        if (withGameServer)
        {
            host.AddPeer(game);
        }

        await host.StartAsync();
        using var client = new HttpClient();
        string body = await client.GetStringAsync(maker.Address + MakerPeer.EnvironmentPath);

        Assert.Equal(withGameServer ? game.Server!.EndPoint : null, host.GameServerEndPoint);
        // The port is known only after the host has started, so PORT is filled in here. In the
        // last row Server is null, and the expected text has no PORT to replace.
        Assert.Equal(expected.Replace("PORT", game.Server?.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal), body);
    }
}

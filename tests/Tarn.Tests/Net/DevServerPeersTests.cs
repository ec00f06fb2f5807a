/*
 * Attaches the API peer and the game server peer to one dev server host and drives both through
 * the client services of a NetFixture. The host starts before the fixture's world exists and is
 * stopped after it. Both async calls run on the thread pool and are blocked on, because the
 * constructor and Dispose are synchronous.
 */
using System;
using System.Collections.Generic;
using DevServer;
using DevServer.Api;
using DevServer.GameServer;
using Game.Protocol;
using Newtonsoft.Json.Linq;
using Tarn;
using Xunit;

namespace Tarn.Tests.Net;

public sealed class DevServerPeersTests : IDisposable
{
    private readonly DevServerHost _host = new(new DevServerOptions { Port = 0 });
    private readonly ApiPeer _api = new(ApiPeerFixture.Key);
    private readonly GameServerHostPeer _game = new(0);
    private readonly NetFixture _net;

    public DevServerPeersTests()
    {
        _host.AddPeer(_api).AddPeer(_game);

        // Started before the world takes this thread's context, so no await waits for a frame.
        System.Threading.Tasks.Task.Run(() => _host.StartAsync()).GetAwaiter().GetResult();
        _net = new NetFixture();
    }

    public void Dispose()
    {
        _net.Dispose();
        System.Threading.Tasks.Task.Run(() => _host.DisposeAsync().AsTask()).GetAwaiter().GetResult();
    }

    [Fact]
    public void HostServesTheSignedApiAndTheGameServer()
    {
        var replies = new List<JToken>();
        EchoReply? echo = null;

        // Without its leading slash the path resolves below the base address instead of replacing
        // its path.
        _net.Api.Request(new Uri(_host.BaseAddress, ApiPeer.SignedPath.TrimStart('/')).ToString(), new JObject { ["a"] = 1 }, replies.Add);
        Assert.True(_net.Services.Open("127.0.0.1", _game.Server!.Port, 5).IsCompletedSuccessfully);
        _net.Services.Call<EchoReply>(GameServerMethods.Echo, new EchoRequest { Number = 5 }, r => echo = r);

        // Both replies need frames to arrive, so one loop waits for the pair.
        _net.RunUntil(() => replies.Count == 1 && echo is not null);
        Assert.Equal(0, (int)replies[0]["state"]!);
        Assert.Equal(5, echo!.Number);
        Assert.Equal(_host.BaseAddress, _api.BaseAddress);
    }
}

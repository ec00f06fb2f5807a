using DevServer.Maker;
using Xunit;

namespace Tarn.Tests.Sdk;

/// <summary>One maker peer on loopback for all tests of a class.</summary>
public sealed class MakerPeerFixture : IAsyncLifetime
{
    public MakerPeer Peer { get; private set; } = null!;

    public async System.Threading.Tasks.Task InitializeAsync() => Peer = await MakerPeer.StartAsync();

    public async System.Threading.Tasks.Task DisposeAsync() => await Peer.DisposeAsync();
}

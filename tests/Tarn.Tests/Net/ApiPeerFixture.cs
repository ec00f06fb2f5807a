using System.Threading.Tasks;
using DevServer.Api;
using Xunit;

namespace Tarn.Tests.Net;

/// <summary>One API peer for all tests of a class.</summary>
public sealed class ApiPeerFixture : IAsyncLifetime
{
    public const string Key = "k3Y9pQ2wX7mN4vR8";

    public ApiPeer Peer { get; private set; } = null!;

    public async System.Threading.Tasks.Task InitializeAsync() => Peer = await ApiPeer.StartAsync(Key);

    public async System.Threading.Tasks.Task DisposeAsync() => await Peer.DisposeAsync();
}

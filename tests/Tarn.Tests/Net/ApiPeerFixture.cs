using System.Linq;
using System.Reflection;
using System.Threading.Tasks;
using DevServer.Api;
using Tarn;
using Xunit;

namespace Tarn.Tests.Net;

/// <summary>One API peer for all tests of a class, configured with the signing key the build gave the client.</summary>
public sealed class ApiPeerFixture : IAsyncLifetime
{
    public static string Key { get; } = typeof(TarnHttpService).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "Tarn.SignKey").Value!;

    public ApiPeer Peer { get; private set; } = null!;

    public async System.Threading.Tasks.Task InitializeAsync() => Peer = await ApiPeer.StartAsync(Key);

    public async System.Threading.Tasks.Task DisposeAsync() => await Peer.DisposeAsync();
}

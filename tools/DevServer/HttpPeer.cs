using System;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Routing;

namespace DevServer;

/// <summary>
/// Base of a peer that answers HTTP routes: hosted by a <see cref="DevServerHost"/>, or on a loopback server of its
/// own for tests that need only this peer.
/// </summary>
public abstract class HttpPeer : IDevServerPeer, IAsyncDisposable
{
    private LoopbackWebServer? _ownServer;

    /// <summary>The address the peer's routes are served at, "http://127.0.0.1:port/".</summary>
    public Uri BaseAddress { get; private set; } = new("http://127.0.0.1/");

    /// <summary>Maps the peer's routes onto a host.</summary>
    public abstract void MapEndpoints(IEndpointRouteBuilder endpoints);

    /// <summary>Takes the address of the host that serves the peer's routes.</summary>
    public virtual Task StartAsync(DevServerHost host, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(host);
        BaseAddress = host.BaseAddress;
        return Task.CompletedTask;
    }

    /// <summary>Stops the peer's own server, if it has one.</summary>
    public async ValueTask DisposeAsync()
    {
        LoopbackWebServer? server = Interlocked.Exchange(ref _ownServer, null);
        if (server is not null)
        {
            await server.DisposeAsync().ConfigureAwait(false);
        }
    }

    /// <summary>Serves the peer's routes on a server of its own on 127.0.0.1 at <paramref name="port"/> (0 picks a free one).</summary>
    protected async Task ListenAsync(int port)
    {
        _ownServer = await LoopbackWebServer.StartAsync(port, MapEndpoints).ConfigureAwait(false);
        BaseAddress = _ownServer.BaseAddress;
    }
}

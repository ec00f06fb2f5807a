using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Routing;

namespace DevServer;

/// <summary>A service hosted by the development server: HTTP routes of its own and, if it needs them, other listeners.</summary>
public interface IDevServerPeer
{
    /// <summary>Maps the peer's HTTP routes; called once before the server starts.</summary>
    void MapEndpoints(IEndpointRouteBuilder endpoints);

    /// <summary>Starts whatever else the peer listens on (a TCP port, say), once the HTTP server is up.</summary>
    Task StartAsync(DevServerHost host, CancellationToken cancellationToken) => Task.CompletedTask;

    /// <summary>Stops what <see cref="StartAsync"/> started.</summary>
    Task StopAsync() => Task.CompletedTask;
}

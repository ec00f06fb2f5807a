using System;
using System.Globalization;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Routing;

namespace DevServer.GameServer;

/// <summary>Runs the development game server beside the HTTP host, on its own TCP port of 127.0.0.1.</summary>
public sealed class GameServerHostPeer : IDevServerPeer
{
    /// <summary>Environment variable that sets the game server's port when run from the command line.</summary>
    public const string PortVariable = "TARN_GAME_SERVER_PORT";

    /// <summary>Port used from the command line when the variable is not set.</summary>
    public const int DefaultPort = 5090;

    private readonly int _port;

    /// <summary>A peer that will listen on <paramref name="port"/> (0 picks a free one).</summary>
    public GameServerHostPeer(int port)
    {
        _port = port;
    }

    /// <summary>The running game server; null before the host started it.</summary>
    public GameServerPeer? Server { get; private set; }

    /// <summary>The port from <see cref="PortVariable"/>, or <see cref="DefaultPort"/>.</summary>
    public static int PortFromEnvironment()
    {
        string? text = System.Environment.GetEnvironmentVariable(PortVariable);
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port <= 65535 ? port : DefaultPort;
    }

    /// <inheritdoc />
    public void MapEndpoints(IEndpointRouteBuilder endpoints)
    {
    }

    /// <inheritdoc />
    public Task StartAsync(DevServerHost host, CancellationToken cancellationToken)
    {
        Server = GameServerPeer.Start(_port);
        Console.WriteLine("Game server listening on " + Server.EndPoint);
        return Task.CompletedTask;
    }

    /// <inheritdoc />
    public Task StopAsync()
    {
        Server?.Dispose();
        Server = null;
        return Task.CompletedTask;
    }
}

using System;

namespace TestKit;

/// <summary>
/// Stops a <see cref="HostileServer"/> from synchronous code: tests whose thread an engine world's context owns
/// cannot await (the continuation would wait for a frame nobody ticks).
/// </summary>
public readonly struct HostileServerScope : IDisposable
{
    /// <summary>Wraps <paramref name="server"/>.</summary>
    public HostileServerScope(HostileServer server) => Server = server;

    /// <summary>The server.</summary>
    public HostileServer Server { get; }

    /// <summary>Stops the server and waits for its connections to close.</summary>
    public void Dispose() => Server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
}

/// <summary>Helpers for <see cref="HostileServerScope"/>.</summary>
public static class HostileServerScopeExtensions
{
    /// <summary>A scope that stops <paramref name="server"/> when disposed.</summary>
    public static HostileServerScope InScope(this HostileServer server) => new(server);
}

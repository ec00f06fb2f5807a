namespace Engine;

/// <summary>What a client of <see cref="HttpClients"/> is made with. Clients made with equal settings share one connection pool.</summary>
public sealed record HttpClientSettings
{
    /// <summary>Most connections open to one server at a time; unlimited by default.</summary>
    public int MaxConnectionsPerServer { get; init; } = int.MaxValue;

    /// <summary>Whether cookies that servers set are kept and sent back; off by default.</summary>
    public bool UseCookies { get; init; }
}

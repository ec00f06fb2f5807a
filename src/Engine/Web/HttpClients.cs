using System;
using System.Collections.Generic;
using System.Net;
using System.Net.Http;
using System.Threading;

namespace Engine;

/// <summary>
/// The one place that makes HTTP clients. Clients made with equal settings share one connection pool, kept for the
/// whole process, whose connections are replaced after <see cref="PooledConnectionLifetime"/> so that a server that
/// moved (a new DNS answer) is reached. The pool never follows a redirect (callers follow them through
/// <see cref="WebRedirects"/>, to http and https only) and never decompresses; the clients have no time limit of their
/// own, since callers limit each request. Any thread.
/// </summary>
public static class HttpClients
{
    /// <summary>How long a pooled connection is used before it is replaced by a new one.</summary>
    public static readonly TimeSpan PooledConnectionLifetime = TimeSpan.FromMinutes(2);

    private static readonly object s_lock = new();
    private static readonly Dictionary<HttpClientSettings, SocketsHttpHandler> s_pools = new();
    private static readonly Dictionary<HttpClientSettings, HttpClient> s_shared = new();

    /// <summary>The client kept for <paramref name="settings"/>, made on first use. It is shared: never dispose it. Any thread.</summary>
    public static HttpClient Shared(HttpClientSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        lock (s_lock)
        {
            if (!s_shared.TryGetValue(settings, out HttpClient? client))
            {
                client = Wrap(PoolFor(settings));
                s_shared.Add(settings, client);
            }

            return client;
        }
    }

    /// <summary>
    /// A client of its own over the kept pool of <paramref name="settings"/>: disposing it cancels its own requests
    /// and leaves the pool to the others. Any thread.
    /// </summary>
    public static HttpClient Create(HttpClientSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        lock (s_lock)
        {
            return Wrap(PoolFor(settings));
        }
    }

    private static HttpClient Wrap(SocketsHttpHandler pool) => new(pool, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan };

    private static SocketsHttpHandler PoolFor(HttpClientSettings settings)
    {
        if (!s_pools.TryGetValue(settings, out SocketsHttpHandler? pool))
        {
            pool = new SocketsHttpHandler
            {
                AllowAutoRedirect = false,
                UseCookies = settings.UseCookies,
                AutomaticDecompression = DecompressionMethods.None,
                MaxConnectionsPerServer = settings.MaxConnectionsPerServer,
                PooledConnectionLifetime = PooledConnectionLifetime,
            };
            s_pools.Add(settings, pool);
        }

        return pool;
    }
}

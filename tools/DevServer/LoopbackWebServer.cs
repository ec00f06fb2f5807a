using System;
using System.Linq;
using System.Net;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace DevServer;

/// <summary>
/// A Kestrel server on 127.0.0.1 serving what its caller maps; the one way the dev server and its standalone peers
/// listen for HTTP. Thread-safe.
/// </summary>
public sealed class LoopbackWebServer : IAsyncDisposable
{
    private WebApplication? _app;

    private LoopbackWebServer(WebApplication app, Uri baseAddress)
    {
        _app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>The bound address, "http://127.0.0.1:port/".</summary>
    public Uri BaseAddress { get; }

    /// <summary>
    /// Binds 127.0.0.1 at <paramref name="port"/> (0 picks a free one), lets <paramref name="configure"/> add the
    /// middleware and routes, and starts serving.
    /// </summary>
    public static async Task<LoopbackWebServer> StartAsync(int port, Action<WebApplication> configure, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(configure);
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, port));
        WebApplication app = builder.Build();
        configure(app);
        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }

        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new LoopbackWebServer(app, new Uri(address.TrimEnd('/') + "/"));
    }

    /// <summary>Stops serving and releases the server; a second call does nothing.</summary>
    public async ValueTask DisposeAsync()
    {
        WebApplication? app = Interlocked.Exchange(ref _app, null);
        if (app is not null)
        {
            await app.StopAsync().ConfigureAwait(false);
            await app.DisposeAsync().ConfigureAwait(false);
        }
    }
}

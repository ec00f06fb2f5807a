using System;
using System.Globalization;
using System.IO;
using System.Threading;
using System.Threading.Tasks;

namespace DevServer;

internal static class Program
{
    private const string Usage =
        "usage: DevServer [--port <n>] [--content <name>=<host-form folder>]... [--gateway-json <file>] [--bundle-version <n>]";

    private static async Task<int> Main(string[] args)
    {
        var options = new DevServerOptions { Port = 5080 };
        for (int i = 0; i < args.Length; i += 2)
        {
            if (i + 1 >= args.Length)
            {
                Console.Error.WriteLine(Usage);
                return 2;
            }

            string value = args[i + 1];
            switch (args[i])
            {
                case "--port":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port > 65535)
                    {
                        Console.Error.WriteLine("--port needs a port number, not " + value);
                        return 2;
                    }

                    options.Port = port;
                    break;
                case "--content":
                    int equals = value.IndexOf('=');
                    if (equals <= 0)
                    {
                        Console.Error.WriteLine(Usage);
                        return 2;
                    }

                    options.ContentFolders[value[..equals]] = Path.GetFullPath(value[(equals + 1)..]);
                    break;
                case "--gateway-json":
                    options.GatewayManifestJson = File.ReadAllText(value);
                    break;
                case "--bundle-version":
                    if (!long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long bundleVersion))
                    {
                        Console.Error.WriteLine("--bundle-version needs a number, not " + value);
                        return 2;
                    }

                    options.FallbackBundleVersion = bundleVersion;
                    break;
                default:
                    Console.Error.WriteLine("unknown option " + args[i]);
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        await using var host = new DevServerHost(options);
        AddPeers(host);
        await host.StartAsync().ConfigureAwait(false);
        Console.WriteLine("Dev server listening on " + host.BaseAddress + " (Ctrl+C stops it)");
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        try
        {
            await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }

        return 0;
    }

    // The services that run beside the gateway and the content host.
    private static void AddPeers(DevServerHost host)
    {
        host.AddPeer(new Api.ApiPeer(Api.ApiPeer.SignKeyFromEnvironment()));
        host.AddPeer(new GameServer.GameServerHostPeer(GameServer.GameServerHostPeer.PortFromEnvironment()));
        host.AddPeer(new Maker.MakerPeer());
    }
}

using System;
using System.Globalization;
using System.IO;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Connections;

namespace DevServer;

internal static class Program
{
    private const string Name = "DevServer: ";

    private static async Task<int> Main(string[] args)
    {
        if (!DevServerOptions.TryParse(args, out DevServerOptions options, out bool help, out string? error))
        {
            Console.Error.WriteLine(Name + error);
            Console.Error.WriteLine(Name + "--help lists the options.");
            return 2;
        }

        if (help)
        {
            Console.Out.Write(DevServerOptions.Usage);
            return 0;
        }

        // A service manager stops with SIGTERM, a terminal with Ctrl+C (SIGINT); both shut down in order.
        using var stop = new CancellationTokenSource();
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnStopSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnStopSignal);

        await using var host = new DevServerHost(options);
        AddPeers(host, options);
        try
        {
            await host.StartAsync().ConfigureAwait(false);
        }
        catch (IOException ex) when (ex.InnerException is AddressInUseException)
        {
            Console.Error.WriteLine(Name + "port " + Port(options.Port) + " is already in use; --port chooses another");
            return 1;
        }
        catch (SocketException ex) when (ex.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            // Only the game server opens a socket of its own.
            Console.Error.WriteLine(Name + "game-server port " + Port(options.GamePort) + " is already in use; --game-port chooses another");
            return 1;
        }
        catch (Exception ex) when (ex is IOException or SocketException)
        {
            Console.Error.WriteLine(Name + "cannot listen on 127.0.0.1: " + ex.Message);
            return 1;
        }

        Console.WriteLine("Dev server listening on " + host.BaseAddress + " (Ctrl+C or SIGTERM stops it)");
        try
        {
            await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }

        Console.WriteLine("Dev server stopping");
        return 0;

        void OnStopSignal(PosixSignalContext context)
        {
            context.Cancel = true;
            stop.Cancel();
        }
    }

    private static string Port(int port) => port.ToString(CultureInfo.InvariantCulture);

    // The services that run beside the gateway and the content host.
    private static void AddPeers(DevServerHost host, DevServerOptions options)
    {
        host.AddPeer(new Api.ApiPeer(Api.ApiPeer.SignKeyFromEnvironment()));
        host.AddPeer(new GameServer.GameServerHostPeer(options.GamePort));
        host.AddPeer(new Maker.MakerPeer());
    }
}

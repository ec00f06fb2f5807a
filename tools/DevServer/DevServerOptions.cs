using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using CommandLine;
using DevServer.GameServer;

namespace DevServer;

/// <summary>Settings of the development server.</summary>
public sealed class DevServerOptions
{
    /// <summary>The usage text of the command line, one option a line.</summary>
    public const string Usage =
        "usage: DevServer [options]\n" +
        "Serves, on 127.0.0.1, the publisher gateway's manifest, content folders, the maker's API and a game server.\n" +
        "  --port <n>                  HTTP port of the gateway, content, API and maker endpoints (default 5080; 0 picks one)\n" +
        "  --game-port <n>             TCP port of the game server (default " + GameServerHostPeer.PortVariable + " if set, else 5090; 0 picks one)\n" +
        "  --content <key>=<folder>    serve a host-form folder of the content builder at /content/<key>/; repeatable.\n" +
        "                              The app asks for the key that the manifest's bundle version names (--bundle-version)\n" +
        "  --bundle-version <n>        bundle version that the generated manifest names (default 1)\n" +
        "  --gateway-json <file>       serve this file as the gateway's manifest instead of the generated one\n" +
        "  --quiet                     no line per request (method, path, status, bytes, milliseconds)\n" +
        "  --help                      print this text and exit\n" +
        "Environment: TARN_SIGN_KEY is the key the API checks signatures with (default: the app's development key).\n";

    /// <summary>Port on 127.0.0.1; 0 picks a free one (see <see cref="DevServerHost.BaseAddress"/>).</summary>
    public int Port { get; set; }

    /// <summary>Port of the game server that the command line runs beside the host; 0 picks a free one.</summary>
    public int GamePort { get; set; } = GameServerHostPeer.DefaultPort;

    /// <summary>
    /// Content folders served at "/content/{name}/": each maps a folder name of the address (normally a bundle
    /// version, "1") to a host-form folder of the content builder.
    /// </summary>
    public Dictionary<string, string> ContentFolders { get; } = new();

    /// <summary>
    /// Body served at the gateway's manifest path. When null the server writes one whose folder address is its own
    /// "/content/" and whose fallback bundle version is <see cref="FallbackBundleVersion"/>.
    /// </summary>
    public string? GatewayManifestJson { get; set; }

    /// <summary>Bundle version of the generated gateway manifest.</summary>
    public long FallbackBundleVersion { get; set; } = 1;

    /// <summary>Lowest client version of the generated gateway manifest.</summary>
    public string ClientMinVersion { get; set; } = "1.0.0";

    /// <summary>Where each answered request is written as one line; null writes nothing. Set before the server starts.</summary>
    public TextWriter? RequestLog { get; set; }

    /// <summary>
    /// Reads the command line: the defaults are port 5080, the game port of <see cref="GameServerHostPeer.PortFromEnvironment"/>
    /// and a request line per request on standard output. False with a message naming the bad option; "--help" sets
    /// <paramref name="help"/> and ends the reading.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, out DevServerOptions options, out bool help, out string? error)
    {
        ArgumentNullException.ThrowIfNull(args);
        options = new DevServerOptions
        {
            Port = 5080,
            GamePort = GameServerHostPeer.PortFromEnvironment(),
            RequestLog = Console.Out,
        };
        help = false;
        error = null;
        var reader = new ArgumentReader(args);
        while (reader.MoveNext())
        {
            string arg = reader.Current;
            switch (arg)
            {
                case "--help":
                case "-h":
                    help = true;
                    return true;
                case "--quiet":
                    options.RequestLog = null;
                    continue;
                case "--port":
                case "--game-port":
                case "--content":
                case "--gateway-json":
                case "--bundle-version":
                    break;
                default:
                    error = "unknown option " + arg;
                    return false;
            }

            if (!reader.TryTakeValue(out string? value))
            {
                error = reader.MissingValue();
                return false;
            }

            switch (arg)
            {
                case "--port":
                case "--game-port":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port > 65535)
                    {
                        error = arg + " needs a port number from 0 to 65535, not " + value;
                        return false;
                    }

                    if (arg == "--port")
                    {
                        options.Port = port;
                    }
                    else
                    {
                        options.GamePort = port;
                    }

                    break;
                case "--content":
                    int equals = value.IndexOf('=');
                    if (equals <= 0 || equals == value.Length - 1)
                    {
                        error = "--content needs <key>=<folder>, not " + value;
                        return false;
                    }

                    string folder = Path.GetFullPath(value[(equals + 1)..]);
                    if (!Directory.Exists(folder))
                    {
                        error = "--content folder does not exist: " + folder;
                        return false;
                    }

                    options.ContentFolders[value[..equals]] = folder;
                    break;
                case "--gateway-json":
                    try
                    {
                        options.GatewayManifestJson = File.ReadAllText(value);
                    }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                    {
                        error = "--gateway-json cannot read " + value + ": " + ex.Message;
                        return false;
                    }

                    break;
                case "--bundle-version":
                    if (!long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long bundleVersion))
                    {
                        error = "--bundle-version needs a number, not " + value;
                        return false;
                    }

                    options.FallbackBundleVersion = bundleVersion;
                    break;
            }
        }

        return true;
    }
}

using System;
using System.Collections.Generic;
using System.IO;
using CommandLine;
using Engine;
using Platform.Assets;

namespace Tarn.Desktop;

/// <summary>What the desktop app boots with: the asset mode, the content, the data folder and the update path.</summary>
public sealed class DesktopOptions
{
    /// <summary>Usage of the app's own options, one option a line (the window's options come on top).</summary>
    public const string Usage =
        "  --data <folder>                     the data folder (preferences, download cache); a fresh one shows the consent panel\n" +
        "  --update-path                       boot by the update path: manifest, version gate, update check, download\n" +
        "  --gateway <http(s)://host[:port]>   the publisher gateway that serves the manifest (the dev server, for example)\n" +
        "  --assets remote|packaged|simulated  where content comes from: remote (default) is the shipped bundles plus the\n" +
        "                                      downloaded ones, packaged only the shipped ones, simulated a source folder\n" +
        "  --content <folder>                  with --assets simulated, the content source folder (game/content)\n" +
        "  --log info|warning|error            the lowest level of log line shown; without it the boot shows warnings and errors\n" +
        "  --quit-at-entry                     quit once the game's Entry object exists, printing the time since the start;\n" +
        "                                      a boot that stops on a panel before it ends the run with exit code 1\n" +
        "  --help                              print this text and exit\n";

    /// <summary>Where content comes from; the shipped bundles plus the download cache by default.</summary>
    public AssetMode AssetMode { get; set; } = AssetMode.RemoteHost;

    /// <summary>Folder of the shipped bundles; "Bundles" beside the app when null.</summary>
    public string? PackagedPath { get; set; }

    /// <summary>Simulated mode: the content source folder (game/content).</summary>
    public string? ContentSourcePath { get; set; }

    /// <summary>The persistent data folder (preferences, download cache); the user's folder when null.</summary>
    public string? DataPath { get; set; }

    /// <summary>Runs the manifest, version gate and download instead of the full-resource start.</summary>
    public bool UpdatePath { get; set; }

    /// <summary>Replaces the gateway host of the build's settings, and the stored manifest address with it.</summary>
    public string? GatewayHost { get; set; }

    /// <summary>Quits once the game's Entry object exists, printing the time since the process started (for measuring the boot).</summary>
    public bool QuitAtEntry { get; set; }

    /// <summary>The level chosen with "--log", which holds for the whole run; null leaves the filter to the boot.</summary>
    public LogType? LogFilter { get; set; }

    /// <summary>The last frame a scripted click is made in; until it has passed, a consent panel is not taken as waiting for nobody.</summary>
    public int LastScriptedFrame { get; set; }

    /// <summary>"--help" was given: the usage is printed and nothing runs.</summary>
    public bool Help { get; set; }

    /// <summary>Public key of the content signature; read from "content-public-key.txt" beside the app when null.</summary>
    public string? PublicKey { get; set; }

    /// <summary>Arguments that are not the app's, left for the window's parser.</summary>
    public List<string> Rest { get; } = new();

    /// <summary>Reads the app's options; returns false with a message for a bad one. "--help" ends the reading.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string? error)
    {
        options = new DesktopOptions();
        error = null;
        var reader = new ArgumentReader(args);
        while (reader.MoveNext())
        {
            string arg = reader.Current;
            switch (arg)
            {
                case "--help":
                case "-h":
                    options.Help = true;
                    return true;
                case "--update-path":
                    options.UpdatePath = true;
                    continue;
                case "--quit-at-entry":
                    options.QuitAtEntry = true;
                    continue;
                case "--assets":
                case "--content":
                case "--data":
                case "--gateway":
                case "--log":
                    break;
                default:
                    options.Rest.Add(arg);
                    continue;
            }

            if (!reader.TryTakeValue(out string? value))
            {
                error = reader.MissingValue();
                return false;
            }

            switch (arg)
            {
                case "--assets":
                    AssetMode? mode = value switch
                    {
                        "remote" => AssetMode.RemoteHost,
                        "packaged" => AssetMode.Packaged,
                        "simulated" => AssetMode.Simulated,
                        _ => null,
                    };
                    if (mode is null)
                    {
                        error = "--assets takes remote, packaged or simulated, not " + value;
                        return false;
                    }

                    options.AssetMode = mode.Value;
                    break;
                case "--content":
                    options.ContentSourcePath = Path.GetFullPath(value);
                    break;
                case "--data":
                    options.DataPath = Path.GetFullPath(value);
                    break;
                case "--gateway":
                    if (!Uri.TryCreate(value, UriKind.Absolute, out Uri? gateway) || (gateway.Scheme != Uri.UriSchemeHttp && gateway.Scheme != Uri.UriSchemeHttps))
                    {
                        error = "--gateway needs an http or https address, not " + value;
                        return false;
                    }

                    options.GatewayHost = value.TrimEnd('/');
                    break;
                case "--log":
                    LogType? level = value switch
                    {
                        "info" => LogType.Log,
                        "warning" => LogType.Warning,
                        "error" => LogType.Error,
                        _ => null,
                    };
                    if (level is null)
                    {
                        error = "--log takes info, warning or error, not " + value;
                        return false;
                    }

                    options.LogFilter = level;
                    break;
            }
        }

        return true;
    }
}

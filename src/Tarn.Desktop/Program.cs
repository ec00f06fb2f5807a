using System;
using Engine;
using Engine.Raylib;

namespace Tarn.Desktop;

/// <summary>Entry point of the desktop app.</summary>
public static class Program
{
    /// <summary>Text printed by "--help": every option of the app and of the window.</summary>
    public const string HelpText =
        "Usage: Tarn.Desktop [options]\n" +
        "Boots the sample game from the content shipped beside the app, in a window or headless.\n\n" +
        "Options of the app:\n" + DesktopOptions.Usage + "\n" +
        "Options of the window:\n" + WindowOptionsParser.Usage;

    private const string Name = "Tarn.Desktop: ";

    /// <summary>
    /// Boots the sample game in the window, or headless with "--headless"; returns 0, 1 when the run failed (no
    /// display, no boot scene, no screenshot) and 2 for a bad or unknown option.
    /// </summary>
    public static int Main(string[] args)
    {
        if (!DesktopOptions.TryParse(args, out DesktopOptions options, out string? error))
        {
            return Refuse(error!);
        }

        if (options.Help)
        {
            Console.Out.Write(HelpText);
            return 0;
        }

        if (!WindowOptionsParser.TryParse(options.Rest, out WindowOptions window, out error))
        {
            return Refuse(error!);
        }

        if (window.Unrecognized.Count > 0)
        {
            return Refuse("unknown option " + window.Unrecognized[0]);
        }

        if (!window.Headless && WindowHost.FindMissingDisplay() is { } missing)
        {
            Console.Error.WriteLine(Name + missing);
            return 1;
        }

        StartupWarmup.Start();
        if (options.LogFilter is { } filter)
        {
            // Overrides the release filter that the boot sets when it starts the crash reporter.
            Log.FilterOverride = filter;
        }

        var worldOptions = new WorldOptions { ScreenWidth = window.Width, ScreenHeight = window.Height };
        if (options.DataPath is not null)
        {
            worldOptions.PersistentDataPath = options.DataPath;
        }

        using World world = World.Start(worldOptions);
        Application.LaunchOpenedUrls = !window.Headless;
        if (!DesktopApp.Compose(options))
        {
            return 1;
        }

        return WindowHost.Run(world, window);
    }

    private static int Refuse(string error)
    {
        Console.Error.WriteLine(Name + error);
        Console.Error.WriteLine(Name + "--help lists the options.");
        return 2;
    }
}

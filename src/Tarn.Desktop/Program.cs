using System;
using Engine;
using Engine.Raylib;
using Platform.Assets;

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

    private const string NoEntryText = "the run ended before the game's Entry was reached";

    /// <summary>
    /// Boots the sample game in the window, or headless with "--headless"; returns 0, 1 when the run failed (no
    /// display, no boot scene, no screenshot, no Entry with "--quit-at-entry") and 2 for a bad or unknown option or
    /// options that cannot go together.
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

        if (FindConflict(options, window) is { } conflict)
        {
            return Refuse(conflict);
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

        foreach (ScriptedClick click in window.Clicks)
        {
            options.LastScriptedFrame = Math.Max(options.LastScriptedFrame, click.Frame);
        }

        using var world = World.Start(worldOptions);
        Application.LaunchOpenedUrls = !window.Headless;
        if (!DesktopApp.Compose(options))
        {
            return 1;
        }

        int result = WindowHost.Run(world, window);
        if (DesktopApp.Watch is { } watch && !watch.EntryReached)
        {
            // The panel's line has been printed already; any other end before the Entry says so here.
            if (watch.StoppedOn is null)
            {
                Console.Error.WriteLine(Name + NoEntryText);
            }

            return 1;
        }

        return result;
    }

    // Options that cannot work together are refused before anything runs, not found out at the end of a run.
    private static string? FindConflict(DesktopOptions options, WindowOptions window)
    {
        if (window.ScreenshotPath is not null && window.Headless)
        {
            return "--screenshot cannot be used with --headless: nothing is drawn";
        }

        if (window.ScreenshotPath is not null && window.Frames is null)
        {
            return "--screenshot needs --frames N: the screenshot is of frame N";
        }

        if (options.ContentSourcePath is not null && options.AssetMode != AssetMode.Simulated)
        {
            return "--content needs --assets simulated: only simulated content is read from a folder";
        }

        return null;
    }

    private static int Refuse(string error)
    {
        Console.Error.WriteLine(Name + error);
        Console.Error.WriteLine(Name + "--help lists the options.");
        return 2;
    }
}

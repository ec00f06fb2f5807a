using System;
using Engine;
using Engine.Raylib;

namespace Tarn.Desktop;

/// <summary>Entry point of the desktop app.</summary>
public static class Program
{
    /// <summary>Boots the sample game in the window, or headless with "--headless"; see the options' usage texts.</summary>
    public static int Main(string[] args)
    {
        if (!DesktopOptions.TryParse(args, out DesktopOptions options, out string? error)
            || !WindowOptionsParser.TryParse(options.Rest, out WindowOptions window, out error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(DesktopOptions.Usage + "  " + WindowOptionsParser.Usage);
            return 2;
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
}

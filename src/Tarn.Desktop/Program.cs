using System;
using Engine;

namespace Tarn.Desktop;

/// <summary>Entry point of the desktop app.</summary>
public static class Program
{
    /// <summary>Boots the world headless and runs a few frames.</summary>
    public static int Main(string[] args)
    {
        using World world = World.Start();
        for (int i = 0; i < 3; i++)
        {
            world.Tick();
        }

        Log.Info("Tarn desktop exited cleanly.");
        return 0;
    }
}

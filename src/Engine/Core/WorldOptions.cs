using System;
using System.IO;

namespace Engine;

/// <summary>Settings of a world: its clock and the application facts it reports. Read when the world starts.</summary>
public sealed class WorldOptions
{
    /// <summary>Real-time source; the scaled clock is derived from it with <see cref="Time.TimeScale"/>.</summary>
    public ITimeSource TimeSource { get; set; } = new SystemTimeSource();

    /// <summary>Largest scaled delta of one frame in seconds, so a stall does not jump timers far ahead.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Writable folder of the application's own files (preferences, caches, logs).</summary>
    public string PersistentDataPath { get; set; } = DefaultPersistentDataPath("Tarn");

    /// <summary>Read-only folder of the application's shipped data.</summary>
    public string DataPath { get; set; } = AppContext.BaseDirectory;

    /// <summary>Folder of built-in resources shipped beside the app.</summary>
    public string ResourcesPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>Application identifier (package name).</summary>
    public string Identifier { get; set; } = "com.tarn.game";

    /// <summary>Product name shown to users.</summary>
    public string ProductName { get; set; } = "Tarn";

    /// <summary>Application version text.</summary>
    public string Version { get; set; } = "1.0.0";

    /// <summary>Platform name reported to the system.</summary>
    public string PlatformName { get; set; } = "Desktop";

    /// <summary>Screen width in pixels when no window reports one.</summary>
    public int ScreenWidth { get; set; } = 540;

    /// <summary>Screen height in pixels when no window reports one.</summary>
    public int ScreenHeight { get; set; } = 960;

    /// <summary>Default persistent folder for a product: a per-user folder of the machine.</summary>
    public static string DefaultPersistentDataPath(string product)
    {
        string root = System.Environment.GetFolderPath(System.Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(Path.GetTempPath(), "user-data");
        }

        return Path.Combine(root, product);
    }
}

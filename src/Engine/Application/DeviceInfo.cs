using System;
using System.Globalization;
using System.IO;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine;

/// <summary>
/// Facts about the machine: a stable identifier, model, name, processor, memory, operating system and the graphics
/// device (reported by a window host; "Headless" without one). Main thread only.
/// </summary>
public static class DeviceInfo
{
    /// <summary>Name of the file in the persistent data folder that keeps <see cref="UniqueIdentifier"/>.</summary>
    public const string IdentifierFileName = "device-id.txt";

    private const string HeadlessGraphics = "Headless";

    private static readonly Lazy<string> s_model = new(ReadModel);

    private static string s_graphicsDeviceName = HeadlessGraphics;
    private static string s_graphicsDeviceVendor = HeadlessGraphics;
    private static int s_graphicsMemorySize;
    private static string s_graphicsApi = HeadlessGraphics;

    /// <summary>
    /// A stable identifier of this device and user: 32 lower-case hexadecimal digits, made once and kept in
    /// <see cref="IdentifierFileName"/> of the persistent data folder. Main thread only.
    /// </summary>
    public static string UniqueIdentifier
    {
        get
        {
            World world = World.Current;
            var state = ApplicationState.For(world);
            return state.DeviceUniqueIdentifier ??= LoadOrCreateIdentifier(Path.Combine(world.Options.PersistentDataPath, IdentifierFileName));
        }
    }

    /// <summary>Model of the machine as the system reports it, or "Desktop" when it does not.</summary>
    public static string Model => s_model.Value;

    /// <summary>Name of the machine.</summary>
    public static string Name => System.Environment.MachineName;

    /// <summary>Operating system description and architecture.</summary>
    public static string OperatingSystem => RuntimeInformation.OSDescription + " " + RuntimeInformation.OSArchitecture.ToString();

    /// <summary>Processor architecture text.</summary>
    public static string ProcessorType => RuntimeInformation.ProcessArchitecture.ToString();

    /// <summary>Number of logical processors.</summary>
    public static int ProcessorCount => System.Environment.ProcessorCount;

    /// <summary>Memory available to the process in whole megabytes.</summary>
    public static int SystemMemorySize => (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));

    /// <summary>Name of the graphics device; "Headless" without a window.</summary>
    public static string GraphicsDeviceName => s_graphicsDeviceName;

    /// <summary>Vendor of the graphics device; "Headless" without a window.</summary>
    public static string GraphicsDeviceVendor => s_graphicsDeviceVendor;

    /// <summary>Graphics memory in whole megabytes; 0 when unknown.</summary>
    public static int GraphicsMemorySize => s_graphicsMemorySize;

    /// <summary>Name of the graphics interface in use; "Headless" without a window.</summary>
    public static string GraphicsApi => s_graphicsApi;

    // The window backend reports the device it opened.
    internal static void SetGraphicsDevice(string name, string vendor, int memorySize, string api)
    {
        s_graphicsDeviceName = name;
        s_graphicsDeviceVendor = vendor;
        s_graphicsMemorySize = memorySize;
        s_graphicsApi = api;
    }

    private static string LoadOrCreateIdentifier(string path)
    {
        // A first run cut short while writing the identifier leaves its temporary file behind.
        AtomicFile.RemoveStaleTemporaries(Path.GetDirectoryName(path)!, Path.GetFileName(path));
        try
        {
            if (File.Exists(path))
            {
                string stored = File.ReadAllText(path, Encoding.UTF8).Trim();
                if (IsIdentifier(stored))
                {
                    return stored;
                }

                Log.Warning("DeviceInfo: " + path + " does not hold a device identifier; a new one replaces it.");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("DeviceInfo: could not read " + path + ": " + ex.Message);
        }

        string created = Guid.NewGuid().ToString("N", CultureInfo.InvariantCulture);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            AtomicFile.WriteAllBytes(path, Encoding.UTF8.GetBytes(created + "\n"));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The identifier still holds for this run; it cannot be stable across runs without the file.
            Log.Error("DeviceInfo: could not write " + path + ": " + ex.Message);
        }

        return created;
    }

    private static bool IsIdentifier(string text)
    {
        if (text.Length != 32)
        {
            return false;
        }

        foreach (char c in text)
        {
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c))
            {
                return false;
            }
        }

        return true;
    }

    private static string ReadModel()
    {
        // Linux exposes the machine's product name; other systems fall back to a plain word.
        try
        {
            const string ProductFile = "/sys/devices/virtual/dmi/id/product_name";
            if (File.Exists(ProductFile))
            {
                string product = File.ReadAllText(ProductFile).Trim();
                if (product.Length > 0)
                {
                    return product;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }

        return "Desktop";
    }
}

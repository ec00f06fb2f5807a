using Engine;
using Platform.Bridge;

namespace Tarn;

/// <summary>
/// Facts about the phone that the engine does not offer, read from the maker's utility class through the platform
/// bridge. Nothing is cached or caught: a missing class or method fails towards the caller. Main thread.
/// </summary>
public static class Platform
{
    /// <summary>The maker's utility class on the phone that answers the bridge calls.</summary>
    public const string PlatformToolClassName = "com.tarn.PlatformTool";

    /// <summary>The phone's system language as the utility class names it.</summary>
    public static string GetSystemLanguage() => CallTool<string>("getSystemLanguage");

    /// <summary>Country code of the phone's settings.</summary>
    public static string GetCountryCode() => CallTool<string>("getCountryCode");

    /// <summary>Country code of the SIM card.</summary>
    public static string GetSimCountryCode() => CallTool<string>("getSimCountryCode");

    /// <summary>Name of the phone's country.</summary>
    public static string GetCountryName() => CallTool<string>("getCountryName");

    /// <summary>The application's package name.</summary>
    public static string GetPackageName() => CallTool<string>("getPackageName");

    /// <summary>Whether the app may use the phone's shared storage.</summary>
    public static bool HasExternalStoragePermission() => CallTool<bool>("hasExternalStoragePermission");

    /// <summary>Path of the root of the phone's shared storage.</summary>
    public static string GetExternalStorageDirectory() => CallTool<string>("getExternalStorageDirectory");

    /// <summary>Asks for the storage permission and returns at once; the answer comes later.</summary>
    public static void RequestExternalStoragePermission()
    {
        using var tool = new PlatformClass(PlatformToolClassName);
        tool.CallStatic("requestExternalStoragePermission");
    }

    /// <summary>The engine's unique device identifier; logs a line on each call.</summary>
    public static string GetDeviceId()
    {
        Log.Info("-------------------------- GetDeviceId 1");
        return Application.DeviceUniqueIdentifier;
    }

    /// <summary>Asks for the advertising identifier; does nothing on this platform.</summary>
    public static void RequireIDFA()
    {
    }

    /// <summary>Authorisation status of the advertising identifier; always 0 on this platform.</summary>
    public static int GetIDFAAuthorizationStatus() => 0;

    /// <summary>The advertising identifier; always the text "null" on this platform.</summary>
    public static string GetIDFA() => "null";

    /// <summary>Opens the advertising-identifier settings; does nothing on this platform.</summary>
    public static void JumpToIDFASetting()
    {
    }

    private static T CallTool<T>(string method)
    {
        using var tool = new PlatformClass(PlatformToolClassName);
        return tool.CallStatic<T>(method);
    }
}

using Engine;
using Platform.Bridge;

namespace Tarn;

/// <summary>
/// Facts about the phone that the engine does not offer, read from the maker's utility class through the platform
/// bridge. Nothing is cached or caught: a missing class or method fails towards the caller. Main thread.
/// </summary>
public static class Platform
{
    public const string PlatformToolClassName = "com.tarn.PlatformTool";

    public static string GetSystemLanguage() => CallTool<string>("getSystemLanguage");

    public static string GetCountryCode() => CallTool<string>("getCountryCode");

    public static string GetSimCountryCode() => CallTool<string>("getSimCountryCode");

    public static string GetCountryName() => CallTool<string>("getCountryName");

    public static string GetPackageName() => CallTool<string>("getPackageName");

    public static bool HasExternalStoragePermission() => CallTool<bool>("hasExternalStoragePermission");

    public static string GetExternalStorageDirectory() => CallTool<string>("getExternalStorageDirectory");

    /// <summary>Asks for the storage permission and returns at once; the answer comes later.</summary>
    public static void RequestExternalStoragePermission()
    {
        using var tool = new PlatformClass(PlatformToolClassName);
        tool.CallStatic("requestExternalStoragePermission");
    }

    public static string GetDeviceId()
    {
        Log.Info("-------------------------- GetDeviceId 1");
        return Application.DeviceUniqueIdentifier;
    }

    public static void RequireIDFA()
    {
    }

    public static int GetIDFAAuthorizationStatus() => 0;

    public static string GetIDFA() => "null";

    public static void JumpToIDFASetting()
    {
    }

    private static T CallTool<T>(string method)
    {
        using var tool = new PlatformClass(PlatformToolClassName);
        return tool.CallStatic<T>(method);
    }
}

using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;

namespace Engine;

/// <summary>
/// Facts about the running application and its screen, and the few requests it makes of the host: open a web page,
/// quit. Values come from the current world's options; a window host reports screen size and focus changes here.
/// Main thread only.
/// </summary>
public static class Application
{
    private const string AndroidStoreScheme = "market";
    private const string AppleStoreScheme = "itms-apps";

    private static World W => World.Current;

    private static ApplicationState State => ApplicationState.For(World.Current);

    /// <summary>Writable folder of the application's own files; created on first read. Main thread only.</summary>
    public static string PersistentDataPath
    {
        get
        {
            string path = W.Options.PersistentDataPath;
            Directory.CreateDirectory(path);
            return path;
        }
    }

    /// <summary>Read-only folder of the application's shipped data. Main thread only.</summary>
    public static string DataPath => W.Options.DataPath;

    /// <summary>Application identifier (package name). Main thread only.</summary>
    public static string Identifier => W.Options.Identifier;

    /// <summary>Product name shown to users. Main thread only.</summary>
    public static string ProductName => W.Options.ProductName;

    /// <summary>Application version text. Main thread only.</summary>
    public static string Version => W.Options.Version;

    /// <summary>Name of the platform the application runs on. Main thread only.</summary>
    public static string PlatformName => W.Options.PlatformName;

    /// <summary>Screen width in pixels: the window's when a host reported one, else the options'. Main thread only.</summary>
    public static int ScreenWidth => State.ScreenWidth;

    /// <summary>Screen height in pixels: the window's when a host reported one, else the options'. Main thread only.</summary>
    public static int ScreenHeight => State.ScreenHeight;

    /// <summary>Whether input may report several touches at once; on by default. Main thread only.</summary>
    public static bool MultiTouchEnabled
    {
        get => State.MultiTouchEnabled;
        set => State.MultiTouchEnabled = value;
    }

    /// <summary>Whether the application has the input focus; true until a host reports otherwise. Main thread only.</summary>
    public static bool IsFocused => W.HasFocus;

    /// <summary>
    /// Whether <see cref="OpenUrl"/> also hands accepted addresses to the desktop's browser. Off by default, so tests
    /// and headless runs only record them; the desktop app turns it on. Main thread only.
    /// </summary>
    public static bool LaunchOpenedUrls
    {
        get => State.LaunchOpenedUrls;
        set => State.LaunchOpenedUrls = value;
    }

    /// <summary>Every address accepted by <see cref="OpenUrl"/> in this world, as given, oldest first. Main thread only.</summary>
    public static IReadOnlyList<string> OpenedUrls => State.OpenedUrls;

    /// <summary>A stable identifier of this device and user, kept in the persistent data folder. Main thread only.</summary>
    public static string DeviceUniqueIdentifier => DeviceInfo.UniqueIdentifier;

    /// <summary>Reports the window's size in pixels; called by a window host. Main thread only.</summary>
    public static void SetScreenSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ApplicationState state = State;
        state.ScreenWidth = width;
        state.ScreenHeight = height;
    }

    /// <summary>
    /// Reports that the application gained or lost focus; called by a window host. A change reaches every active
    /// behaviour's focus callback inside the call. Main thread only.
    /// </summary>
    public static void SetFocus(bool hasFocus) => W.SetFocus(hasFocus);

    /// <summary>
    /// Asks the system to show a web page or an app store's page. Only absolute addresses that
    /// <see cref="CanOpenUrl"/> accepts are opened; anything else is refused with an error log line and false.
    /// Accepted addresses are recorded in <see cref="OpenedUrls"/> and, when <see cref="LaunchOpenedUrls"/> is on,
    /// handed to the desktop's handler of their scheme. Main thread only.
    /// </summary>
    public static bool OpenUrl(string url)
    {
        World world = W;
        world.ThrowIfNotMainThread();
        if (!TryParseOpenableAddress(url, out Uri? uri))
        {
            Log.Error("OpenUrl refused, only web and store addresses are opened: " + WithoutQuery(url));
            return false;
        }

        var state = ApplicationState.For(world);
        state.OpenedUrls.Add(url);
        if (state.LaunchOpenedUrls)
        {
            Launch(uri);
        }

        return true;
    }

    /// <summary>Asks the host to quit the application (see <see cref="World.Quit"/>). Main thread only.</summary>
    public static void Quit() => W.Quit();

    /// <summary>
    /// Whether <see cref="OpenUrl"/> would open <paramref name="url"/>: an absolute http or https address, or a store
    /// page ("market:" of Android stores, "itms-apps:" of Apple's), each with a host. Any thread.
    /// </summary>
    public static bool CanOpenUrl(string? url) => TryParseOpenableAddress(url, out _);

    // Store addresses open the store app on a phone; file:, javascript:, data: and the rest never reach the system.
    private static bool TryParseOpenableAddress(string? url, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri)
    {
        if (TryParseWebAddress(url, out uri))
        {
            return true;
        }

        if (!string.IsNullOrWhiteSpace(url)
            && Uri.TryCreate(url, UriKind.Absolute, out Uri? parsed)
            && (parsed.Scheme == AndroidStoreScheme || parsed.Scheme == AppleStoreScheme)
            && !string.IsNullOrEmpty(parsed.Host))
        {
            uri = parsed;
            return true;
        }

        uri = null;
        return false;
    }

    internal static bool TryParseWebAddress(string? url, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url)
            || !Uri.TryCreate(url, UriKind.Absolute, out Uri? parsed)
            || (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(parsed.Host))
        {
            return false;
        }

        uri = parsed;
        return true;
    }

    // Query values may carry a player's data; log lines keep only the address itself.
    internal static string WithoutQuery(string? url)
    {
        if (url is null)
        {
            return "(null)";
        }

        int mark = url.IndexOf('?');
        return mark < 0 ? url : url[..mark];
    }

    private static void Launch(Uri uri)
    {
        try
        {
            // The handler gets the parsed, re-encoded address as the only thing to open; no shell text is built.
            using var process = Process.Start(new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true });
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Error("OpenUrl could not start the handler for " + WithoutQuery(uri.AbsoluteUri) + ": " + ex.Message);
        }
    }
}

using System;
using System.Runtime.InteropServices;
using System.Threading.Tasks;

namespace Engine.Raylib;

/// <summary>
/// Finds out whether the window can really be opened: the window library of this build draws on an X display only,
/// and its start crashes the process when that display cannot be opened, so the display is opened and closed here
/// first, through the same X library. Any thread.
/// </summary>
internal static partial class DisplayProbe
{
    // An X server on another host can leave the connection hanging; past this the display counts as unreachable.
    private static readonly TimeSpan OpenTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Null when the window can be opened, otherwise why not (without the advice of what to do).</summary>
    public static string? FindProblem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        string? display = System.Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = System.Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(wayland)
                ? "DISPLAY and WAYLAND_DISPLAY are not set"
                : "WAYLAND_DISPLAY is set but DISPLAY is not, and the window opens on an X display only";
        }

        return CanOpen(display) ? null : "the X display " + display + " named by DISPLAY cannot be opened";
    }

    private static bool CanOpen(string display)
    {
        Task<bool> open = Task.Run(() => TryOpen(display));
        return open.Wait(OpenTimeout) && open.Result;
    }

    private static bool TryOpen(string display)
    {
        try
        {
            IntPtr connection = XOpenDisplay(display);
            if (connection == IntPtr.Zero)
            {
                return false;
            }

            _ = XCloseDisplay(connection);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // Without the X library the window library cannot start either.
            return false;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}

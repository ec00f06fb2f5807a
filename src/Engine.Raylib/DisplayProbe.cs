using System;
using System.Runtime.InteropServices;
using System.Threading.Tasks;

namespace Engine.Raylib;

/// <summary>
/// Finds out whether the window can really be opened: the window library of this build draws on an X display only,
/// and its start crashes the process when that display cannot be opened, so the display is opened here first,
/// through the same X library. Any thread.
/// </summary>
internal static partial class DisplayProbe
{
    // An X server on another host can leave the connection hanging; past this the display counts as unreachable.
    private static readonly TimeSpan s_openTimeout = TimeSpan.FromSeconds(10);

    private static readonly object s_lock = new();

    // The connection that answered stays open for the life of the process: an X server whose only client leaves
    // resets itself, and a window opened in that moment fails to connect.
    private static IntPtr s_connection;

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
        lock (s_lock)
        {
            if (s_connection != IntPtr.Zero)
            {
                return true;
            }
        }

        Task<IntPtr> open = Task.Run(() => TryOpen(display));
        if (!open.Wait(s_openTimeout))
        {
            // Late answers are closed when they come; the display stays unusable for this run.
            open.ContinueWith(static late => Close(late.Result), TaskScheduler.Default);
            return false;
        }

        if (open.Result == IntPtr.Zero)
        {
            return false;
        }

        lock (s_lock)
        {
            if (s_connection == IntPtr.Zero)
            {
                s_connection = open.Result;
                return true;
            }
        }

        Close(open.Result);
        return true;
    }

    private static IntPtr TryOpen(string display)
    {
        try
        {
            return XOpenDisplay(display);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // Without the X library the window library cannot start either.
            return IntPtr.Zero;
        }
    }

    private static void Close(IntPtr connection)
    {
        if (connection != IntPtr.Zero)
        {
            _ = XCloseDisplay(connection);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}

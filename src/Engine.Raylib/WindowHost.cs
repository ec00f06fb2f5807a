using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Numerics;
using System.Threading;
using Engine.Rendering;
using Engine.UI;
using RL = Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Runs a world in a desktop window (or headless): ticks it at the target frame rate, draws its draw list, maps the
/// mouse to pointer events, window focus to application focus and the close button to quit, and can stop after a
/// number of frames, click at scripted points and write a screenshot of the last frame. Both modes pace frames at
/// <see cref="Time.TargetFrameRate"/>, and at 60 while that is -1 (its default); headless, a frame after which work is
/// already queued follows at once (see <see cref="HeadlessPacer"/>). Main thread only.
/// </summary>
public static class WindowHost
{
    /// <summary>
    /// Whether there is a display to open the window on: on Linux and FreeBSD the X display named by DISPLAY opens
    /// (it is opened to see, and that connection is kept for the run); other systems always have one. Any thread.
    /// </summary>
    public static bool HasDisplay() => FindDisplayProblem() is null;

    /// <summary>
    /// Null when the window can be opened, otherwise the line that says why not and what helps, such as "no display was
    /// found (DISPLAY and WAYLAND_DISPLAY are not set): run with --headless, or under a virtual display with xvfb-run".
    /// Any thread; may take a moment while a remote X server is asked.
    /// </summary>
    public static string? FindMissingDisplay()
    {
        string? problem = FindDisplayProblem();
        return problem is null ? null : NoDisplayTextFor(problem);
    }

    /// <summary>
    /// Null when the window can be opened, otherwise why not in a few words, such as "DISPLAY and WAYLAND_DISPLAY are
    /// not set". Any thread.
    /// </summary>
    public static string? FindDisplayProblem() => DisplayProbe.FindProblem();

    private static string NoDisplayTextFor(string problem) =>
        "no display was found (" + problem + "): run with --headless, or under a virtual display with xvfb-run";

    /// <summary>
    /// Runs until the window closes, the world quits or the frame limit is reached; returns 0, or 1 when there is no
    /// display or a requested screenshot could not be written. Call on the world's main thread.
    /// </summary>
    public static int Run(World world, WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        world.ThrowIfNotMainThread();
        return options.Headless ? RunHeadless(world, options) : RunWindow(world, options);
    }

    private static int RunHeadless(World world, WindowOptions options)
    {
        Application.SetScreenSize(world.Options.ScreenWidth, world.Options.ScreenHeight);
        var pace = Stopwatch.StartNew();
        var pacer = new HeadlessPacer();
        int frame = 0;
        while (!world.IsQuitRequested && (options.Frames is not { } limit || frame < limit))
        {
            frame++;
            QueueClicks(options, frame);
            world.Tick();
            if (world.Options.TimeSource is SystemTimeSource)
            {
                HeadlessPacer.Wait wait = pacer.AfterFrame(pace.Elapsed.TotalMilliseconds, Time.TargetFrameRate, world.HasQueuedWork);
                if (wait.Milliseconds <= 0)
                {
                    continue;
                }

                if (!wait.WakeOnWork)
                {
                    Thread.Sleep(TimeSpan.FromMilliseconds(wait.Milliseconds));
                }
                else if (world.WaitForPostedWork(TimeSpan.FromMilliseconds(wait.Milliseconds)))
                {
                    pacer.WokenByWork(pace.Elapsed.TotalMilliseconds);
                }
            }
        }

        if (options.ScreenshotPath is not null)
        {
            Log.Error("Window: no screenshot in headless mode: " + options.ScreenshotPath);
            return 1;
        }

        return 0;
    }

    private static int RunWindow(World world, WindowOptions options)
    {
        // The window library's start crashes the process without a display, before it could report one missing.
        if (FindMissingDisplay() is { } missing)
        {
            Log.Error("Window: " + missing);
            return 1;
        }

        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        RL.ConfigFlags flags = options.Resizable ? RL.ConfigFlags.ResizableWindow : 0;
        RL.Raylib.SetConfigFlags(flags);
        RL.Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.Raylib.IsWindowReady())
        {
            Log.Error("Window: the window could not be opened (is there a display?).");
            return 1;
        }

        int result = 0;
        int frame = 0;
        var fonts = FontSet.Resolve(options);
        var renderer = new RaylibRenderer(fonts);
        ITextMetrics previousMetrics = UISystem.Metrics;
        UISystem.Metrics = fonts;
        try
        {
            int fps = Time.TargetFrameRate;
            RL.Raylib.SetTargetFPS(fps > 0 ? fps : 60);
            bool focused = true;
            bool everFocused = false;
            while (!world.IsQuitRequested && (options.Frames is not { } limit || frame < limit))
            {
                if (RL.Raylib.WindowShouldClose())
                {
                    world.Quit();
                    break;
                }

                frame++;
                Application.SetScreenSize(Math.Max(1, RL.Raylib.GetScreenWidth()), Math.Max(1, RL.Raylib.GetScreenHeight()));
                // A window that never had focus (a virtual display without a window manager) has not lost it.
                bool nowFocused = RL.Raylib.IsWindowFocused();
                everFocused |= nowFocused;
                if (everFocused && nowFocused != focused)
                {
                    focused = nowFocused;
                    world.SetFocus(focused);
                }

                if (RL.Raylib.IsMouseButtonPressed(RL.MouseButton.Left))
                {
                    UISystem.PointerDown(RL.Raylib.GetMousePosition());
                }

                if (RL.Raylib.IsMouseButtonReleased(RL.MouseButton.Left))
                {
                    UISystem.PointerUp(RL.Raylib.GetMousePosition());
                }

                QueueClicks(options, frame);
                world.Tick();
                if (Time.TargetFrameRate is > 0 and var target && target != fps)
                {
                    fps = target;
                    RL.Raylib.SetTargetFPS(fps);
                }

                DrawList list = UISystem.DrawList;
                bool last = options.Frames is { } n && frame >= n;
                if (last && options.ScreenshotPath is { } path && !WriteScreenshot(renderer, list, path))
                {
                    result = 1;
                }

                RL.Raylib.BeginDrawing();
                renderer.Draw(list);
                RL.Raylib.EndDrawing();
            }
        }
        finally
        {
            UISystem.Metrics = previousMetrics;
            renderer.Dispose();
            fonts.Dispose();
            RL.Raylib.CloseWindow();
        }

        // A run that ended before its last frame (the app quit, the window was closed) has no screenshot to show.
        if (options.ScreenshotPath is { } shot && options.Frames is { } frames && frame < frames)
        {
            Log.Error("Window: the run ended at frame " + frame.ToString(CultureInfo.InvariantCulture) + ", before frame "
                + frames.ToString(CultureInfo.InvariantCulture) + ": no screenshot was written to " + shot);
            result = 1;
        }

        return result;
    }

    private static void QueueClicks(WindowOptions options, int frame)
    {
        foreach (ScriptedClick click in options.Clicks)
        {
            if (click.Frame == frame)
            {
                UISystem.Click(new Vector2(click.X, click.Y));
            }
        }
    }

    // Draws the frame into an off-screen target of the window's size and saves it; reading the screen after the
    // buffer swap is not reliable on every driver.
    private static bool WriteScreenshot(RaylibRenderer renderer, DrawList list, string path)
    {
        int width = Math.Max(1, RL.Raylib.GetScreenWidth());
        int height = Math.Max(1, RL.Raylib.GetScreenHeight());
        RL.RenderTexture2D target = RL.Raylib.LoadRenderTexture(width, height);
        try
        {
            RL.Raylib.BeginTextureMode(target);
            renderer.Draw(list);
            RL.Raylib.EndTextureMode();
            RL.Image image = RL.Raylib.LoadImageFromTexture(target.Texture);
            RL.Raylib.ImageFlipVertical(ref image);
            string full = Path.GetFullPath(path);
            string? folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            bool ok = RL.Raylib.ExportImage(image, full);
            RL.Raylib.UnloadImage(image);
            if (!ok)
            {
                Log.Error("Window: could not write the screenshot " + full);
            }
            else
            {
                Log.Info("Window: screenshot written to " + full);
            }

            return ok;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("Window: could not write the screenshot " + path + ": " + ex.Message);
            return false;
        }
        finally
        {
            RL.Raylib.UnloadRenderTexture(target);
        }
    }
}

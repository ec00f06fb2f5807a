using System.Collections.Generic;

namespace Engine.Raylib;

/// <summary>How <see cref="WindowHost.Run"/> runs the world: window size, frame limit, screenshot, scripted clicks, or headless. Any thread.</summary>
public sealed class WindowOptions
{
    /// <summary>Window width in pixels (portrait 540 by default).</summary>
    public int Width { get; set; } = 540;

    /// <summary>Window height in pixels (portrait 960 by default).</summary>
    public int Height { get; set; } = 960;

    /// <summary>Window title.</summary>
    public string Title { get; set; } = "Tarn";

    /// <summary>Frames to run before returning; null runs until the window closes or the world quits.</summary>
    public int? Frames { get; set; }

    /// <summary>File to write a PNG screenshot of the last frame to, or null.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Clicks to make at given frames.</summary>
    public List<ScriptedClick> Clicks { get; } = new();

    /// <summary>Runs without a window: ticks at the target frame rate, draws nothing (a screenshot is refused).</summary>
    public bool Headless { get; set; }

    /// <summary>Whether the window can be resized.</summary>
    public bool Resizable { get; set; } = true;

    /// <summary>TrueType file for texts without a font; null looks for the built-in "Fonts/English", then the system's DejaVu Sans.</summary>
    public string? DefaultFontPath { get; set; }

    /// <summary>TrueType file for Chinese characters a text's font lacks; null looks for the built-in "Fonts/Tc", then the system's Droid Sans Fallback.</summary>
    public string? FallbackFontPath { get; set; }

    /// <summary>Arguments the parser did not know, in order, for the application to read.</summary>
    public List<string> Unrecognized { get; } = new();
}

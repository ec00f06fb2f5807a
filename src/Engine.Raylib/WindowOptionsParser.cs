/*
 * Turns command-line arguments into the WindowOptions that WindowHost.Run acts on. TryParse walks
 * the list once through an ArgumentReader; an option that needs a value takes it from the same
 * reader, and the first malformed one ends the walk. TryParseClick handles the text after --click
 * and can be called alone, while Parse wraps TryParse for callers that prefer an exception.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using CommandLine;

namespace Engine.Raylib;

/// <summary>
/// Reads the automation options: "--frames N", "--screenshot path", "--click x,y@frame" (repeatable) and
/// "--headless"; other arguments are kept in <see cref="WindowOptions.Unrecognized"/>. Any thread.
/// </summary>
public static class WindowOptionsParser
{
    /// <summary>The usage text of the options, one option a line.</summary>
    public const string Usage =
        "  --headless                          run without a window: nothing is drawn, the frames are paced the same\n" +
        "  --frames N                          stop after N frames (N above 0)\n" +
        "  --screenshot <file.png>             with --frames, write the last frame as a PNG (not with --headless)\n" +
        "  --click x,y@frame                   click at pixel x,y from the top left in that frame (1 or later); repeatable\n";

    /// <summary>Parses the options; false with a message naming the bad argument when one is malformed.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out WindowOptions options, out string? error)
    {
        ArgumentNullException.ThrowIfNull(args);
        // Assigned before the loop, so after a failure the caller still gets a non-null object
        // holding whatever was read before the bad argument.
        options = new WindowOptions();
        error = null;
        var reader = new ArgumentReader(args);
        while (reader.MoveNext())
        {
            string arg = reader.Current;
            // Matching is exact and case-sensitive: "--Headless" falls to the default case and is
            // kept, not reported.
            switch (arg)
            {
                case "--headless":
                    options.Headless = true;
                    break;
                case "--frames":
                    // NumberStyles.None admits digits alone, so "+5", "-1" and " 5" fail, as does
                    // a number too large for int; "0" parses and is stopped by the last test.
                    if (!reader.TryTakeValue(out string? frames) || !int.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                    {
                        error = "--frames needs a whole number above 0, got '" + (frames ?? "nothing") + "'.";
                        return false;
                    }

                    options.Frames = n;
                    break;
                case "--screenshot":
                    if (!reader.TryTakeValue(out string? path) || string.IsNullOrWhiteSpace(path))
                    {
                        error = "--screenshot needs a file path.";
                        return false;
                    }

                    // A repeated option overwrites the earlier value. The combination with
                    // --headless passes here; WindowHost.Run reports it after the run and returns
                    // 1.
                    options.ScreenshotPath = path;
                    break;
                case "--click":
                    if (!reader.TryTakeValue(out string? click) || !TryParseClick(click, out ScriptedClick parsed))
                    {
                        error = "--click needs x,y@frame (pixels from the top left, frame 1 or later), got '" + (click ?? "nothing") + "'.";
                        return false;
                    }

                    // Clicks add up instead of replacing each other; those sharing a frame are
                    // made in list order.
                    options.Clicks.Add(parsed);
                    break;
                default:
                    options.Unrecognized.Add(arg);
                    break;
            }
        }

        return true;
    }

    /// <summary>Parses the options; throws <see cref="ArgumentException"/> with the message of <see cref="TryParse"/> when one is malformed.</summary>
    public static WindowOptions Parse(IReadOnlyList<string> args)
    {
        if (!TryParse(args, out WindowOptions options, out string? error))
        {
            throw new ArgumentException(error + " Options:\n" + Usage, nameof(args));
        }

        return options;
    }

    /// <summary>Parses "x,y@frame" in the invariant culture.</summary>
    public static bool TryParseClick(string? text, out ScriptedClick click)
    {
        click = default;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        int at = text.IndexOf('@');
        int comma = text.IndexOf(',');
        // Requiring the comma before the '@' also keeps the length of the y slice from going
        // negative.
        if (at < 0 || comma < 0 || comma > at)
        {
            return false;
        }

        // No sign or thousands separator is allowed, so "-5,10@1" and "1,2,3@4" are refused.
        const NumberStyles Number = NumberStyles.AllowDecimalPoint | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite;
        // For "10,20.5@3" the comma is at 2 and the '@' at 7: x is "10", y the 4 characters from
        // 3, frame "3". WindowHost counts frames from 1, so a click at frame 0 would never be
        // made.
        if (!float.TryParse(text.AsSpan(0, comma), Number, CultureInfo.InvariantCulture, out float x)
            || !float.TryParse(text.AsSpan(comma + 1, at - comma - 1), Number, CultureInfo.InvariantCulture, out float y)
            || !int.TryParse(text.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int frame)
            || frame <= 0)
        {
            return false;
        }

        click = new ScriptedClick(x, y, frame);
        return true;
    }
}

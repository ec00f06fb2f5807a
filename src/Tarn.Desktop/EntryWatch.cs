using System;
using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Tarn.Desktop;

/// <summary>
/// The watch of "--quit-at-entry": quits once the game's Entry object exists, printing the time since the process
/// started, or once the boot waits on a panel that nobody will answer in a scripted run, printing the panel's text.
/// Main thread only.
/// </summary>
internal sealed class EntryWatch
{
    /// <summary>Start of the line printed when the boot stops on a panel, followed by the panel's text.</summary>
    internal const string StoppedText = "Tarn.Desktop: the boot stopped on a panel that waits for a person: ";

    private const string EntryObjectName = "Entry";

    private readonly int _lastScriptedFrame;

    public EntryWatch(int lastScriptedFrame)
    {
        _lastScriptedFrame = lastScriptedFrame;
    }

    /// <summary>Whether the Entry object was seen.</summary>
    public bool EntryReached { get; private set; }

    /// <summary>The text of the panel the run stopped on, or null.</summary>
    public string? StoppedOn { get; private set; }

    /// <summary>Runs with the frame's completions, after the boot's continuations have created what they create.</summary>
    public void Check(World world)
    {
        foreach (SceneObject root in world.Roots)
        {
            if (root.Name == EntryObjectName)
            {
                TimeSpan elapsed = DateTime.Now - Process.GetCurrentProcess().StartTime;
                Console.WriteLine(DesktopApp.EntryReachedText + elapsed.TotalMilliseconds.ToString("F0", CultureInfo.InvariantCulture) + " ms");
                EntryReached = true;
                Stop(world);
                return;
            }
        }

        if (GameInitialization.Inatance is { } boot && WaitingPanel.Find(boot, Time.FrameCount, _lastScriptedFrame) is { } text)
        {
            StoppedOn = text;
            Console.Error.WriteLine(StoppedText + text);
            Stop(world);
        }
    }

    private void Stop(World world)
    {
        world.RemoveSystem(FramePhase.Completions, Check);
        world.Quit();
    }
}

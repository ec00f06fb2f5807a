using System;
using System.Collections.Generic;
using System.IO;
using Engine;

namespace Engine.Tests;

/// <summary>Starts a world on a manual clock for each test and tears it down after.</summary>
public abstract class EngineTestBase : IDisposable
{
    protected EngineTestBase()
    {
        TempDir = Path.Combine(Path.GetTempPath(), "tarn-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(TempDir);
        Clock = new ManualTimeSource();
        World = World.Start(new WorldOptions { TimeSource = Clock, PersistentDataPath = TempDir });
        Log.MessageReceived += OnLog;
    }

    protected ManualTimeSource Clock { get; }

    protected World World { get; }

    protected string TempDir { get; }

    protected List<(string Text, LogType Type)> Logged { get; } = new();

    /// <summary>Advances the clock by <paramref name="ms"/> and ticks one frame.</summary>
    protected void Step(double ms = 16)
    {
        Clock.AdvanceMilliseconds(ms);
        World.Tick();
    }

    /// <summary>Ticks frames of <paramref name="frameMs"/> until <paramref name="totalMs"/> of clock time has passed.</summary>
    protected void Run(double totalMs, double frameMs = 16)
    {
        for (double t = 0; t < totalMs - 1e-9; t += frameMs)
        {
            Step(Math.Min(frameMs, totalMs - t));
        }
    }

    /// <summary>The test runner installs its own context around each test; put the world's back for async code.</summary>
    protected void UseWorldContext() => System.Threading.SynchronizationContext.SetSynchronizationContext(World.SynchronizationContext);

    private void OnLog(string text, string stackTrace, LogType type) => Logged.Add((text, type));

    public virtual void Dispose()
    {
        Log.MessageReceived -= OnLog;
        World.Dispose();
        Log.Filter = LogType.Log;
        try
        {
            Directory.Delete(TempDir, true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }

        GC.SuppressFinalize(this);
    }
}

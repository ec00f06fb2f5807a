/*
 * Starts an engine world for tests and gives access to its clock, frame driver, folders and log.
 * The constructor subscribes to the log and then starts the world; Tick and TickUntil advance it
 * in steps of 16 ms of virtual time. Restart replaces World, Clock and Frames but keeps the folder
 * and the collected log, so callers should read those properties afresh afterwards. Dispose ends
 * the world, stops listening and removes the folder.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics.CodeAnalysis;
using System.IO;
using TestKit;

namespace Engine.Tests.Services;

// A world over a fresh temporary folder with a virtual clock, plus the log lines it wrote. Restart starts the next
// world over the same folder, the way a second run of the app would.
internal sealed class ServiceTestWorld : IDisposable
{
    private readonly Action<WorldOptions>? _configure;
    private readonly List<(string Text, LogType Type)> _logs = new();
    /// <summary>
    /// Guards _logs, because the threaded log hook can be called from any thread.
    /// </summary>
    private readonly object _logLock = new();

    public ServiceTestWorld(Action<WorldOptions>? configure = null)
    {
        _configure = configure;
        Folder = Path.Combine(Path.GetTempPath(), "tarn-services-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        // Hooked up before the world starts, so that lines logged during the start are collected
        // too.
        Log.MessageReceivedThreaded += OnLog;
        World = StartWorld();
    }

    public string Folder { get; }

    public string PersistentPath => Path.Combine(Folder, "persistent");

    public string ResourcesPath => Path.Combine(Folder, "Resources");

    public ManualTimeSource Clock { get; private set; } = new();

    public World World { get; private set; }

    public FrameDriver Frames { get; private set; }

    public IReadOnlyList<(string Text, LogType Type)> Logs
    {
        get
        {
            lock (_logLock)
            {
                // Hands out a copy, so a caller can go through it while other threads keep
                // logging.
                return _logs.ToArray();
            }
        }
    }

    /// <summary>
    /// Evaluated lazily: each enumeration takes a new snapshot of the log. Warnings and failed
    /// asserts are not counted as errors.
    /// </summary>
    public IEnumerable<string> Errors
    {
        get
        {
            foreach ((string text, LogType type) in Logs)
            {
                if (type is LogType.Error or LogType.Exception)
                {
                    yield return text;
                }
            }
        }
    }

    public World Restart()
    {
        // The old world has to end before the next one starts, as the engine keeps one per
        // process.
        World.Dispose();
        World = StartWorld();
        return World;
    }

    public void Tick(int frames = 1) => Frames.Frames(frames, 16);

    // Ticks until the condition holds, for work that waits on real sockets.
    public void TickUntil(Func<bool> condition) => Frames.RunUntil(condition, 16);

    public void Dispose()
    {
        World.Dispose();
        // Unhooked only after the world has ended, so lines from its shutdown are still collected.
        // The event is static and would otherwise keep this object alive.
        Log.MessageReceivedThreaded -= OnLog;
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Tells the compiler that Frames is set here, which lets the constructor leave it out.
    /// </summary>
    [MemberNotNull(nameof(Frames))]
    private World StartWorld()
    {
        Clock = new ManualTimeSource();
        var options = new WorldOptions
        {
            TimeSource = Clock,
            PersistentDataPath = PersistentPath,
            ResourcesPath = ResourcesPath,
            DataPath = Folder,
        };
        // Runs after the defaults are filled in, so a test can override any of them. The path
        // properties of this class do not follow such a change.
        _configure?.Invoke(options);
        var world = World.Start(options);
        Frames = new FrameDriver(world, Clock);
        return world;
    }

    private void OnLog(string text, string stackTrace, LogType type)
    {
        lock (_logLock)
        {
            _logs.Add((text, type));
        }
    }
}

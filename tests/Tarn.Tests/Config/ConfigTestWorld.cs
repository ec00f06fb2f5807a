using System;
using System.Collections.Generic;
using System.IO;
using System.Threading.Tasks;
using Engine;

namespace Tarn.Tests.Config;

/// <summary>A world on a virtual clock with a fake asset source and a record of every log line.</summary>
public sealed class ConfigTestWorld : IDisposable
{
    private readonly string _folder;

    public ConfigTestWorld()
    {
        _folder = Path.Combine(Path.GetTempPath(), "tarn-config-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        World = World.Start(new WorldOptions { TimeSource = new ManualTimeSource(), PersistentDataPath = _folder });
        Assets = new FakeConfigAssets(World);
        Log.MessageReceived += OnLog;
    }

    public World World { get; }

    internal FakeConfigAssets Assets { get; }

    public List<(string Text, LogType Type)> Lines { get; } = new();

    public IEnumerable<string> Texts(LogType type)
    {
        foreach ((string text, LogType t) in Lines)
        {
            if (t == type)
            {
                yield return text;
            }
        }
    }

    /// <summary>Ticks until the task ends (a handful of frames at most) and returns it.</summary>
    public T Run<T>(T task)
        where T : System.Threading.Tasks.Task
    {
        for (int i = 0; i < 10 && !task.IsCompleted; i++)
        {
            World.Tick();
        }

        Xunit.Assert.True(task.IsCompleted, "the load did not finish within ten frames");
        return task;
    }

    /// <summary>Ticks until the task ends and returns its result (or throws its error).</summary>
    public TResult Result<TResult>(Task<TResult> task) => Run(task).GetAwaiter().GetResult();

    public void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Tick();
        }
    }

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        Assets.Dispose();
        World.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void OnLog(string text, string stackTrace, LogType type) => Lines.Add((text, type));
}

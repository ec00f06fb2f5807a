using System;
using System.IO;
using Engine;

namespace Tarn.Tests.Foundation;

// A world on a virtual clock per test, with its own data folder and the log lines it produced.
public abstract class FoundationTestBase : IDisposable
{
    private readonly LogCapture _log = new();

    protected FoundationTestBase()
    {
        TempDir = Path.Combine(Path.GetTempPath(), "tarn-foundation-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(TempDir);
        ResourcesDir = Path.Combine(TempDir, "Resources");
        Directory.CreateDirectory(ResourcesDir);
        Clock = new ManualTimeSource();
        World = World.Start(new WorldOptions
        {
            TimeSource = Clock,
            PersistentDataPath = Path.Combine(TempDir, "persistent"),
            ResourcesPath = ResourcesDir,
            Identifier = "com.tarn.test",
        });
    }

    protected string ResourcesDir { get; }

    protected ManualTimeSource Clock { get; }

    protected World World { get; }

    protected string TempDir { get; }

    internal LogCapture Logs => _log;

    /// <summary>Advances the clock by <paramref name="ms"/> and ticks one frame.</summary>
    protected void Step(double ms = 16)
    {
        Clock.AdvanceMilliseconds(ms);
        World.Tick();
    }

    /// <summary>Creates an object carrying one new component.</summary>
    protected static T Place<T>(string name = "Services")
        where T : Component
    {
        return new SceneObject(name).Add<T>();
    }

    public virtual void Dispose()
    {
        World.Dispose();
        _log.Dispose();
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

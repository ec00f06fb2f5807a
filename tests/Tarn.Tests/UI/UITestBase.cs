using System;
using System.IO;
using Engine;
using Tarn.Tests.Foundation;

namespace Tarn.Tests.UI;

// A world on a virtual clock whose wall clock (TimeUtils.NowEx) moves with it, plus the log lines of the test.
public abstract class UITestBase : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly TimeProvider _previousClock;

    protected UITestBase()
    {
        TempDir = Path.Combine(Path.GetTempPath(), "tarn-ui-tests", Guid.NewGuid().ToString("N"));
        ResourcesDir = Path.Combine(TempDir, "Resources");
        Directory.CreateDirectory(ResourcesDir);
        Clock = new ManualTimeSource();
        _previousClock = TimeUtils.Clock;
        TimeUtils.Clock = new WorldClock(Clock);
        Environment.Clear();
        World = World.Start(new WorldOptions
        {
            TimeSource = Clock,
            PersistentDataPath = Path.Combine(TempDir, "persistent"),
            ResourcesPath = ResourcesDir,
            ScreenWidth = 720,
            ScreenHeight = 1280,
        });
    }

    protected string TempDir { get; }

    protected string ResourcesDir { get; }

    protected ManualTimeSource Clock { get; }

    protected World World { get; }

    internal LogCapture Logs => _log;

    /// <summary>Advances the clock by <paramref name="ms"/> and ticks one frame.</summary>
    protected void Step(double ms = 16)
    {
        Clock.AdvanceMilliseconds(ms);
        World.Tick();
    }

    /// <summary>Ticks frames of <paramref name="frameMs"/> until <paramref name="seconds"/> have passed.</summary>
    protected void Run(double seconds, double frameMs = 10)
    {
        int frames = (int)Math.Round(seconds * 1000 / frameMs);
        for (int i = 0; i < frames; i++)
        {
            Step(frameMs);
        }
    }

    public virtual void Dispose()
    {
        World.Dispose();
        _log.Dispose();
        TimeUtils.Clock = _previousClock;
        Environment.Clear();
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

    // Wall time = a fixed start + the virtual clock's elapsed time.
    private sealed class WorldClock : TimeProvider
    {
        private static readonly DateTimeOffset s_start = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
        private readonly ManualTimeSource _source;

        public WorldClock(ManualTimeSource source)
        {
            _source = source;
        }

        public override DateTimeOffset GetUtcNow() => s_start + _source.Elapsed;
    }
}

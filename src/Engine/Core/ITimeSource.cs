using System;
using System.Diagnostics;

namespace Engine;

/// <summary>Source of real elapsed time for the frame loop; injectable so tests step time without sleeping.</summary>
public interface ITimeSource
{
    /// <summary>Real time elapsed since the source started. Read on the main thread once per frame.</summary>
    TimeSpan Elapsed { get; }
}

/// <summary>The machine's monotonic clock.</summary>
public sealed class SystemTimeSource : ITimeSource
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    /// <inheritdoc />
    public TimeSpan Elapsed => _watch.Elapsed;
}

/// <summary>A clock that moves only when told to; for tests and scripted runs.</summary>
public sealed class ManualTimeSource : ITimeSource
{
    private long _ticks;

    /// <inheritdoc />
    public TimeSpan Elapsed => new(System.Threading.Interlocked.Read(ref _ticks));

    /// <summary>Moves the clock forward by <paramref name="delta"/> (any thread).</summary>
    public void Advance(TimeSpan delta)
    {
        if (delta < TimeSpan.Zero)
        {
            throw new ArgumentOutOfRangeException(nameof(delta), "A clock only moves forward.");
        }

        System.Threading.Interlocked.Add(ref _ticks, delta.Ticks);
    }

    /// <summary>Moves the clock forward by the given milliseconds.</summary>
    public void AdvanceMilliseconds(double milliseconds) => Advance(TimeSpan.FromMilliseconds(milliseconds));
}

using System;

namespace Engine;

/// <summary>Clocks of the current world's frame. Main thread only; values change once per <see cref="World.Tick"/>.</summary>
public static class Time
{
    private static World W => World.Current;

    /// <summary>Scaled seconds of the current frame (real delta times <see cref="TimeScale"/>, capped).</summary>
    public static float DeltaTime => W.Clock.DeltaTime;

    /// <summary>Real seconds of the current frame.</summary>
    public static float UnscaledDeltaTime => W.Clock.UnscaledDeltaTime;

    /// <summary>Scaled seconds since the world started.</summary>
    public static double TimeSinceStart => W.Clock.ScaledTime;

    /// <summary>Real seconds since the world started.</summary>
    public static double RealTimeSinceStart => W.Clock.RealTime;

    /// <summary>Number of frames ticked so far; the first frame is 1.</summary>
    public static int FrameCount => W.Clock.FrameCount;

    /// <summary>Factor from real to scaled time; 0 pauses scaled time.</summary>
    public static float TimeScale
    {
        get => W.Clock.TimeScale;
        set
        {
            if (value < 0f || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be 0 or more.");
            }

            W.Clock.TimeScale = value;
        }
    }

    /// <summary>Frames per second that the window aims for; -1 means as fast as possible.</summary>
    public static int TargetFrameRate
    {
        get => W.Clock.TargetFrameRate;
        set => W.Clock.TargetFrameRate = value;
    }
}

/// <summary>The frame clocks of one world.</summary>
public sealed class FrameClock
{
    private readonly ITimeSource _source;
    private readonly float _maximumDelta;
    private TimeSpan _last;

    internal FrameClock(ITimeSource source, float maximumDelta)
    {
        _source = source;
        _maximumDelta = maximumDelta;
        _last = source.Elapsed;
        Origin = _last;
    }

    private TimeSpan Origin { get; }

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start.</summary>
    public double ScaledTime { get; private set; }

    /// <summary>Real seconds since start.</summary>
    public double RealTime { get; private set; }

    /// <summary>Frames ticked so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Real-to-scaled factor.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Target frame rate for the window; -1 for unlimited.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>The real-time source of this clock.</summary>
    public ITimeSource Source => _source;

    internal void Advance()
    {
        TimeSpan now = _source.Elapsed;
        double real = Math.Max(0, (now - _last).TotalSeconds);
        _last = now;
        UnscaledDeltaTime = (float)real;
        RealTime = (now - Origin).TotalSeconds;
        float scaled = (float)Math.Min(real, _maximumDelta) * TimeScale;
        DeltaTime = scaled;
        ScaledTime += scaled;
        FrameCount++;
    }
}

using System;

namespace Engine.Raylib;

/// <summary>
/// Decides how a headless run waits after a frame. It is paced like the window, a frame at a time, so it does not spin
/// a core and a change of rate never owes a burst or a long sleep. But a frame whose next frame already has work that
/// needs no time to pass (a start, a posted completion) follows at once, and the wait for a frame's turn ends early
/// when such work is posted meanwhile (a load finished on another thread), since waiting would only delay that work.
/// Time still passes at its own pace, so timed waits keep their length. At most a short run of frames in a row skip
/// their turn, so work that re-posts itself every frame still sleeps between runs. Main thread only.
/// </summary>
internal sealed class HeadlessPacer
{
    /// <summary>Frames in a row that may skip their turn before one is paced in full.</summary>
    public const int MaxUnpacedFrames = 16;

    private double _due;
    private int _unpaced;

    /// <summary>Plans the wait after a frame that ended at <paramref name="nowMs"/>, at a rate, knowing whether work is queued.</summary>
    public Wait AfterFrame(double nowMs, int framesPerSecond, bool workQueued)
    {
        int fps = framesPerSecond > 0 ? framesPerSecond : 60;
        if (_unpaced < MaxUnpacedFrames && workQueued)
        {
            _unpaced++;
            _due = nowMs;
            return new Wait(0, false);
        }

        bool wakeOnWork = _unpaced < MaxUnpacedFrames;
        _unpaced = 0;
        _due = Math.Max(_due + (1000.0 / fps), nowMs - 100.0);
        double wait = _due - nowMs;
        return new Wait(wait > 1 ? wait : 0, wakeOnWork);
    }

    /// <summary>Notes that a wait ended early because work was posted at <paramref name="nowMs"/>: the next frame runs now.</summary>
    public void WokenByWork(double nowMs)
    {
        _unpaced++;
        _due = nowMs;
    }

    /// <summary>A planned wait: its length, and whether posted work may end it early.</summary>
    /// <param name="Milliseconds">How long to wait; 0 for none.</param>
    /// <param name="WakeOnWork">Whether work posted meanwhile ends the wait.</param>
    public readonly record struct Wait(double Milliseconds, bool WakeOnWork);
}

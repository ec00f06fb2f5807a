using System;

namespace Engine.Tweening;

/// <summary>
/// A running animation of the tweening engine: a tweener of one value or a <see cref="Sequence"/> of them. A tween
/// is advanced in the tweens phase of each frame, starting with the frame after the one that created it, so its
/// completion never runs inside the call that started it. Settings are fluent and apply until the tween starts.
/// Main thread only.
/// </summary>
public abstract class Tween
{
    private float _elapsed;
    private int _loopIndex;
    private bool _started;

    internal Tween(TweenRunner runner)
    {
        Runner = runner;
        Ease = runner.DefaultEase;
        CreatedFrame = runner.FrameCount;
    }

    /// <summary>Seconds of one loop, without the start delay.</summary>
    public abstract float Duration { get; }

    /// <summary>Seconds waited before the first loop starts.</summary>
    public float Delay { get; private set; }

    /// <summary>Number of loops; -1 loops without end.</summary>
    public int Loops { get; private set; } = 1;

    /// <summary>How the next loop starts.</summary>
    public LoopType LoopType { get; private set; }

    /// <summary>The ease curve of a tweener (a sequence's own ease is not applied to its children).</summary>
    public Ease Ease { get; private set; }

    /// <summary>Whether the tween counts real time instead of scaled time.</summary>
    public bool IsUnscaled { get; private set; }

    /// <summary>Whether the end value is taken as a change added to the value at the start.</summary>
    public bool IsRelative { get; private set; }

    /// <summary>The object this tween animates, when one was given; a destroyed target kills the tween.</summary>
    public object? Target { get; private set; }

    /// <summary>Whether the tween is paused.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Whether the tween has run to its end.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>Whether the tween was killed without completing; a dead tween does nothing more.</summary>
    public bool IsKilled { get; private set; }

    /// <summary>Whether the tween is still alive: neither killed nor complete.</summary>
    public bool IsActive => !IsKilled && !IsComplete;

    /// <summary>Seconds counted so far, delay included.</summary>
    public float Elapsed => _elapsed;

    /// <summary>Loops completed so far.</summary>
    public int CompletedLoops => _loopIndex;

    /// <summary>The sequence this tween was put in, or null.</summary>
    public Sequence? Parent { get; internal set; }

    /// <summary>Seconds from the start (delay included) to the end of the last loop; an endless tween counts one loop.</summary>
    public float TotalDuration => Delay + (Duration * (Loops < 0 ? 1 : Loops));

    internal TweenRunner Runner { get; }

    internal int CreatedFrame { get; }

    internal abstract bool IsSequence { get; }

    internal Action? CompleteCallback { get; private set; }

    internal Action? UpdateCallback { get; private set; }

    internal void SetEaseCore(Ease ease) => Ease = ease;

    internal void SetDelayCore(float seconds) => Delay = Math.Max(0f, seconds);

    internal void SetLoopsCore(int loops, LoopType loopType)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = loopType;
    }

    internal void SetUnscaledCore(bool unscaled) => IsUnscaled = unscaled;

    internal void SetRelativeCore(bool relative) => IsRelative = relative;

    internal void SetTargetCore(object? target) => Target = target;

    internal void OnCompleteCore(Action callback) => CompleteCallback += callback;

    internal void OnUpdateCore(Action callback) => UpdateCallback += callback;

    internal void SetPaused(bool paused) => IsPaused = paused;

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> it first jumps to its end and runs its completion callback
    /// inside this call; without, it stays where it is and the callback never runs. A dead tween is ignored.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (IsKilled || IsComplete)
        {
            return;
        }

        if (complete)
        {
            Complete();
            return;
        }

        IsKilled = true;
        if (this is Sequence sequence)
        {
            sequence.KillChildren();
        }
    }

    /// <summary>Jumps to the end and completes the tween now (an endless tween ends its current loop).</summary>
    public void Complete()
    {
        if (IsKilled || IsComplete)
        {
            return;
        }

        if (Loops < 0)
        {
            Loops = _loopIndex + 1;
        }

        GotoTime(TotalDuration, forceEnd: true);
    }

    // Advances by a frame's time; false once the tween is dead and should leave the runner.
    internal bool Advance(float scaledDelta, float unscaledDelta)
    {
        if (IsKilled || IsComplete)
        {
            return false;
        }

        if (IsPaused)
        {
            return true;
        }

        if (Target is EngineObject target && !target)
        {
            IsKilled = true;
            return false;
        }

        GotoTime(_elapsed + (IsUnscaled ? unscaledDelta : scaledDelta), forceEnd: false);
        return !IsKilled && !IsComplete;
    }

    // Moves to a point in time (delay included), applying loops and completion on the way.
    internal void GotoTime(float time, bool forceEnd)
    {
        _elapsed = time;
        float position = time - Delay;
        if (position < 0f && !forceEnd)
        {
            if (_started)
            {
                // A parent sequence playing backwards has brought this tween back into its delay.
                _loopIndex = 0;
                IsComplete = false;
                Apply(0f, 0, true);
            }

            return;
        }

        if (!_started)
        {
            _started = true;
            Startup();
        }

        float duration = Duration;
        bool endless = Loops < 0;
        if (duration <= 0f)
        {
            // Nothing to play: a zero-length tween (or an empty sequence) ends at its first update.
            Apply(0f, 0, true);
            Finish();
            return;
        }

        int targetLoop = (int)MathF.Floor(position / duration);
        float inLoop = position - (targetLoop * duration);
        bool ends = forceEnd || (!endless && targetLoop >= Loops);
        if (ends)
        {
            targetLoop = Loops - 1;
            inLoop = duration;
        }

        if (!ends)
        {
            IsComplete = false;
        }

        if (targetLoop < _loopIndex)
        {
            _loopIndex = targetLoop;
        }

        while (_loopIndex < targetLoop)
        {
            // Close the current loop before the next one starts, so sequences fire what lies in between.
            Apply(duration, _loopIndex, IsForward(_loopIndex));
            if (IsKilled)
            {
                return;
            }

            _loopIndex++;
            OnLoopStart(_loopIndex);
        }

        Apply(inLoop, _loopIndex, IsForward(_loopIndex));
        if (IsKilled)
        {
            return;
        }

        UpdateCallback?.Invoke();
        if (ends)
        {
            _loopIndex = Loops;
            Finish();
        }
    }

    // Back to the start values of the first loop, for a restarting parent sequence.
    internal void Rewind()
    {
        if (!_started)
        {
            return;
        }

        _elapsed = 0f;
        _loopIndex = 0;
        IsComplete = false;
        RewindCore();
    }

    /// <summary>Shows the start state again.</summary>
    private protected virtual void RewindCore() => Apply(0f, 0, true);

    internal bool HasStarted => _started;

    internal void MarkKilledByParent() => IsKilled = true;

    /// <summary>Captures start values when the tween first starts playing.</summary>
    private protected abstract void Startup();

    /// <summary>Shows the state at a place in one loop.</summary>
    private protected abstract void Apply(float positionInLoop, int loopIndex, bool forward);

    /// <summary>Called when a loop after the first begins.</summary>
    private protected virtual void OnLoopStart(int loopIndex)
    {
    }

    private bool IsForward(int loopIndex) => LoopType != LoopType.Yoyo || (loopIndex & 1) == 0;

    private void Finish()
    {
        IsComplete = true;
        CompleteCallback?.Invoke();
    }
}

/*
 * Keeps one runner per world and drives that world's tweens once per frame. New tweens wait in a
 * pending list; Update moves them to the active list, advances them, then drops those that have
 * ended or gained a parent. Counts of plain tweens and sequences are kept in step with both lists,
 * so entries must enter and leave through Add, Detach and Update.
 */
using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;

namespace Engine.Tweening;

// The tweens of one world, advanced in the tweens phase of each frame.
internal sealed class TweenRunner
{
    /// <summary>
    /// Keys are held weakly, so an entry doesn't keep its world alive, even though the runner
    /// refers back to it.
    /// </summary>
    private static readonly ConditionalWeakTable<World, TweenRunner> s_runners = new();

    private readonly World _world;
    private readonly List<Tween> _active;
    private readonly List<Tween> _added;
    /// <summary>
    /// With _sequenceCount, adds up to the entries in _active and _added; an ended tween still
    /// counts until Update drops it.
    /// </summary>
    private int _tweenCount;
    private int _sequenceCount;

    private TweenRunner(World world)
    {
        _world = world;
        // Property initialisers run before this body, so 200 + 50 slots are reserved.
        _active = new List<Tween>(TweenCapacity + SequenceCapacity);
        _added = new List<Tween>();
        world.AddSystem(FramePhase.Tweens, static w => For(w).Update());
    }

    public int TweenCapacity { get; private set; } = 200;

    public int SequenceCapacity { get; private set; } = 50;

    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    public int FrameCount => _world.Clock.FrameCount;

    public int TweenCount => _tweenCount;

    public int SequenceCount => _sequenceCount;

    public static TweenRunner For(World world) => s_runners.GetValue(world, static w => new TweenRunner(w));

    public static TweenRunner Current
    {
        get
        {
            World world = World.Current;
            // Checked before For, so a call from another thread can't create a runner.
            world.ThrowIfNotMainThread();
            return For(world);
        }
    }

    public void SetCapacity(int tweens, int sequences)
    {
        TweenCapacity = Math.Max(1, tweens);
        SequenceCapacity = Math.Max(1, sequences);
        // Only ever grows the list, since a List capacity below its Count throws.
        _active.Capacity = Math.Max(_active.Capacity, TweenCapacity + SequenceCapacity);
    }

    public void Add(Tween tween)
    {
        if (tween.IsSequence)
        {
            _sequenceCount++;
            if (_sequenceCount > SequenceCapacity)
            {
                SequenceCapacity *= 2;
            }
        }
        else
        {
            _tweenCount++;
            if (_tweenCount > TweenCapacity)
            {
                // Doubles the reported limit without refusing the tween: at the default 200, the
                // 201st makes it 400.
                TweenCapacity *= 2;
            }
        }

        _added.Add(tween);
    }

    // A tween put in a sequence is driven by the sequence, not by the runner.
    public void Detach(Tween tween)
    {
        // The second list is searched only if the first had no match, and a tween in neither
        // leaves the counts alone.
        if (_added.Remove(tween) || _active.Remove(tween))
        {
            Forget(tween);
        }
    }

    public int KillAll(bool complete)
    {
        int killed = 0;
        // Walks a copy, because a callback run by Kill may add tweens, and changing a list while
        // enumerating it throws. IsActive is checked again as an earlier kill may have ended a
        // later tween.
        foreach (Tween tween in Snapshot())
        {
            if (tween.IsActive)
            {
                tween.Kill(complete);
                killed++;
            }
        }

        return killed;
    }

    public int KillTarget(object target, bool complete)
    {
        int killed = 0;
        foreach (Tween tween in Snapshot())
        {
            // Compares by Equals, not by reference; a null target matches tweens that have none.
            if (tween.IsActive && Equals(tween.Target, target))
            {
                tween.Kill(complete);
                killed++;
            }
        }

        return killed;
    }

    public int CountPlaying(object? target)
    {
        int count = 0;
        foreach (Tween tween in _active)
        {
            count += tween.IsActive && (target is null || Equals(tween.Target, target)) ? 1 : 0;
        }

        foreach (Tween tween in _added)
        {
            count += tween.IsActive && (target is null || Equals(tween.Target, target)) ? 1 : 0;
        }

        return count;
    }

    private List<Tween> Snapshot()
    {
        var all = new List<Tween>(_active.Count + _added.Count);
        all.AddRange(_active);
        all.AddRange(_added);
        return all;
    }

    private void Update()
    {
        int frame = _world.Clock.FrameCount;
        float scaled = _world.Clock.DeltaTime;
        float unscaled = _world.Clock.UnscaledDeltaTime;

        // Tweens made during this frame wait for the next one; callbacks that start tweens add to _added only.
        for (int i = 0; i < _added.Count; i++)
        {
            _active.Add(_added[i]);
        }

        _added.Clear();
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            Tween tween = _active[i];
            // A tween made earlier in this frame is already in _active, but its first step comes
            // next frame.
            if (tween.CreatedFrame == frame)
            {
                continue;
            }

            try
            {
                tween.Advance(scaled, unscaled);
            }
            catch (Exception ex)
            {
                // A failing setter or callback ends its own tween, never the others.
                Log.Exception(ex);
                tween.Kill();
            }
        }

        // Compacts in place, keeping order: for A, ended B, C, C moves to slot 1, kept ends at 2
        // and the last slot is cut.
        int kept = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            Tween tween = _active[i];
            if (tween.IsActive && tween.Parent is null)
            {
                _active[kept++] = tween;
            }
            else
            {
                Forget(tween);
            }
        }

        _active.RemoveRange(kept, _active.Count - kept);
    }

    private void Forget(Tween tween)
    {
        if (tween.IsSequence)
        {
            _sequenceCount--;
        }
        else
        {
            _tweenCount--;
        }
    }
}

using System;
using System.Collections.Generic;

namespace Engine.Tweening;

/// <summary>
/// A tween made of other tweens, callbacks and intervals laid out on one time line. Build it in the frame that
/// creates it: it cannot change once it has started playing. A sequence with nothing in it completes at its first
/// update. Restart and incremental loops rewind the children; yoyo loops play them backwards. Main thread only.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Item> _items = new();
    private float _duration;
    private float _lastAppendStart;
    private float _position;

    internal Sequence(TweenRunner runner)
        : base(runner)
    {
    }

    /// <inheritdoc />
    public override float Duration => _duration;

    /// <summary>Number of tweens and callbacks on the time line.</summary>
    public int Count => _items.Count;

    internal override bool IsSequence => true;

    /// <summary>Adds a tween after everything already on the time line.</summary>
    public Sequence Append(Tween tween)
    {
        float start = _duration;
        AddTween(start, tween);
        _lastAppendStart = start;
        return this;
    }

    /// <summary>Adds a tween that starts together with the last appended one (at 0 when none was appended).</summary>
    public Sequence Join(Tween tween)
    {
        AddTween(_lastAppendStart, tween);
        return this;
    }

    /// <summary>Adds a tween at a point of the time line, in seconds.</summary>
    public Sequence Insert(float atTime, Tween tween)
    {
        AddTween(Math.Max(0f, atTime), tween);
        return this;
    }

    /// <summary>Adds a callback after everything already on the time line.</summary>
    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ThrowIfStarted();
        _items.Add(new Item(_duration, null, callback));
        return this;
    }

    /// <summary>Adds a callback at a point of the time line, in seconds.</summary>
    public Sequence InsertCallback(float atTime, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ThrowIfStarted();
        atTime = Math.Max(0f, atTime);
        _items.Add(new Item(atTime, null, callback));
        _duration = Math.Max(_duration, atTime);
        return this;
    }

    /// <summary>Adds an empty stretch after everything already on the time line.</summary>
    public Sequence AppendInterval(float seconds)
    {
        ThrowIfStarted();
        _duration += Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Adds an empty stretch before everything on the time line.</summary>
    public Sequence PrependInterval(float seconds)
    {
        ThrowIfStarted();
        seconds = Math.Max(0f, seconds);
        foreach (Item item in _items)
        {
            item.Start += seconds;
        }

        _lastAppendStart += seconds;
        _duration += seconds;
        return this;
    }

    private void AddTween(float start, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        ThrowIfStarted();
        if (ReferenceEquals(tween, this) || tween.Parent is not null || tween.HasStarted || !tween.IsActive)
        {
            throw new InvalidOperationException("Only a new tween that is in no other sequence can be put in a sequence.");
        }

        if (tween.Loops < 0)
        {
            // An endless child would hold the sequence forever; it plays one loop.
            Log.Warning("A tween with endless loops was put in a sequence; it plays one loop there.");
            tween.SetLoopsCore(1, tween.LoopType);
        }

        Runner.Detach(tween);
        tween.Parent = this;
        _items.Add(new Item(start, tween, null));
        _duration = Math.Max(_duration, start + tween.TotalDuration);
    }

    private void ThrowIfStarted()
    {
        if (HasStarted || !IsActive)
        {
            throw new InvalidOperationException("A sequence cannot change once it has started.");
        }
    }

    private protected override void Startup()
    {
        _position = 0f;
    }

    private protected override void Apply(float positionInLoop, int loopIndex, bool forward)
    {
        float target = forward ? positionInLoop : _duration - positionInLoop;
        if (target >= _position)
        {
            MoveForward(target);
        }
        else
        {
            MoveBackward(target);
        }

        _position = target;
    }

    private void MoveForward(float target)
    {
        for (int i = 0; i < _items.Count; i++)
        {
            Item item = _items[i];
            if (item.Start > target)
            {
                continue;
            }

            if (item.Callback is not null)
            {
                if (!item.Fired)
                {
                    item.Fired = true;
                    item.Callback();
                    if (IsKilled)
                    {
                        return;
                    }
                }

                continue;
            }

            Tween tween = item.Tween!;
            if (tween.IsKilled)
            {
                continue;
            }

            float total = tween.TotalDuration;
            float local = target - item.Start;
            if (tween.IsComplete && local >= total)
            {
                continue;
            }

            tween.GotoTime(Math.Min(local, total), forceEnd: local >= total);
            if (IsKilled)
            {
                return;
            }
        }
    }

    private void MoveBackward(float target)
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            Item item = _items[i];
            if (item.Callback is not null)
            {
                if (item.Fired && target < item.Start)
                {
                    item.Fired = false;
                    item.Callback();
                    if (IsKilled)
                    {
                        return;
                    }
                }

                continue;
            }

            Tween tween = item.Tween!;
            if (tween.IsKilled || !tween.HasStarted)
            {
                continue;
            }

            float local = target - item.Start;
            if (local < 0f && tween.Elapsed <= 0f)
            {
                continue;
            }

            tween.GotoTime(Math.Clamp(local, -1f, tween.TotalDuration), forceEnd: false);
        }
    }

    private protected override void OnLoopStart(int loopIndex)
    {
        if (LoopType != LoopType.Yoyo)
        {
            RewindCore();
        }
    }

    private protected override void RewindCore()
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            Item item = _items[i];
            item.Fired = false;
            item.Tween?.Rewind();
        }

        _position = 0f;
    }

    internal void KillChildren()
    {
        foreach (Item item in _items)
        {
            if (item.Tween is { } tween)
            {
                if (tween is Sequence nested)
                {
                    nested.KillChildren();
                }

                tween.MarkKilledByParent();
            }
        }
    }

    private sealed class Item
    {
        public Item(float start, Tween? tween, Action? callback)
        {
            Start = start;
            Tween = tween;
            Callback = callback;
        }

        public float Start { get; set; }

        public Tween? Tween { get; }

        public Action? Callback { get; }

        public bool Fired { get; set; }
    }
}

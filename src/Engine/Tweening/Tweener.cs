using System;

namespace Engine.Tweening;

/// <summary>
/// A tween of one value read through a getter and written through a setter. The start value is read when the
/// tween starts playing (after its delay). Main thread only.
/// </summary>
/// <typeparam name="T">The value type: a number, a vector or a colour.</typeparam>
public abstract class Tweener<T> : Tween
    where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T>? _setter;
    private readonly float _duration;
    private readonly T _endValue;
    private T _start;
    private T _change;

    internal Tweener(TweenRunner runner, Func<T> getter, Action<T>? setter, T endValue, float duration)
        : base(runner)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter;
        _endValue = endValue;
        _duration = Math.Max(0f, duration);
    }

    /// <inheritdoc />
    public override float Duration => _duration;

    /// <summary>The value read when the tween started (default before that).</summary>
    public T StartValue => _start;

    /// <summary>The end value as given (a change when the tween is relative).</summary>
    public T EndValue => _endValue;

    internal override bool IsSequence => false;

    private protected override void Startup()
    {
        _start = _getter();
        _change = IsRelative ? _endValue : AbsoluteChange(_start, _endValue);
    }

    /// <summary>The change from a start to an absolute end value.</summary>
    private protected virtual T AbsoluteChange(T start, T end) => Subtract(end, start);

    private protected override void Apply(float positionInLoop, int loopIndex, bool forward)
    {
        float t = _duration <= 0f ? 1f : positionInLoop / _duration;
        if (!forward)
        {
            t = 1f - t;
        }

        float eased = Eases.Evaluate(Ease, t);
        T value = Add(_start, Scale(_change, eased));
        if (LoopType == LoopType.Incremental && loopIndex > 0)
        {
            value = Add(value, Scale(_change, loopIndex));
        }

        Write(value);
    }

    /// <summary>Writes a value to the animated property.</summary>
    private protected virtual void Write(T value) => _setter!(value);

    private protected abstract T Add(T left, T right);

    private protected abstract T Subtract(T left, T right);

    private protected abstract T Scale(T value, float factor);
}

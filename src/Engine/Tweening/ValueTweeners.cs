/*
 * Supplies the arithmetic that Tweener<T> needs for each value type it can animate. At startup the
 * base class uses Subtract to turn an absolute end value into a change; on each update it scales
 * that change by the eased fraction, adds it to the start and passes the result to the setter.
 */
using System;
using System.Numerics;

namespace Engine.Tweening;

internal sealed class FloatTweener : Tweener<float>
{
    /// <summary>
    /// The base constructor throws on a null getter and treats a negative duration as 0. The setter
    /// must not be null, because Write isn't overridden here and calls it directly.
    /// </summary>
    public FloatTweener(TweenRunner runner, Func<float> getter, Action<float> setter, float endValue, float duration)
        : base(runner, getter, setter, endValue, duration)
    {
    }

    private protected override float Add(float left, float right) => left + right;

    /// <summary>
    /// Called with the end first: from 2 to 10 the change is 8, and at an eased 0.25 the value
    /// written is 2 + 8 * 0.25 = 4.
    /// </summary>
    private protected override float Subtract(float left, float right) => left - right;

    private protected override float Scale(float value, float factor) => value * factor;
}

internal sealed class Vector2Tweener : Tweener<Vector2>
{
    public Vector2Tweener(TweenRunner runner, Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
        : base(runner, getter, setter, endValue, duration)
    {
    }

    private protected override Vector2 Add(Vector2 left, Vector2 right) => left + right;

    private protected override Vector2 Subtract(Vector2 left, Vector2 right) => left - right;

    private protected override Vector2 Scale(Vector2 value, float factor) => value * factor;
}

internal sealed class Vector3Tweener : Tweener<Vector3>
{
    public Vector3Tweener(TweenRunner runner, Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
        : base(runner, getter, setter, endValue, duration)
    {
    }

    private protected override Vector3 Add(Vector3 left, Vector3 right) => left + right;

    private protected override Vector3 Subtract(Vector3 left, Vector3 right) => left - right;

    private protected override Vector3 Scale(Vector3 value, float factor) => value * factor;
}

internal sealed class ColorTweener : Tweener<Color>
{
    public ColorTweener(TweenRunner runner, Func<Color> getter, Action<Color> setter, Color endValue, float duration)
        : base(runner, getter, setter, endValue, duration)
    {
    }

    private protected override Color Add(Color left, Color right) => left + right;

    /// <summary>
    /// Components of the change can be negative: going from 1 to 0 gives -1.
    /// </summary>
    private protected override Color Subtract(Color left, Color right) => left - right;

    private protected override Color Scale(Color value, float factor) => value * factor;
}

using System;
using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// Creates and manages the tweens of the current world. New tweens use <see cref="DefaultEase"/>, which is
/// <see cref="Ease.OutQuad"/> unless changed, scaled time, no delay and one loop. Main thread only.
/// </summary>
public static class TweenEngine
{
    /// <summary>The ease given to new tweens; <see cref="Ease.OutQuad"/> in a new world. Main thread only.</summary>
    public static Ease DefaultEase
    {
        get => TweenRunner.Current.DefaultEase;
        set => TweenRunner.Current.DefaultEase = value;
    }

    /// <summary>Room reserved for tweens; grows when more are alive at once. Main thread only.</summary>
    public static int TweenCapacity => TweenRunner.Current.TweenCapacity;

    /// <summary>Room reserved for sequences; grows when more are alive at once. Main thread only.</summary>
    public static int SequenceCapacity => TweenRunner.Current.SequenceCapacity;

    /// <summary>Reserves room for that many tweens and sequences; more may still be created. Main thread only.</summary>
    public static void SetCapacity(int tweens, int sequences) => TweenRunner.Current.SetCapacity(tweens, sequences);

    /// <summary>Number of live tweens driven by the engine (sequences included, their children not). Main thread only.</summary>
    public static int PlayingCount => TweenRunner.Current.CountPlaying(null);

    /// <summary>Number of live top-level tweens tied to a target. Main thread only.</summary>
    public static int PlayingCountOf(object target) => TweenRunner.Current.CountPlaying(target);

    /// <summary>Tweens a number from its current value. Main thread only.</summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration)
        => Register(new FloatTweener(TweenRunner.Current, getter, setter, endValue, duration));

    /// <summary>Tweens a 2D vector from its current value. Main thread only.</summary>
    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
        => Register(new Vector2Tweener(TweenRunner.Current, getter, setter, endValue, duration));

    /// <summary>Tweens a 3D vector from its current value. Main thread only.</summary>
    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
        => Register(new Vector3Tweener(TweenRunner.Current, getter, setter, endValue, duration));

    /// <summary>Tweens a colour from its current value. Main thread only.</summary>
    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
        => Register(new ColorTweener(TweenRunner.Current, getter, setter, endValue, duration));

    /// <summary>Starts an empty sequence; fill it in the same frame. Main thread only.</summary>
    public static Sequence Sequence() => Register(new Sequence(TweenRunner.Current));

    /// <summary>Kills every live tween, completing them when asked; returns how many. Main thread only.</summary>
    public static int KillAll(bool complete = false) => TweenRunner.Current.KillAll(complete);

    /// <summary>Kills the live top-level tweens tied to a target; returns how many. Main thread only.</summary>
    public static int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return TweenRunner.Current.KillTarget(target, complete);
    }

    internal static T Register<T>(T tween)
        where T : Tween
    {
        tween.Runner.Add(tween);
        return tween;
    }
}

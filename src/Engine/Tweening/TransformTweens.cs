using System.Numerics;

namespace Engine.Tweening;

/// <summary>Tweens of a transform's scale, local position and local rotation, tied to the transform. Main thread only.</summary>
public static class TransformTweens
{
    /// <summary>Tweens the local scale to a uniform value on all three axes.</summary>
    public static Tweener<Vector3> ScaleTo(this Transform transform, float endValue, float duration)
        => transform.ScaleTo(new Vector3(endValue), duration);

    /// <summary>Tweens the local scale to a value per axis.</summary>
    public static Tweener<Vector3> ScaleTo(this Transform transform, Vector3 endValue, float duration)
        => TweenEngine.To(() => transform.LocalScale, v => transform.LocalScale = v, endValue, duration).SetTarget(transform);

    /// <summary>Tweens the x axis of the local scale.</summary>
    public static Tweener<float> ScaleXTo(this Transform transform, float endValue, float duration)
        => TweenEngine.To(() => transform.LocalScale.X, x => transform.LocalScale = transform.LocalScale with { X = x }, endValue, duration).SetTarget(transform);

    /// <summary>Tweens the y axis of the local scale.</summary>
    public static Tweener<float> ScaleYTo(this Transform transform, float endValue, float duration)
        => TweenEngine.To(() => transform.LocalScale.Y, y => transform.LocalScale = transform.LocalScale with { Y = y }, endValue, duration).SetTarget(transform);

    /// <summary>Tweens the local position.</summary>
    public static Tweener<Vector3> MoveLocalTo(this Transform transform, Vector3 endValue, float duration)
        => TweenEngine.To(() => transform.LocalPosition, v => transform.LocalPosition = v, endValue, duration).SetTarget(transform);

    /// <summary>
    /// Tweens the local rotation through Euler angles in degrees, so turns of 360 degrees or more play in full. Made
    /// relative, the angles turn the object from its rotation at the start about its own axes.
    /// </summary>
    public static Tweener<Vector3> RotateLocalTo(this Transform transform, Vector3 endAngles, float duration)
        => TweenEngine.Register(new RotationTweener(TweenRunner.Current, transform, endAngles, duration)).SetTarget(transform);
}

using System.Numerics;

namespace Engine.Tweening;

// Rotation runs on Euler angles so that a full turn (360 degrees) is a turn and not a no-op.
internal sealed class RotationTweener : Tweener<Vector3>
{
    private readonly Transform _transform;
    private Quaternion _startRotation;
    private Vector3 _startAngles;

    public RotationTweener(TweenRunner runner, Transform transform, Vector3 endAngles, float duration)
        : base(runner, () => transform.LocalEulerAngles, null, endAngles, duration)
    {
        _transform = transform;
    }

    private protected override void Startup()
    {
        _startRotation = _transform.LocalRotation;
        base.Startup();
        _startAngles = StartValue;
    }

    // Relative turns compose with the rotation at the start about the object's own axes.
    private protected override void Write(Vector3 value) => _transform.LocalRotation = IsRelative
        ? Quaternion.Normalize(_startRotation * Transform.FromEuler(value - _startAngles))
        : Transform.FromEuler(value);

    // To an absolute rotation each axis takes the short way round; relative turns play in full.
    private protected override Vector3 AbsoluteChange(Vector3 start, Vector3 end) => new(Shortest(end.X - start.X), Shortest(end.Y - start.Y), Shortest(end.Z - start.Z));

    private static float Shortest(float degrees)
    {
        float d = degrees % 360f;
        if (d > 180f)
        {
            d -= 360f;
        }
        else if (d < -180f)
        {
            d += 360f;
        }

        return d;
    }

    private protected override Vector3 Add(Vector3 left, Vector3 right) => left + right;

    private protected override Vector3 Subtract(Vector3 left, Vector3 right) => left - right;

    private protected override Vector3 Scale(Vector3 value, float factor) => value * factor;
}

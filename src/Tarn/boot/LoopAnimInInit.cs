using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Tarn;

/// <summary>An endless scale or spin loop for a widget of the boot screen, restarted each time it is enabled. Main thread only.</summary>
public class LoopAnimInInit : Behaviour
{
    private const float StepSeconds = 1f;

    /// <summary>The loop to play; set in the scene. A value that <see cref="AnimLoopType"/> does not name plays nothing.</summary>
    public AnimLoopType loopType;

    // Field names fixed by the system's contract.
#pragma warning disable IDE1006
    private RectTransform? rect;
    private Sequence? sequence;
#pragma warning restore IDE1006

    /// <summary>The loop running now, or null.</summary>
    internal Sequence? Running => sequence;

    /// <inheritdoc/>
    public override void OnCreated()
    {
        rect = Transform as RectTransform ?? SceneObject.Add<RectTransform>();
    }

    /// <inheritdoc/>
    public override void OnEnabled()
    {
        switch (loopType)
        {
            case AnimLoopType.Scale:
                sequence = TweenEngine.Sequence()
                    .Append(rect!.ScaleTo(1.2f, StepSeconds))
                    .Append(rect!.ScaleTo(1f, StepSeconds))
                    .SetDelay(1f)
                    .SetLoops(-1, LoopType.Restart);
                break;
            case AnimLoopType.ClockwiseRotation:
                sequence = Spin(-360f);
                break;
            case AnimLoopType.CounterClockwiseRotation:
                sequence = Spin(360f);
                break;
        }
    }

    /// <inheritdoc/>
    public override void OnDisabled()
    {
        // An endless sequence does not finish by itself, so it is killed before the reference is
        // dropped.
        sequence?.Kill();
        sequence = null;
    }

    private Sequence Spin(float degrees)
    {
        // A relative full turn ends at the starting angle, and linear easing keeps the speed even,
        // so the restart is not visible.
        return TweenEngine.Sequence()
            .Append(rect!.RotateLocalTo(new Vector3(0f, 0f, degrees), StepSeconds).SetRelative().SetEase(Ease.Linear))
            .SetLoops(-1, LoopType.Restart);
    }
}

using System.Collections;
using System.Numerics;
using Engine;

namespace Tarn;

/// <summary>An endless scale or spin loop for a widget of the boot screen, restarted each time it is enabled. Main thread only.</summary>
public class LoopAnimInInit : Behaviour
{
    private const float StartDelaySeconds = 1f;
    private const float StepSeconds = 1f;
    private const float ScaleUp = 1.2f;

    public AnimLoopType loopType;

    private Transform? rect;
    private Routine? sequence;

    public override void OnCreated()
    {
        rect = Transform;
    }

    public override void OnEnabled()
    {
        switch (loopType)
        {
            case AnimLoopType.Scale:
                sequence = StartRoutine(ScaleLoop());
                break;
            case AnimLoopType.ClockwiseRotation:
                sequence = StartRoutine(SpinLoop(-360f));
                break;
            case AnimLoopType.CounterClockwiseRotation:
                sequence = StartRoutine(SpinLoop(360f));
                break;
        }
    }

    public override void OnDisabled()
    {
        StopRoutine(sequence);
        sequence = null;
    }

    /// <summary>Whether a loop runs now.</summary>
    internal bool IsLooping => sequence is { IsDone: false };

    private IEnumerator ScaleLoop()
    {
        yield return new WaitSeconds(StartDelaySeconds);
        while (true)
        {
            float from = rect!.LocalScale.X;
            yield return ScaleTo(from, ScaleUp);
            yield return ScaleTo(ScaleUp, 1f);
        }
    }

    private IEnumerator ScaleTo(float from, float to)
    {
        float elapsed = 0f;
        while (elapsed < StepSeconds)
        {
            yield return null;
            elapsed += Time.DeltaTime;
            float t = System.Math.Min(1f, elapsed / StepSeconds);
            float eased = 1f - ((1f - t) * (1f - t));
            float scale = from + ((to - from) * eased);
            rect!.LocalScale = new Vector3(scale, scale, scale);
        }
    }

    private IEnumerator SpinLoop(float degrees)
    {
        while (true)
        {
            Quaternion start = rect!.LocalRotation;
            float elapsed = 0f;
            while (elapsed < StepSeconds)
            {
                yield return null;
                elapsed += Time.DeltaTime;
                float t = System.Math.Min(1f, elapsed / StepSeconds);
                float radians = degrees * t * (System.MathF.PI / 180f);
                rect.LocalRotation = start * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, radians);
            }
        }
    }
}

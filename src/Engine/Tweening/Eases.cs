/*
 * Turns linear progress into eased progress with one formula per curve. It keeps no state, so a
 * result depends only on the arguments. The range ends are settled before the switch picks a
 * formula, and the back curves leave 0..1 in between.
 */
using System;

namespace Engine.Tweening;

/// <summary>Evaluates ease curves. Any thread.</summary>
public static class Eases
{
    // The usual overshoot of the back curves (about 10 %).
    private const float BackOvershoot = 1.70158f;

    /// <summary>The eased progress for a linear progress <paramref name="t"/> in 0..1 (0 gives 0, 1 gives 1).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // The ends skip the formulas, so rounding cannot leave a finished curve just off 1. An
        // undefined ease therefore throws only for progress strictly between 0 and 1.
        if (t <= 0f)
        {
            return 0f;
        }

        if (t >= 1f)
        {
            return 1f;
        }

        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return t * (2f - t);
            case Ease.InOutQuad:
                // The second half mirrors the first about the midpoint: 0.25 gives 0.125, 0.75
                // gives 0.875.
                return t < 0.5f ? 2f * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 2f) / 2f);
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                {
                    float u = t - 1f;
                    return (u * u * u) + 1f;
                }

            case Ease.InOutCubic:
                return t < 0.5f ? 4f * t * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 3f) / 2f);
            case Ease.InBack:
                // Negative until t reaches about 0.63; 0.5 gives about -0.088.
                return t * t * (((BackOvershoot + 1f) * t) - BackOvershoot);
            case Ease.OutBack:
                {
                    // Here u runs from -1 to 0; t = 0.5 gives about 1.088.
                    float u = t - 1f;
                    return (u * u * (((BackOvershoot + 1f) * u) + BackOvershoot)) + 1f;
                }

            case Ease.InOutBack:
                {
                    // Both halves give 0.5 at the midpoint, so the curve has no jump; 0.25 gives
                    // about -0.1.
                    const float Overshoot = BackOvershoot * 1.525f;
                    return t < 0.5f
                        ? MathF.Pow(2f * t, 2f) * ((((Overshoot + 1f) * 2f) * t) - Overshoot) / 2f
                        : ((MathF.Pow((2f * t) - 2f, 2f) * (((Overshoot + 1f) * ((t * 2f) - 2f)) + Overshoot)) + 2f) / 2f;
                }

            case Ease.InSine:
                return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine:
                return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine:
                return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            default:
                throw new ArgumentOutOfRangeException(nameof(ease), ease, "Unknown ease.");
        }
    }
}

using System;
using Engine;
using Engine.UI;

namespace Prism.UIFramework;

/// <summary>
/// Fades the target's canvas group linearly in (0 to 1) or out (1 to 0) over scaled time, then restores full opacity
/// and calls back on the next frame. A new fade ends the running one at once. Main thread only.
/// </summary>
public class SimpleFadeTransition : ATransitionComponent
{
    // Names fixed by the system's contract; the template loader writes the serialized ones, so they are not readonly.
#pragma warning disable IDE0044, IDE1006
    [Serialized]
    private float fadeDuration = 0.5f;

    [Serialized]
    private bool fadeOut = false;

    private CanvasGroup? canvasGroup;
    private float timer;
    private Action? currentAction;
    private float startValue;
    private float endValue;
    private bool shouldAnimate;
#pragma warning restore IDE0044, IDE1006

    /// <inheritdoc/>
    public override void Animate(Transform target, Action callWhenFinished)
    {
        if (currentAction is not null)
        {
            if (canvasGroup)
            {
                canvasGroup!.Alpha = endValue;
            }

            Action previous = currentAction;
            currentAction = null;
            previous();
        }

        canvasGroup = target.SceneObject.Get<CanvasGroup>() ?? target.SceneObject.Add<CanvasGroup>();
        startValue = fadeOut ? 1f : 0f;
        endValue = fadeOut ? 0f : 1f;
        currentAction = callWhenFinished;
        timer = fadeDuration;
        canvasGroup.Alpha = startValue;
        shouldAnimate = true;
    }

    /// <summary>Ends a running fade of the target at full opacity, without calling back.</summary>
    public override void Cancel(Transform target)
    {
        if (!shouldAnimate || !canvasGroup || !ReferenceEquals(canvasGroup!.SceneObject, target.SceneObject))
        {
            return;
        }

        canvasGroup.Alpha = 1f;
        currentAction = null;
        shouldAnimate = false;
        timer = 0f;
    }

    /// <inheritdoc/>
    public override void OnUpdate()
    {
        if (!shouldAnimate)
        {
            return;
        }

        if (timer > 0f)
        {
            timer -= Time.DeltaTime;
            float k = Math.Clamp(timer / fadeDuration, 0f, 1f);
            SetAlpha(endValue + ((startValue - endValue) * k));
            return;
        }

        SetAlpha(1f);
        Action? finished = currentAction;
        currentAction = null;
        shouldAnimate = false;
        finished?.Invoke();
    }

    private void SetAlpha(float alpha)
    {
        if (canvasGroup)
        {
            canvasGroup!.Alpha = alpha;
        }
    }
}

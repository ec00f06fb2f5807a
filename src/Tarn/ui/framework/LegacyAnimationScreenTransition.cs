using System;
using System.Collections;
using Engine;
using Engine.UI;

namespace Prism.UIFramework.Examples;

/// <summary>Plays a clip on the target's clip animation, forwards or backwards, and calls back after the clip's length. Main thread only.</summary>
public class LegacyAnimationScreenTransition : ATransitionComponent
{
    // Names fixed by the system's contract; the template loader writes the serialized ones, so they are not readonly.
#pragma warning disable IDE0044, IDE1006
    [Serialized]
    private AnimationClip? clip = null;

    [Serialized]
    private bool playReverse = false;

    private Action? previousCallbackWhenFinished;
#pragma warning restore IDE0044, IDE1006
    private ClipAnimation? _playing;

    /// <inheritdoc/>
    public override void Animate(Transform target, Action callWhenFinished)
    {
        FinishPrevious();
        ClipAnimation? animation = target.SceneObject.Get<ClipAnimation>();
        if (!animation)
        {
            Log.Error("[LegacyAnimationScreenTransition] No Animation component in " + target.ToString());
            callWhenFinished?.Invoke();
            return;
        }

        animation!.Clip = clip;
        _playing = animation;
        StartRoutine(PlayAnimationRoutine(animation, callWhenFinished));
    }

    /// <summary>
    /// Ends a running clip on the target without calling back and leaves the target in the pose the clip starts from:
    /// the fully shown one, which an in-transition ends on.
    /// </summary>
    public override void Cancel(Transform target)
    {
        ClipAnimation? animation = _playing;
        if (!animation || !ReferenceEquals(animation!.SceneObject, target.SceneObject))
        {
            return;
        }

        _playing = null;
        previousCallbackWhenFinished = null;
        StopAllRoutines();
        animation.Stop();
        if (clip is not null)
        {
            animation.Sample(clip, playReverse ? clip.Length : 0f);
        }
    }

    private IEnumerator PlayAnimationRoutine(ClipAnimation animation, Action callWhenFinished)
    {
        previousCallbackWhenFinished = callWhenFinished;
        foreach (AnimationState state in animation)
        {
            // Reverse play starts at the end and runs down: a 2-second clip begins at Time 2 with
            // Speed -1 and reaches 0 after the same 2 seconds.
            if (playReverse)
            {
                state.Time = state.Clip.Length;
                state.Speed = -1f;
            }
            else
            {
                state.Time = 0f;
                state.Speed = 1f;
            }
        }

        animation.Play();
        // The wait follows the serialized clip, not the animation's states; with no clip it is
        // zero seconds and the callback still comes.
        yield return new WaitSeconds(clip is null ? 0f : clip.Length);
        FinishPrevious();
    }

    private void FinishPrevious()
    {
        Action? previous = previousCallbackWhenFinished;
        previousCallbackWhenFinished = null;
        _playing = null;
        previous?.Invoke();
        StopAllRoutines();
    }
}

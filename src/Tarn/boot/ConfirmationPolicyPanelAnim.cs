using System;
using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using Engine;

namespace Halcyon.Animation;

/// <summary>Scales the agreement dialog in and out over a fading black backdrop. Main thread only.</summary>
public class ConfirmationPolicyPanelAnim : Behaviour
{
    private const float Seconds = 0.15f;
    private const float BackdropAlpha = 0.5f;

    [Serialized]
    private SceneObject? panel = null;

    [Serialized]
    private Component? blackImg = null;

    private readonly List<Routine> tweens;

    public ConfirmationPolicyPanelAnim()
    {
        tweens = new List<Routine>();
    }

    internal Component? Backdrop => blackImg;

    /// <summary>The backdrop's alpha now.</summary>
    internal float BlackAlpha { get; private set; }

    public void Init()
    {
        panel!.Transform.LocalScale = Vector3.Zero;
        BlackAlpha = 0f;
    }

    public void PlayEnter()
    {
        tweens.Add(StartRoutine(Animate(1f, BackdropAlpha, null)));
    }

    public void PlayExit(Action? callback)
    {
        tweens.Add(StartRoutine(Animate(0f, 0f, callback)));
    }

    public void ClearAnim()
    {
        foreach (Routine tween in tweens)
        {
            StopRoutine(tween);
        }

        tweens.Clear();
    }

    private IEnumerator Animate(float scaleTo, float alphaTo, Action? callback)
    {
        Transform target = panel!.Transform;
        float scaleFrom = target.LocalScale.X;
        float alphaFrom = BlackAlpha;
        float elapsed = 0f;
        while (elapsed < Seconds)
        {
            yield return null;
            elapsed += Time.DeltaTime;
            float t = Math.Min(1f, elapsed / Seconds);
            float eased = 1f - ((1f - t) * (1f - t));
            float scale = scaleFrom + ((scaleTo - scaleFrom) * eased);
            target.LocalScale = new Vector3(scale, scale, scale);
            BlackAlpha = alphaFrom + ((alphaTo - alphaFrom) * eased);
        }

        callback?.Invoke();
    }
}

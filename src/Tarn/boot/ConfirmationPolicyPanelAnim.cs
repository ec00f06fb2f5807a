using System;
using System.Collections.Generic;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Halcyon.Animation;

/// <summary>Scales the agreement dialog in and out over a fading black backdrop. Main thread only.</summary>
public class ConfirmationPolicyPanelAnim : Behaviour
{
    private const float Seconds = 0.15f;
    private const float BackdropAlpha = 0.5f;

    // Names fixed by the system's contract; the template loader writes the serialized ones, so they are not readonly.
#pragma warning disable IDE0044, IDE1006
    [Serialized]
    private RectTransform? panel = null;

    [Serialized]
    private Image? blackImg = null;

    private readonly List<Tween> tweens;
#pragma warning restore IDE0044, IDE1006

    /// <summary>An animation with no tweens running yet.</summary>
    public ConfirmationPolicyPanelAnim()
    {
        tweens = new List<Tween>();
    }

    internal RectTransform? Dialog => panel;

    internal Image? Backdrop => blackImg;

    /// <summary>Sets the start of the entry at once: the dialog scaled to 0, the backdrop black and fully clear.</summary>
    public void Init()
    {
        panel!.LocalScale = Vector3.Zero;
        blackImg!.Color = new Color(0f, 0f, 0f, 0f);
    }

    /// <summary>Fades the backdrop to half black and scales the dialog up to full size, both over 0.15 s.</summary>
    public void PlayEnter()
    {
        tweens.Add(blackImg!.FadeTo(BackdropAlpha, Seconds));
        tweens.Add(panel!.ScaleTo(1f, Seconds));
    }

    /// <summary>Scales the dialog down to 0 and fades the backdrop out, both over 0.15 s; <paramref name="callback"/>, when given, runs once the fade ends.</summary>
    public void PlayExit(Action? callback)
    {
        tweens.Add(panel!.ScaleTo(0f, Seconds));
        // Both exit tweens last the same time, so the fade's completion can stand for the end of
        // the whole exit.
        Tweener<float> fade = blackImg!.FadeTo(0f, Seconds);
        if (callback is not null)
        {
            fade.OnComplete(callback);
        }

        tweens.Add(fade);
    }

    /// <summary>Kills the tweens of the last enter and exit without completing them.</summary>
    public void ClearAnim()
    {
        foreach (Tween tween in tweens)
        {
            tween.Kill();
        }

        tweens.Clear();
    }
}

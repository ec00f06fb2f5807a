/*
 * Animates the agreement dialog's scale and its backdrop's opacity together, and keeps the started
 * tweens in one list so that they can be stopped as a group. The caller runs ClearAnim, Init and
 * PlayEnter in that order to show the dialog, and ClearAnim before PlayExit to hide it. Finished
 * tweens stay listed until the next ClearAnim.
 */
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

    [Serialized]
    private RectTransform? panel = null;

    [Serialized]
    private Image? blackImg = null;

    private readonly List<Tween> tweens;

    public ConfirmationPolicyPanelAnim()
    {
        tweens = new List<Tween>();
    }

    internal RectTransform? Dialog => panel;

    internal Image? Backdrop => blackImg;

    public void Init()
    {
        panel!.LocalScale = Vector3.Zero;
        blackImg!.Color = new Color(0f, 0f, 0f, 0f);
    }

    public void PlayEnter()
    {
        tweens.Add(blackImg!.FadeTo(BackdropAlpha, Seconds));
        tweens.Add(panel!.ScaleTo(1f, Seconds));
    }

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

    public void ClearAnim()
    {
        foreach (Tween tween in tweens)
        {
            tween.Kill();
        }

        tweens.Clear();
    }
}

using System;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Tarn.UI;

/// <summary>The normal pop-up: the moving panel grows from nothing while the dark background fades in. Main thread only.</summary>
public class PopWindowNormalAnim : Behaviour
{
    // Field names fixed by the system's contract.
#pragma warning disable IDE1006
    private Sequence? sequence;
    private Image? blackImage;
    private RectTransform? rectTransformMove;
#pragma warning restore IDE1006

    /// <summary>Grows the moving panel from nothing while the background fades from clear to half-dark over <paramref name="moveTime"/>, then calls back; a running pop-up is dropped with its callback.</summary>
    public void PlayShowAni(Transform? moveTrans, Transform? blackTrans, Action? animEndCallback, float moveTime = 0.15f, Ease ease = Ease.OutQuad)
    {
        Action callback = () => animEndCallback?.Invoke();
        // The first image found is kept for later shows, even if another background is passed.
        if (!blackImage && blackTrans)
        {
            blackImage = blackTrans!.SceneObject.Get<Image>();
        }

        if (moveTrans)
        {
            // A transform that is not a RectTransform gives null here, and the panel then appears
            // without growing.
            rectTransformMove = moveTrans as RectTransform;
        }

        // The earlier sequence has to go first, or two would drive the same scale and colour.
        sequence?.Kill(false);
        sequence = TweenEngine.Sequence();
        if (blackImage)
        {
            blackImage!.Color = new Color(0f, 0f, 0f, 0f);
        }

        if (rectTransformMove)
        {
            rectTransformMove!.LocalScale = Vector3.Zero;
            sequence.Append(rectTransformMove.ScaleTo(1f, moveTime).SetEase(ease));
        }

        if (blackImage)
        {
            // Joined to run alongside the growth, up to a fixed half opacity rather than the
            // image's own.
            sequence.Join(blackImage!.FadeTo(0.5f, moveTime).SetEase(ease));
        }

        // Appended last and unconditionally, so the end is reported even when neither part can be
        // animated.
        sequence.AppendCallback(callback);
    }
}

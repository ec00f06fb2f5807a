using System;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Tarn.UI;

/// <summary>
/// The magic pop-up: the moving panel flies out of (or back into) another UI element while the dark background fades
/// to its own opacity in half the time. Main thread only.
/// </summary>
public class PopWindowMagicAnim : Behaviour
{
    // Field names fixed by the system's contract.
#pragma warning disable IDE1006
    private Sequence? sequence;
    private float blackBackgroundAlpha = 0.75f;
    private Image? blackImage;
#pragma warning restore IDE1006

    // The running hide and the panel it moves, so that a show coming before its end can undo it.
    private Sequence? _hideSequence;
    private Transform? _hidePanel;

    /// <summary>Flies the moving panel from <paramref name="targetTransform"/> into place as it grows, fades the background in to its own opacity in half the time, then calls back; a running one is dropped with its callback.</summary>
    public void PlayShowAni(Transform? targetTransform, Transform? moveTrans, Transform? blackTrans, Action? animEndCallback, float moveTime = 1.0f, Ease ease = Ease.OutQuad)
    {
        Action callback = () => animEndCallback?.Invoke();
        FindBlackImage(blackTrans);
        sequence?.Kill(false);
        sequence = TweenEngine.Sequence();
        if (blackImage)
        {
            blackImage!.Color = new Color(0f, 0f, 0f, 0f);
        }

        if (targetTransform && moveTrans)
        {
            Vector3 start = ConvertLocalPosition(targetTransform!.Parent, targetTransform.LocalPosition, moveTrans!.Parent);
            moveTrans.LocalScale = Vector3.Zero;
            moveTrans.LocalPosition = start;
            sequence.Append(moveTrans.MoveLocalTo(Vector3.Zero, moveTime));
            sequence.Join(moveTrans.ScaleTo(Vector3.One, moveTime).SetEase(ease));
        }

        if (blackImage)
        {
            sequence.Join(blackImage!.FadeTo(blackBackgroundAlpha, moveTime * 0.5f));
        }

        sequence.AppendCallback(callback);
    }

    /// <summary>Flies the moving panel into <paramref name="targetTransform"/> as it shrinks to nothing, fades the background out in half the time, then calls back; a running one is dropped with its callback.</summary>
    public void PlayHideAni(Transform? targetTransform, Transform? moveTrans, Transform? blackTrans, Action? animEndCallback, float moveTime = 1.0f, Ease ease = Ease.OutQuad)
    {
        Action callback = () => animEndCallback?.Invoke();
        FindBlackImage(blackTrans);
        sequence?.Kill(false);
        sequence = TweenEngine.Sequence();
        _hideSequence = sequence;
        _hidePanel = targetTransform && moveTrans ? moveTrans : null;
        if (targetTransform && moveTrans)
        {
            Vector3 end = ConvertLocalPosition(targetTransform!.Parent, targetTransform.LocalPosition, moveTrans!.Parent);
            moveTrans.LocalPosition = Vector3.Zero;
            sequence.Append(moveTrans.MoveLocalTo(end, moveTime));
            sequence.Join(moveTrans.ScaleTo(Vector3.Zero, moveTime).SetEase(ease));
        }

        if (blackImage)
        {
            sequence.Join(blackImage!.FadeTo(0f, moveTime * 0.5f));
        }

        sequence.AppendCallback(callback);
    }

    /// <summary>
    /// Ends a running hide without calling back and leaves the panel and the background where a show ends: the panel
    /// in place at full size, the background at its own opacity. Does nothing once the hide is over or replaced.
    /// </summary>
    internal void CancelHide()
    {
        if (_hideSequence is null || !ReferenceEquals(_hideSequence, sequence) || !_hideSequence.IsActive)
        {
            return;
        }

        _hideSequence.Kill(false);
        _hideSequence = null;
        sequence = null;
        if (_hidePanel)
        {
            _hidePanel!.LocalPosition = Vector3.Zero;
            _hidePanel.LocalScale = Vector3.One;
        }

        _hidePanel = null;
        if (blackImage)
        {
            Color color = blackImage!.Color;
            color.a = blackBackgroundAlpha;
            blackImage.Color = color;
        }
    }

    /// <summary>A point of <paramref name="transform"/>'s local space in <paramref name="targetTransform"/>'s local space; a missing transform stands for world space.</summary>
    public static Vector3 ConvertLocalPosition(Transform? transform, Vector3 localPosition, Transform? targetTransform)
    {
        Vector3 world = transform ? transform!.TransformPoint(localPosition) : localPosition;
        return targetTransform ? targetTransform!.InverseTransformPoint(world) : world;
    }

    // The background's target opacity is its own, read once, when the image is first found.
    private void FindBlackImage(Transform? blackTrans)
    {
        if (blackImage || !blackTrans)
        {
            return;
        }

        blackImage = blackTrans!.SceneObject.Get<Image>();
        if (blackImage)
        {
            blackBackgroundAlpha = blackImage!.Color.a;
        }
    }
}

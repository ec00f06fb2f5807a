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
    private Sequence? sequence;
    private float blackBackgroundAlpha = 0.75f;
    private Image? blackImage;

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

    public void PlayHideAni(Transform? targetTransform, Transform? moveTrans, Transform? blackTrans, Action? animEndCallback, float moveTime = 1.0f, Ease ease = Ease.OutQuad)
    {
        Action callback = () => animEndCallback?.Invoke();
        FindBlackImage(blackTrans);
        sequence?.Kill(false);
        sequence = TweenEngine.Sequence();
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

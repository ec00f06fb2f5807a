using Engine.UI;

namespace Engine.Tweening;

/// <summary>Tweens of UI components, tied to the component: image fade and colour, canvas-group fade, slider value. Main thread only.</summary>
public static class UITweens
{
    /// <summary>Tweens the alpha of a graphic's colour (an image's fade).</summary>
    public static Tweener<float> FadeTo(this Graphic graphic, float endAlpha, float duration)
        => TweenEngine.To(() => graphic.Color.a, a => graphic.Color.a = a, endAlpha, duration).SetTarget(graphic);

    /// <summary>Tweens a graphic's whole colour.</summary>
    public static Tweener<Color> ColorTo(this Graphic graphic, Color endValue, float duration)
        => TweenEngine.To(() => graphic.Color, c => graphic.Color = c, endValue, duration).SetTarget(graphic);

    /// <summary>Tweens a canvas group's alpha.</summary>
    public static Tweener<float> FadeTo(this CanvasGroup group, float endAlpha, float duration)
        => TweenEngine.To(() => group.Alpha, a => group.Alpha = a, endAlpha, duration).SetTarget(group);

    /// <summary>Tweens a slider's value (its listeners run on each change).</summary>
    public static Tweener<float> ValueTo(this Slider slider, float endValue, float duration)
        => TweenEngine.To(() => slider.Value, v => slider.Value = v, endValue, duration).SetTarget(slider);

    /// <summary>Tweens a rectangle's anchored position.</summary>
    public static Tweener<System.Numerics.Vector2> AnchoredMoveTo(this RectTransform rect, System.Numerics.Vector2 endValue, float duration)
        => TweenEngine.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, endValue, duration).SetTarget(rect);
}

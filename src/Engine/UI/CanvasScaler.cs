using System;

namespace Engine.UI;

/// <summary>
/// Scales the canvas on the same object so that a reference resolution fills the screen: by width, by height or a
/// blend of both (<see cref="MatchWidthOrHeight"/> 0 matches the width, 1 the height). Main thread only.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    /// <summary>Design width in canvas units.</summary>
    public float ReferenceWidth = 720f;

    /// <summary>Design height in canvas units.</summary>
    public float ReferenceHeight = 1280f;

    /// <summary>0 scales by width, 1 by height, between blends the two.</summary>
    public float MatchWidthOrHeight;

    /// <inheritdoc />
    public override void OnCreated()
    {
        if (SceneObject.Get<Canvas>() is { } canvas)
        {
            UIState.PlaceCanvas(canvas, Application.ScreenWidth, Application.ScreenHeight);
        }
    }

    /// <summary>The scale factor for a screen size in pixels.</summary>
    public float ScaleFor(int screenWidth, int screenHeight)
    {
        if (ReferenceWidth <= 0f || ReferenceHeight <= 0f || screenWidth <= 0 || screenHeight <= 0)
        {
            return 1f;
        }

        float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        float byWidth = MathF.Log2(screenWidth / ReferenceWidth);
        float byHeight = MathF.Log2(screenHeight / ReferenceHeight);
        return MathF.Pow(2f, byWidth + ((byHeight - byWidth) * m));
    }
}

/*
 * Builds canvases and positioned rectangles for UI tests, in design units. MakeCanvas supplies the
 * root and Child places a new object under any component's transform. Centered and FullScreen are
 * anchor presets over Child, and ImageOn puts a coloured image on the result.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Builds small UI trees: a 720-wide design canvas on the default 540 x 960 screen (scale 0.75).</summary>
internal static class UIFixture
{
    public static Canvas MakeCanvas(string name = "Canvas", int order = 0, bool raycaster = true)
    {
        var so = new SceneObject(name);
        Canvas canvas = so.Add<Canvas>();
        canvas.SortingOrder = order;
        CanvasScaler scaler = so.Add<CanvasScaler>();
        // Both ratios are 0.75 (540 / 720 and 960 / 1280), so one factor turns design units into
        // pixels on either axis.
        scaler.ReferenceWidth = 720f;
        scaler.ReferenceHeight = 1280f;
        if (raycaster)
        {
            so.Add<Raycaster>();
        }

        return canvas;
    }

    public static RectTransform Child(Component parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 position)
    {
        var so = new SceneObject(name);
        RectTransform rt = so.Add<RectTransform>();
        rt.SetParent(parent.Transform, false);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.SizeDelta = sizeDelta;
        rt.AnchoredPosition = position;
        return rt;
    }

    /// <summary>
    /// With both anchors in the middle, sizeDelta is the plain size and x, y the offset from the
    /// parent's centre: x = -200 on the canvas lands at 270 - 150 = 120 px.
    /// </summary>
    public static RectTransform Centered(Component parent, string name, float width, float height, float x = 0f, float y = 0f)
        => Child(parent, name, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(width, height), new Vector2(x, y));

    /// <summary>
    /// Anchors at opposite corners with a zero sizeDelta make the child exactly as large as its
    /// parent.
    /// </summary>
    public static RectTransform FullScreen(Component parent, string name)
        => Child(parent, name, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);

    public static Image ImageOn(RectTransform rect, Color color)
    {
        Image image = rect.SceneObject.Add<Image>();
        image.Color = color;
        return image;
    }
}

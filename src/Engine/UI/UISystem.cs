using System;
using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The UI of the current world: each frame, in the layout phase, it lays out every active root canvas and builds
/// <see cref="DrawList"/>; in the input phase it turns queued pointer presses into pointer events. Pointer positions
/// are screen pixels with the origin at the top left and y down (as a window reports them). Main thread only.
/// </summary>
public static class UISystem
{
    /// <summary>Glyph metrics for text layout; headless metrics unless a window backend set its own. Main thread only.</summary>
    public static ITextMetrics Metrics
    {
        get => UIState.Current.Metrics;
        set => UIState.Current.Metrics = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The draw list built by the last layout (empty before the first). Main thread only.</summary>
    public static DrawList DrawList => UIState.Current.DrawList;

    /// <summary>Whether the engine lays out and draws each frame; on by default. Main thread only.</summary>
    public static bool LayoutEachFrame
    {
        get => UIState.Current.LayoutEachFrame;
        set => UIState.Current.LayoutEachFrame = value;
    }

    /// <summary>Lays out every active root canvas now and returns the new draw list. Main thread only.</summary>
    public static DrawList LayoutNow() => UIState.Current.Layout();

    /// <summary>Queues a pointer press at a screen point; it is handled in the input phase of the next frame. Main thread only.</summary>
    public static void PointerDown(Vector2 screenPoint) => UIState.Current.Queue(new PointerInput(true, screenPoint));

    /// <summary>Queues a pointer release at a screen point; it is handled in the input phase of the next frame. Main thread only.</summary>
    public static void PointerUp(Vector2 screenPoint) => UIState.Current.Queue(new PointerInput(false, screenPoint));

    /// <summary>Queues a press and a release at the same point: a click in the next frame. Main thread only.</summary>
    public static void Click(Vector2 screenPoint)
    {
        PointerDown(screenPoint);
        PointerUp(screenPoint);
    }

    /// <summary>The topmost raycast target under a screen point, as laid out now; null when nothing is hit. Main thread only.</summary>
    public static Graphic? Raycast(Vector2 screenPoint)
    {
        UIState state = UIState.Current;
        state.Layout();
        return state.Raycast(screenPoint);
    }

    /// <summary>The screen rectangle (pixels, origin top left) of a rectangle transform as laid out now. Main thread only.</summary>
    public static Rect ScreenRectOf(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        UIState.Current.Layout();
        var corners = new Vector3[4];
        rect.GetWorldCorners(corners);
        int height = Application.ScreenHeight;
        float x0 = MathF.Min(MathF.Min(corners[0].X, corners[1].X), MathF.Min(corners[2].X, corners[3].X));
        float x1 = MathF.Max(MathF.Max(corners[0].X, corners[1].X), MathF.Max(corners[2].X, corners[3].X));
        float y0 = MathF.Min(MathF.Min(corners[0].Y, corners[1].Y), MathF.Min(corners[2].Y, corners[3].Y));
        float y1 = MathF.Max(MathF.Max(corners[0].Y, corners[1].Y), MathF.Max(corners[2].Y, corners[3].Y));
        return new Rect(x0, height - y1, x1 - x0, y1 - y0);
    }

    internal readonly record struct PointerInput(bool Down, Vector2 Position);
}

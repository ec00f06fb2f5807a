namespace Engine.UI;

/// <summary>
/// The root of a UI tree drawn on the screen. Each frame the engine lays out every active root canvas and draws them
/// in order of <see cref="SortingOrder"/> (then of their place among the world's objects); higher orders draw on top
/// and are hit first. A canvas below another canvas is part of that canvas's tree. Main thread only.
/// </summary>
public sealed class Canvas : Behaviour
{
    /// <summary>Draw order among root canvases; higher draws on top.</summary>
    public int SortingOrder;

    /// <summary>The camera that shows this canvas, or null for the screen itself.</summary>
    public UICamera? WorldCamera;

    /// <summary>Units per screen pixel set by a <see cref="CanvasScaler"/> on the same object; 1 without one.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    // The canvas's objects as the layout walks them, kept while no hierarchy changes.
    internal CanvasNodes Nodes { get; } = new();

    /// <summary>Whether this canvas has no canvas above it.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (Transform? t = Transform.Parent; t is not null; t = t.Parent)
            {
                if (t.SceneObject.Get<Canvas>() is { } c && c.Enabled)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>The canvas's own rectangle transform (added when the object had a plain transform).</summary>
    public RectTransform RectTransform => Transform as RectTransform ?? SceneObject.Add<Engine.UI.RectTransform>();

    /// <inheritdoc />
    public override void OnCreated()
    {
        // The first canvas of a world hooks the UI's input and layout work into its frame.
        UIState.For(World.Current);
        if (Transform is not Engine.UI.RectTransform)
        {
            SceneObject.Add<Engine.UI.RectTransform>();
        }

        // Children created before the first frame already measure against the screen.
        UIState.PlaceCanvas(this, Application.ScreenWidth, Application.ScreenHeight);
    }
}

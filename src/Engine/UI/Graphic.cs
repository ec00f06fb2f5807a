namespace Engine.UI;

/// <summary>
/// Base of everything a canvas draws: a colour (tint) and whether the pointer can hit it. Its opacity on screen is
/// its colour's alpha times the alpha of the canvas groups above it. Main thread only.
/// </summary>
public abstract class Graphic : Behaviour
{
    /// <summary>The colour or tint.</summary>
    public Color Color = Color.White;

    /// <summary>Whether the pointer can hit this graphic (a transparent one too).</summary>
    public bool RaycastTarget = true;

    /// <summary>The rectangle transform of the object (added when the object had a plain transform).</summary>
    public RectTransform RectTransform => Transform as RectTransform ?? SceneObject.Add<Engine.UI.RectTransform>();

    /// <summary>The alpha of <see cref="Color"/>.</summary>
    public float Alpha
    {
        get => Color.a;
        set => Color.a = value;
    }

    /// <inheritdoc />
    public override void OnCreated()
    {
        if (Transform is not Engine.UI.RectTransform)
        {
            SceneObject.Add<Engine.UI.RectTransform>();
        }
    }
}

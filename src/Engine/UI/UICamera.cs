using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The camera that shows UI canvases. The UI's world space is the screen in pixels with y pointing up (origin at the
/// lower left), so its conversions are the identity in x and y; the window clears to <see cref="Background"/>.
/// Main thread only.
/// </summary>
public sealed class UICamera : Behaviour
{
    /// <summary>The colour the screen is cleared to before drawing.</summary>
    public Color Background = Color.Black;

    /// <summary>Draw order among cameras; the lowest depth clears the screen.</summary>
    public float Depth;

    /// <summary>The screen point (pixels, y up) of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => world;

    /// <summary>The world point of a screen point (pixels, y up).</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => screen;
}

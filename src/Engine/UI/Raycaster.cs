namespace Engine.UI;

/// <summary>
/// Lets the pointer hit the graphics of the canvas on the same object. Disabled (or absent), the canvas's graphics
/// are not hit and the pointer reaches the canvases below. Main thread only.
/// </summary>
public sealed class Raycaster : Behaviour
{
}

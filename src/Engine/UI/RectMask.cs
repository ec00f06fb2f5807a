namespace Engine.UI;

/// <summary>Clips the drawing and the pointer hits of its object's children to its rectangle. Main thread only.</summary>
public sealed class RectMask : Behaviour
{
}

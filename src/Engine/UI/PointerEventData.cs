using System.Numerics;

namespace Engine.UI;

/// <summary>What a pointer event knows: where (screen pixels, origin top left, y down) and what it hit. Main thread.</summary>
public sealed class PointerEventData
{
    /// <summary>Position of this event.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Position where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The topmost raycast target under the pointer at this event, or null.</summary>
    public Graphic? Hit { get; internal set; }

    /// <summary>The object that received the press (down handler or click handler), or null.</summary>
    public SceneObject? PressTarget { get; internal set; }
}

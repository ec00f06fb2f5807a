using System;
using Engine;

namespace Prism.UIFramework;

/// <summary>The standard panel properties: the priority sub-layer and the sibling place.</summary>
[Serializable]
public class PanelProperties : IPanelProperties
{
    // Field names fixed by the system's contract: scene files and the game code use them.
#pragma warning disable IDE1006
    [Serialized]
    private PanelPriority priority = PanelPriority.None;

    [Serialized]
    private PanelSibling sibling = PanelSibling.Last;
#pragma warning restore IDE1006

    /// <inheritdoc/>
    public PanelPriority Priority
    {
        get => priority;
        set => priority = value;
    }

    /// <inheritdoc/>
    public PanelSibling Sibling
    {
        get => sibling;
        set => sibling = value;
    }
}

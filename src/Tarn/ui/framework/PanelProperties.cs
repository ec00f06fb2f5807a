using System;
using Engine;

namespace Prism.UIFramework;

/// <summary>The standard panel properties: the priority sub-layer and the sibling place.</summary>
[Serializable]
public class PanelProperties : IPanelProperties
{
    [Serialized]
    private PanelPriority priority = PanelPriority.None;

    [Serialized]
    private PanelSibling sibling = PanelSibling.Last;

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

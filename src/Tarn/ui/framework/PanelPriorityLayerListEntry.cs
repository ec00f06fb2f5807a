/*
 * Holds one serialized pairing of a priority with a parent transform. PanelPriorityLayerList
 * copies such pairs into its lookup, where the first entry of a priority wins.
 */
using System;
using Engine;

namespace Prism.UIFramework;

/// <summary>One priority and the parent that its panels go under.</summary>
[Serializable]
public class PanelPriorityLayerListEntry
{
    [Serialized]
    private PanelPriority priority;

    [Serialized]
    private Transform? targetParent;

    public PanelPriorityLayerListEntry(PanelPriority prio, Transform? parent)
    {
        priority = prio;
        targetParent = parent;
    }

    private PanelPriorityLayerListEntry()
    {
    }

    /// <summary>
    /// Changing an entry after that lookup has been filled does not move panels, since the lookup
    /// keeps its own copied values.
    /// </summary>
    public PanelPriority Priority
    {
        get => priority;
        set => priority = value;
    }

    public Transform? TargetParent
    {
        get => targetParent;
        set => targetParent = value;
    }
}

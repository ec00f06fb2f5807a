using System;
using Engine;

namespace Prism.UIFramework;

/// <summary>One priority and the parent that its panels go under.</summary>
[Serializable]
public class PanelPriorityLayerListEntry
{
    // Field names fixed by the system's contract: scene files and the game code use them.
#pragma warning disable IDE1006
    [Serialized]
    private PanelPriority priority;

    [Serialized]
    private Transform? targetParent;
#pragma warning restore IDE1006

    /// <summary>An entry that places the panels of <paramref name="prio"/> under <paramref name="parent"/>.</summary>
    public PanelPriorityLayerListEntry(PanelPriority prio, Transform? parent)
    {
        priority = prio;
        targetParent = parent;
    }

    private PanelPriorityLayerListEntry()
    {
    }

    /// <summary>The priority whose panels this entry places.</summary>
    public PanelPriority Priority
    {
        get => priority;
        set => priority = value;
    }

    /// <summary>The parent that the panels of the priority go under; without one they go under the panel layer itself.</summary>
    public Transform? TargetParent
    {
        get => targetParent;
        set => targetParent = value;
    }
}

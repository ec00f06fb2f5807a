using System;
using System.Collections.Generic;
using Engine;

namespace Prism.UIFramework;

/// <summary>The parents of the panel priorities, as listed on the template, with a lookup built on demand.</summary>
[Serializable]
public class PanelPriorityLayerList
{
    // Names fixed by the system's contract; the template loader writes the serialized ones, so they are not readonly.
#pragma warning disable IDE0044, IDE1006
    [Serialized]
    private List<PanelPriorityLayerListEntry> paraLayers = new();

    private Dictionary<PanelPriority, Transform?>? lookup;
#pragma warning restore IDE0044, IDE1006

    /// <summary>A list of the given entries; the lookup is built from them on first use.</summary>
    public PanelPriorityLayerList(List<PanelPriorityLayerListEntry> entries)
    {
        paraLayers = entries;
    }

    private PanelPriorityLayerList()
    {
    }

    /// <summary>Priority -> parent, built from the list when absent or empty.</summary>
    public Dictionary<PanelPriority, Transform?> ParaLayerLookup
    {
        get
        {
            if (lookup is null || lookup.Count == 0)
            {
                lookup = new Dictionary<PanelPriority, Transform?>();
                foreach (PanelPriorityLayerListEntry entry in paraLayers)
                {
                    // A priority listed twice keeps its first parent instead of failing every panel's placement.
                    lookup.TryAdd(entry.Priority, entry.TargetParent);
                }
            }

            return lookup;
        }
    }
}

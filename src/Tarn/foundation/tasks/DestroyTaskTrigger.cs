using System.Collections.Generic;
using Engine;

namespace Tarn;

/// <summary>Stops the delayed calls bound to its scene object when that object is destroyed. Main thread only.</summary>
public class DestroyTaskTrigger : Behaviour
{
    /// <summary>Handles of the delayed calls bound to this object.</summary>
    public List<Routine> AllFiberList = new();

    /// <summary>Adds a handle; handles of routines that have ended leave first, so a long run does not grow the list.</summary>
    internal void Add(Routine handle)
    {
        AllFiberList.RemoveAll(routine => routine.IsDone);
        AllFiberList.Add(handle);
    }

    /// <inheritdoc/>
    public override void OnDestroyed()
    {
        DelayTaskService? service = DelayTaskService.Instance;
        if (service == null)
        {
            // The service went first; its routines ended with it.
            return;
        }

        foreach (Routine routine in AllFiberList)
        {
            service.StopTask(routine);
        }

        AllFiberList.Clear();
    }
}

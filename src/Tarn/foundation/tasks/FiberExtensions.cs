using Engine;

namespace Tarn;

/// <summary>Binds a delayed call to a scene object. Main thread only.</summary>
public static class FiberExtensions
{
    /// <summary>Stops <paramref name="handle"/> when <paramref name="sceneObject"/> is destroyed; null binds nothing.</summary>
    public static Routine AddTo(this Routine handle, SceneObject? sceneObject)
    {
        if (sceneObject is null)
        {
            return handle;
        }

        if (!sceneObject)
        {
            // Bound to an object that is already gone: the call must never run.
            handle.Stop();
            return handle;
        }

        DestroyTaskTrigger trigger = sceneObject.Get<DestroyTaskTrigger>() ?? sceneObject.Add<DestroyTaskTrigger>();
        trigger.Add(handle);
        return handle;
    }
}

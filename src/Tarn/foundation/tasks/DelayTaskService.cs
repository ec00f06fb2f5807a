using System.Collections;
using Engine;

namespace Tarn;

/// <summary>
/// Runs a callback on the next frame or after a delay in real (unscaled) seconds, as a timed routine hosted on this
/// component; a call bound to a scene object is stopped when that object is destroyed. Main thread only.
/// </summary>
public class DelayTaskService : TarnSingleton<DelayTaskService>
{
    /// <summary>A delayed callback.</summary>
    public delegate void TaskCallback();

    /// <summary>Calls back on the next frame, unless <paramref name="sceneObject"/> is destroyed first.</summary>
    public Routine Run(SceneObject? sceneObject, TaskCallback callback) =>
        StartRoutine(sceneObject is null ? NextFrame(callback) : BoundNextFrame(sceneObject, callback)).AddTo(sceneObject);

    /// <summary>Calls back once <paramref name="delayTime"/> real seconds have passed, unless <paramref name="sceneObject"/> is destroyed first.</summary>
    public Routine Run(SceneObject? sceneObject, float delayTime, TaskCallback callback) =>
        StartRoutine(sceneObject is null ? AfterRealSeconds(delayTime, callback) : BoundAfterRealSeconds(sceneObject, delayTime, callback)).AddTo(sceneObject);

    /// <summary>Calls back on the next frame, bound to no scene object.</summary>
    public Routine RunWithNoBindSceneObject(TaskCallback callback) => StartRoutine(NextFrame(callback));

    /// <summary>Calls back once <paramref name="delayTime"/> real seconds have passed, bound to no scene object.</summary>
    public Routine RunWithNoBindSceneObject(float delayTime, TaskCallback callback) => StartRoutine(AfterRealSeconds(delayTime, callback));

    /// <summary>Stops the routine of that handle; a finished one is unaffected.</summary>
    public void StopTask(Routine? handle) => StopRoutine(handle);

    private static IEnumerator NextFrame(TaskCallback callback)
    {
        yield return null;
        callback?.Invoke();
    }

    private static IEnumerator AfterRealSeconds(float delayTime, TaskCallback callback)
    {
        yield return new WaitRealSeconds(delayTime);
        callback?.Invoke();
    }

    // A bound call watches its object itself: the destroy trigger of an object that was inactive when the call was
    // made is never created, so it never gets its destruction callback and cannot stop the routine.
    private static IEnumerator BoundNextFrame(SceneObject bound, TaskCallback callback)
    {
        yield return null;
        if (!bound.IsDestroyed)
        {
            callback?.Invoke();
        }
    }

    private static IEnumerator BoundAfterRealSeconds(SceneObject bound, float delayTime, TaskCallback callback)
    {
        // The same due time as a real-seconds wait, tested once per frame; a destroyed object ends the wait at once.
        double due = Time.RealTimeSinceStart + delayTime;
        yield return new WaitUntil(() => bound.IsDestroyed || Time.RealTimeSinceStart >= due - 1e-9);
        if (!bound.IsDestroyed)
        {
            callback?.Invoke();
        }
    }
}

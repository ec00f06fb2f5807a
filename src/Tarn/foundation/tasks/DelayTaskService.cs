using System.Collections;
using Engine;

namespace Tarn;

/// <summary>
/// Runs a callback on the next frame or after a delay in real (unscaled) seconds, as a timed routine hosted on this
/// component; a call bound to a scene object is stopped when that object is destroyed. Main thread only.
/// </summary>
public class DelayTaskService : TarnSingleton<DelayTaskService>
{
    public delegate void TaskCallback();

    /// <summary>Calls back on the next frame, unless <paramref name="sceneObject"/> is destroyed first.</summary>
    public Routine Run(SceneObject? sceneObject, TaskCallback callback) => StartRoutine(NextFrame(callback)).AddTo(sceneObject);

    /// <summary>Calls back once <paramref name="delayTime"/> real seconds have passed, unless <paramref name="sceneObject"/> is destroyed first.</summary>
    public Routine Run(SceneObject? sceneObject, float delayTime, TaskCallback callback) => StartRoutine(AfterRealSeconds(delayTime, callback)).AddTo(sceneObject);

    public Routine RunWithNoBindSceneObject(TaskCallback callback) => StartRoutine(NextFrame(callback));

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
}

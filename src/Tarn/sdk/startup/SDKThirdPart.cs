using Engine;

namespace Tarn.SDK;

/// <summary>A nested step chain for SDK steps that the game adds; steps must be added before the parent chain reaches it. Main thread only.</summary>
public class SDKThirdPart : SequentialTaskExecutor
{
    public static SDKThirdPart? Instance;

    public override string GetTaskName() => "SDKThirdPart";

    public override void OnCreated()
    {
        base.OnCreated();
        Instance = this;
    }

    public void AddThirdPartSDK(Task task)
    {
        Log.Info("Add Third Part SDK: " + task.GetTaskName());
        tasks.Add(task);
    }
}

using Engine;

namespace Tarn.SDK;

/// <summary>A nested step chain for SDK steps that the game adds; steps must be added before the parent chain reaches it. Main thread only.</summary>
public class SDKThirdPart : SequentialTaskExecutor
{
    /// <summary>The chain, set when its component is created; null before.</summary>
    public static SDKThirdPart? Instance;

    /// <inheritdoc/>
    public override string GetTaskName() => "SDKThirdPart";

    /// <inheritdoc/>
    public override void OnCreated()
    {
        base.OnCreated();
        Instance = this;
    }

    /// <summary>Appends a step to the chain, with a log line.</summary>
    public void AddThirdPartSDK(Task task)
    {
        Log.Info("Add Third Part SDK: " + task.GetTaskName());
        tasks.Add(task);
    }
}

namespace Tarn.SDK.ThirdPart.Demo;

/// <summary>Template of an added SDK step: it never completes, so a chain that holds it stops there. Main thread only.</summary>
public class SDKDemo : Task
{
    /// <inheritdoc/>
    public override string GetTaskName() => "SDKDemo";

    /// <inheritdoc/>
    public override void Run(TaskExecutor executor)
    {
    }
}

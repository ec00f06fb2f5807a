namespace Tarn.SDK;

/// <summary>Start-up step kept for the server-time check; it only completes. Main thread only.</summary>
public class SDKCheckTime : Task
{
    /// <summary>The time endpoint on the maker's API host.</summary>
    public static string URL => SdkSettings.ApiUrl + "/time.php";

    /// <inheritdoc/>
    public override string GetTaskName() => "SDKCheckTime";

    /// <inheritdoc/>
    public override void Run(TaskExecutor executor) => executor.OnChildTaskCompleted();
}

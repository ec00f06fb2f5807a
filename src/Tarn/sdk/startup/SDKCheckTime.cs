namespace Tarn.SDK;

/// <summary>Start-up step kept for the server-time check; it only completes. Main thread only.</summary>
public class SDKCheckTime : Task
{
    public static string URL => SdkSettings.ApiUrl + "/time.php";

    public override string GetTaskName() => "SDKCheckTime";

    public override void Run(TaskExecutor executor) => executor.OnChildTaskCompleted();
}

namespace Tarn.SDK;

/// <summary>Start-up step that probes the network with one request to the maker's time endpoint and completes when it ends, either way. Main thread only.</summary>
public class SDKRequireNetwork : Task
{
    /// <summary>Seconds the probe may take; set in the scene.</summary>
    public int timeout = 5;

    /// <summary>The time endpoint on the maker's API host.</summary>
    public static string URL => SdkSettings.ApiUrl + "/time.php";

    /// <inheritdoc/>
    public override string GetTaskName() => "SDKRequireNetwork";

    /// <inheritdoc/>
    public override void Run(TaskExecutor executor)
    {
        Environment.SetValue("sdk_requre_network", true);
        SdkRequests.Http.AsyncGet(URL, (bool _, string _) => executor.OnChildTaskCompleted(), timeout);
    }
}

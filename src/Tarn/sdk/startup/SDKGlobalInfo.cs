using System;
using Engine;

namespace Tarn.SDK;

/// <summary>
/// Start-up step that fetches the maker's remote environment (3 attempts, 5 s apart) and merges it into the
/// environment; without one it asks the game to tell the user and pauses the chain. Main thread only.
/// </summary>
public class SDKGlobalInfo : Task
{
    private const int MaxAttempts = 3;
    private const float RetryDelaySeconds = 5.0f;
    private const int NoRetryYet = -1;

    /// <summary>Seconds each request may take; set in the scene.</summary>
    public int timeout = 5;

    private TaskExecutor? _executor;
    private int _retryTaskId = NoRetryYet;

    /// <summary>Names of the events raised by the step.</summary>
    public static class Event
    {
        /// <summary>Raised when the remote environment could not be fetched; the chain is paused.</summary>
        public const string ShowGetEnviromentFailedTip = "ShowGetEnviromentFailedTip";
    }

    /// <summary>The remote-environment endpoint on the maker's API host.</summary>
    public static string ENVIRONMENT_URL => SdkSettings.ApiUrl + "/pre/halcyon/environment.php";

    /// <inheritdoc/>
    public override string GetTaskName() => "SDKGlobalInfo";

    /// <inheritdoc/>
    public override void Run(TaskExecutor executor)
    {
        Environment.SetValue("sdk_global_info", true);
        _executor = executor;
        string channel = Environment.GetValue("channel_id", "unknown");
        Environment.SetValue("platform", Application.PlatformName);
        Environment.SetValue("tarn_release", false);
        string url = ENVIRONMENT_URL
            + "?appVersion=" + SdkRequests.Query(Application.Version)
            + "&packageName=" + SdkRequests.Query(Application.Identifier)
            + "&channel=" + SdkRequests.Query(channel);
        RetryTaskService retry = RetryTaskService.Instance
            ?? throw new InvalidOperationException("SDKGlobalInfo needs the RetryTaskService component; none was created.");
        _retryTaskId = NoRetryYet;
        _retryTaskId = retry.RunAsync(MaxAttempts, RetryDelaySeconds, () => Request(url), OnAllAttemptsFailed);
    }

    private void Request(string url)
    {
        Log.Info("Request Url: " + url);
        SdkRequests.Http.AsyncGet(url, (bool result, string body) =>
        {
            if (_retryTaskId == NoRetryYet)
            {
                // The client answered inside the first attempt, before the retry service handed out the id that the
                // answer must be reported under: hear it on the next frame instead.
                DelayTaskService.Instance!.Run(SceneObject, () => OnGetEnvironment(result, body));
                return;
            }

            OnGetEnvironment(result, body);
        }, timeout);
    }

    private void OnGetEnvironment(bool result, string body)
    {
        RetryTaskService retry = RetryTaskService.Instance!;
        if (!result)
        {
            retry.OnAsyncTaskFailed(_retryTaskId);
            return;
        }

        try
        {
            Environment.SetJsonObjectToEnvironment(SdkRequests.Parse(body));
            if (!Environment.GetValue("enable_debug_model", false))
            {
                Log.Filter = LogType.Warning;
                Logger.Instance?.DisableLogType(LogType.Log);
            }
        }
        catch (Exception ex)
        {
            // An unreadable reply is not retried; the retry service only forgets the call.
            retry.OnAsyncTaskSucc(_retryTaskId);
            Log.Error("Get Environment Failed: " + ex.Message);
            Fail();
            return;
        }

        retry.OnAsyncTaskSucc(_retryTaskId);
        _executor!.OnChildTaskCompleted();
    }

    private void OnAllAttemptsFailed()
    {
        Log.Error("Get Environment Failed");
        Fail();
    }

    private void Fail()
    {
        SdkRequests.Events.Dispatch(Event.ShowGetEnviromentFailedTip);
        _executor!.OnChildTaskPaused();
    }
}

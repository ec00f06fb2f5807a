using System;
using Engine;
using Newtonsoft.Json.Linq;

namespace Tarn.SDK;

/// <summary>
/// Start-up step that, in international builds, asks the maker whether the player's address is in China; a Chinese
/// address or a failed check raises an event and halts the chain. Main thread only.
/// </summary>
public class SDKCheckChineseIp : Task
{
    private const int TimeoutSeconds = 60;

    private TaskExecutor? _executor;

    /// <summary>Names of the events by which the step halts its chain.</summary>
    public static class Event
    {
        /// <summary>The check failed; no arguments.</summary>
        public const string CheckChineseFailed = "__CheckChineseFailed";
        /// <summary>An international build is reached from a Chinese address; no arguments.</summary>
        public const string ChineseIp = "__ChineseIp";
    }

    /// <summary>The China-IP endpoint on the maker's CDN API host.</summary>
    public static string CHECK_URL => SdkSettings.CdnApiUrl + "/is_chinese_ip.php";

    /// <inheritdoc/>
    public override string GetTaskName() => "SDKCheckChineseIp";

    /// <inheritdoc/>
    public override void Run(TaskExecutor executor)
    {
        Environment.SetValue("sdk_check_chinese", true);
        if (!InternationalBuild.IsInternationalVersion())
        {
            Log.Info("Not International Version, Ignore Check Chinese Ip");
            executor.OnChildTaskCompleted();
            return;
        }

        // Stored before the request goes out, because OnCheck dereferences it and the client may
        // answer inside the AsyncGet call.
        _executor = executor;
        SdkRequests.Http.AsyncGet(CHECK_URL, OnCheck, TimeoutSeconds);
    }

    private void OnCheck(bool result, string response)
    {
        bool chinese;
        try
        {
            if (!result)
            {
                // Thrown so that a transport failure shares the catch below with an unreadable
                // reply.
                throw new InvalidOperationException("Network Error");
            }

            JObject document = SdkRequests.Parse(response);
            // Needed only for the log, yet Member throws when it is missing or null, so such a
            // reply counts as a failed check.
            string ip = SdkRequests.Member<string>(document, "ip");
            chinese = SdkRequests.Member<bool>(document, "is_chinese_ip");
            Log.Info("Client Ip: " + ip + ", Is Chinese Ip: " + SdkRequests.BoolText(chinese));
        }
        catch (Exception ex)
        {
            Log.Error("Check Chinese Ip Catch Exception: " + ex.Message);
            SdkRequests.Events.Dispatch(Event.CheckChineseFailed);
            return;
        }

        // Outside the try, so an exception from a listener or a later step is not reported as
        // CheckChineseFailed.
        if (chinese)
        {
            SdkRequests.Events.Dispatch(Event.ChineseIp);
            return;
        }

        _executor!.OnChildTaskCompleted();
    }
}

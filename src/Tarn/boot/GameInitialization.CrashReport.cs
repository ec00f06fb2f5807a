/*
 * Starts the crash reporter with the build's app id and gives it context for its reports.
 * InitBugly sets the reporter up and records the start time, system information and build switches
 * through BuglyLogManager. ReportEnvironment separately attaches one line of environment values,
 * which EnvironmentSummary builds.
 */
using System;
using System.Globalization;
using Engine;
using Platform.CrashReport;
using Tarn;

// The crash reporter's start and the environment summary attached to its reports.
public partial class GameInitialization
{
    internal const int CrashReportSceneId = 230980;

    private void InitBugly()
    {
        CrashReportAgent.SetDebugMode(false);
        // Program may set Log.FilterOverride before the boot gets here; that override takes
        // precedence over this filter.
        Log.Filter = LogType.Warning;
        CrashReportAgent.Initialize(BootSettings.Current.CrashReportAppId);
        CrashReportAgent.AutoReportLevel = CrashReportLevel.Warning;
        CrashReportAgent.EnableExceptionHandler();
        CrashReportAgent.SetSceneId(CrashReportSceneId);
        BuglyLogManager.Instance.AddMapData("buglyInitTime", DateTime.Now.ToString(CultureInfo.CurrentCulture));
        BuglyLogManager.Instance.LogSystemInfo();
        BuglyLogManager.Instance.AddMapData("RELEASE", "true");
        BuglyLogManager.Instance.AddMapData("USER_DEBUG", "false");
    }

    private void ReportEnvironment()
    {
        CrashReportAgent.AddSceneData("environment", EnvironmentSummary());
    }

    internal static string EnvironmentSummary()
    {
        // Each value has a default, so an absent one still keeps its place in the line: a missing
        // channel id leaves "channelId = " with nothing after it, and a missing release flag reads
        // "release = False".
        return string.Join(
            " , ",
            "clientCreatTime = " + Tarn.Environment.GetValue<string>("client_creat_time", string.Empty),
            "packageName = " + Tarn.Environment.GetValue<string>("package_name", string.Empty),
            "channelId = " + Tarn.Environment.GetValue<string>("channel_id", string.Empty),
            "release = " + Tarn.Environment.GetValue<bool>("release", false),
            "majorVersion = " + Tarn.Environment.GetValue<string>("major_version", string.Empty),
            "minorVersion = " + Tarn.Environment.GetValue<string>("minor_version", string.Empty),
            "fullRes = " + Tarn.Environment.GetValue<bool>("full_res", false));
    }
}

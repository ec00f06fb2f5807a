using Engine;
using Platform.CrashReport;
using Platform.Sdk;
using Tarn;

namespace TestKit;

/// <summary>
/// The process-wide state the boot and the shell keep between runs of a game (statics a real process starts
/// without), put back to a fresh process's values so one test's boot never leaks into the next.
/// </summary>
public static class TarnProcessState
{
    /// <summary>Resets the environment, the crash reporter, the channel, the boot's settings and flags, the log filter and the storage root.</summary>
    public static void Reset()
    {
        Environment.Clear();
        CrashReportAgent.Reset();
        ChannelSdk.Reset();
        BootSettings.Reset();
        Log.Filter = LogType.Log;
        RemoteLoadPath.SetLoadPath("Unknow");
        GameInitialization.canContinueDoing = true;

        // The storage root is fixed at its first use in a process; each test's world has a data folder of its own.
        InternalStorage.ResetStoragePath();
    }
}

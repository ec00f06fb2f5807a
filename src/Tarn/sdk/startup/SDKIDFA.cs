using Engine;

namespace Tarn.SDK;

/// <summary>Start-up step of the advertising-id prompt, which this platform does not have; it logs and completes. Main thread only.</summary>
public class SDKIDFA : Task
{
    public static class Event
    {
        public const string ShowIDFATip = "__ShowIDFATip";
        public const string HideIDFATip = "__HideIDFATip";
    }

    public override string GetTaskName() => "SDKIDFA";

    public override void Run(TaskExecutor executor)
    {
        Log.Info(GetTaskName() + " Ignored");
        executor.OnChildTaskCompleted();
    }
}

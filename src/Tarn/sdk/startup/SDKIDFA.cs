using Engine;

namespace Tarn.SDK;

/// <summary>Start-up step of the advertising-id prompt, which this platform does not have; it logs and completes. Main thread only.</summary>
public class SDKIDFA : Task
{
    /// <summary>Names of the advertising-id prompt events, kept for the game code.</summary>
    public static class Event
    {
        /// <summary>Shows the advertising-id prompt; never raised on this platform.</summary>
        public const string ShowIDFATip = "__ShowIDFATip";
        /// <summary>Hides the advertising-id prompt; never raised on this platform.</summary>
        public const string HideIDFATip = "__HideIDFATip";
    }

    /// <inheritdoc/>
    public override string GetTaskName() => "SDKIDFA";

    /// <inheritdoc/>
    public override void Run(TaskExecutor executor)
    {
        Log.Info(GetTaskName() + " Ignored");
        executor.OnChildTaskCompleted();
    }
}

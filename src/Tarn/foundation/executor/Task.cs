using Engine;

namespace Tarn;

/// <summary>
/// A start-up step: <see cref="Run"/> starts it, and it reports to its executor exactly once that it has completed,
/// possibly pausing and resuming in between while it waits for the user. Main thread only.
/// </summary>
public abstract class Task : Behaviour
{
    /// <summary>The step's name in the chain's log lines.</summary>
    public virtual string GetTaskName() => "Unknow Task";

    /// <summary>Starts the step; it reports to <paramref name="executor"/> when it pauses, resumes and completes.</summary>
    public abstract void Run(TaskExecutor executor);
}

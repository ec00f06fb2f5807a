namespace Tarn;

/// <summary>A step that runs child steps and hears from them. Main thread only.</summary>
public abstract class TaskExecutor : Task
{
    /// <summary>Result of a chain: true when every step completed, false when the timeout expired.</summary>
    public delegate void TaskExecuteCallback(bool success);

    /// <inheritdoc/>
    public override string GetTaskName() => "Unknow Task Executor";

    /// <summary>Starts the steps as a top-level run; <paramref name="callback"/> hears once whether all completed.</summary>
    public abstract void Execute(TaskExecuteCallback callback);

    /// <summary>Called by the running step when it starts waiting for the user.</summary>
    public abstract void OnChildTaskPaused();

    /// <summary>Called by the running step when it stops waiting for the user.</summary>
    public abstract void OnChildTaskResumed();

    /// <summary>Called by the running step, once, when it has completed; the next step may start.</summary>
    public abstract void OnChildTaskCompleted();
}

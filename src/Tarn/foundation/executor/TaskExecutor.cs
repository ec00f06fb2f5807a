namespace Tarn;

/// <summary>A step that runs child steps and hears from them. Main thread only.</summary>
public abstract class TaskExecutor : Task
{
    /// <summary>Result of a chain: true when every step completed, false when the timeout expired.</summary>
    public delegate void TaskExecuteCallback(bool success);

    public override string GetTaskName() => "Unknow Task Executor";

    public abstract void Execute(TaskExecuteCallback callback);

    public abstract void OnChildTaskPaused();

    public abstract void OnChildTaskResumed();

    public abstract void OnChildTaskCompleted();
}

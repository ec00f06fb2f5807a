using System.Collections.Generic;
using Engine;

namespace Tarn;

/// <summary>
/// Runs its steps in order, starting at most one per frame, with an optional overall timeout in scaled seconds that
/// stands still while a step is paused. Being a step itself, a chain can run inside another. Main thread only.
/// </summary>
public class SequentialTaskExecutor : TaskExecutor
{
    private const string BeginText = "Task: {0} Begin ========";
    private const string EndText = "Task: {0} End ========";
    private const string PausedText = "Task: {0} Paused ========";
    private const string ResumedText = "Task: {0} Resumed ========";

    /// <summary>The steps of the chain, run in list order; set in the scene.</summary>
    public List<Task> tasks = new();

    /// <summary>Overall time limit in seconds; 0 or less means none.</summary>
    public float timeout = -1f;

    private TaskExecutor? _executor;
    private TaskExecuteCallback? _callback;
    private bool _executing;
    private bool _childTaskPaused;
    private float _executeTime;
    private int _taskId = -1;
    private int _targetTaskId;

    /// <summary>Starts a top-level run; the first step starts on the next frame.</summary>
    public override void Execute(TaskExecuteCallback callback)
    {
        _callback = callback;
        Begin();
    }

    /// <summary>Starts the chain as a step of <paramref name="executor"/>.</summary>
    public override void Run(TaskExecutor executor)
    {
        _executor = executor;
        Begin();
    }

    /// <inheritdoc/>
    public override void OnChildTaskCompleted()
    {
        if (_executing && _targetTaskId > _taskId)
        {
            // A step that reports twice must not skip the step after it; the second report is noted and left out.
            Log.Warning(string.Format(EndText, CurrentTaskName()) + " ignored: the step already completed");
            return;
        }

        // A step that ends after its chain timed out is logged and counted; an idle chain starts nothing from it.
        Log.Info(string.Format(EndText, CurrentTaskName()));
        _targetTaskId++;
    }

    /// <inheritdoc/>
    public override void OnChildTaskPaused()
    {
        if (_childTaskPaused)
        {
            return;
        }

        Log.Info(string.Format(PausedText, CurrentTaskName()));
        _childTaskPaused = true;
        _executor?.OnChildTaskPaused();
    }

    /// <inheritdoc/>
    public override void OnChildTaskResumed()
    {
        if (!_childTaskPaused)
        {
            return;
        }

        Log.Info(string.Format(ResumedText, CurrentTaskName()));
        _childTaskPaused = false;
        _executor?.OnChildTaskResumed();
    }

    /// <inheritdoc/>
    public override void OnUpdate()
    {
        if (!_executing)
        {
            return;
        }

        if (timeout > 0f && !_childTaskPaused)
        {
            _executeTime += Time.DeltaTime;
            if (_executeTime > timeout)
            {
                End(false);
                return;
            }
        }

        if (_taskId >= _targetTaskId)
        {
            return;
        }

        _taskId++;
        if (_taskId >= tasks.Count)
        {
            End(true);
            return;
        }

        Task task = tasks[_taskId];
        Log.Info(string.Format(BeginText, task.GetTaskName()));
        task.Run(this);
    }

    private void Begin()
    {
        _taskId = -1;
        _targetTaskId = 0;
        _executeTime = 0f;

        // A pause left over from a run that timed out must not freeze the clock of this one.
        _childTaskPaused = false;
        _executing = true;
    }

    private void End(bool result)
    {
        // The run is over before anyone hears of it, so a callback may start the next run at once.
        _executing = false;
        _executeTime = 0f;
        _callback?.Invoke(result);
        _executor?.OnChildTaskCompleted();
    }

    private string CurrentTaskName()
    {
        return _taskId >= 0 && _taskId < tasks.Count && tasks[_taskId] is { } task ? task.GetTaskName() : "Unknow Task";
    }
}

using System;
using System.Collections.Generic;
using Engine;

namespace Tarn;

/// <summary>
/// Work queue for the main thread: any thread adds callbacks; they run on the main thread at the component's next
/// per-frame update, in the order they were added, never inside the adding call.
/// </summary>
public class MainThreadTaskService : TarnSingleton<MainThreadTaskService>
{
    /// <summary>A callback run on the main thread.</summary>
    public delegate void TaskCallback();

    private readonly object _lock = new();
    private List<TaskCallback> _tasks = new();
    private List<TaskCallback> _executeTasks = new();
    private int _mainThreadId;

    /// <inheritdoc/>
    public override void OnCreated()
    {
        base.OnCreated();
        _mainThreadId = System.Environment.CurrentManagedThreadId;
    }

    /// <summary>Queues a callback for the next per-frame run. Any thread.</summary>
    public void AddTask(TaskCallback callback)
    {
        lock (_lock)
        {
            _tasks.Add(callback);
        }
    }

    /// <summary>Same as <see cref="AddTask"/>: it queues also when called on the main thread. Any thread.</summary>
    public void Run(TaskCallback callback) => AddTask(callback);

    /// <summary>Whether the calling thread created this component. Any thread.</summary>
    public bool IsMainThread() => System.Environment.CurrentManagedThreadId == _mainThreadId;

    /// <inheritdoc/>
    public override void OnUpdate()
    {
        // The swap is all that happens under the lock, so a slow callback never holds up the producers.
        lock (_lock)
        {
            Utils.Swap(ref _tasks, ref _executeTasks);
        }

        try
        {
            for (int i = 0; i < _executeTasks.Count; i++)
            {
                try
                {
                    _executeTasks[i]?.Invoke();
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
        }
        finally
        {
            _executeTasks.Clear();
        }
    }
}

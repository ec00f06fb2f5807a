using System;
using System.Collections.Generic;
using System.Threading;
using Engine;

namespace Tarn;

/// <summary>
/// One worker thread that runs queued callbacks in order, off the main thread. Any thread adds; the worker starts
/// with the component and is stopped and joined when the component is destroyed (callbacks still queued then are
/// dropped).
/// </summary>
public class BackgroundThreadTaskService : TarnSingleton<BackgroundThreadTaskService>
{
    /// <summary>A callback run on the worker thread.</summary>
    public delegate void TaskCallback();

    private readonly object _lock = new();
    private readonly AutoResetEvent _signal = new(false);
    private List<TaskCallback> _tasks = new();
    private List<TaskCallback> _executeTasks = new();
    private Thread? _workThread;
    private volatile bool _stop;

    /// <inheritdoc/>
    public override void OnCreated()
    {
        base.OnCreated();
        _workThread = new Thread(Work)
        {
            IsBackground = true,
            Name = "BackgroundThreadTaskService",
        };
        _workThread.Start();
    }

    /// <summary>Queues a callback for the worker thread. Any thread.</summary>
    public void AddTask(TaskCallback callback)
    {
        lock (_lock)
        {
            if (_stop)
            {
                // The worker is gone or going: like a callback still queued at the stop, this one is dropped.
                return;
            }

            _tasks.Add(callback);
        }

        try
        {
            _signal.Set();
        }
        catch (ObjectDisposedException)
        {
            // The component was destroyed between the append and here; the callback is dropped with the queue.
        }
    }

    /// <inheritdoc/>
    public override void OnDestroyed()
    {
        lock (_lock)
        {
            _stop = true;
        }

        _signal.Set();

        // Blocks the main thread while the worker finishes the batch it is running.
        _workThread?.Join();
        _workThread = null;
        _signal.Dispose();
    }

    private void Work()
    {
        while (!_stop)
        {
            bool empty;
            lock (_lock)
            {
                empty = _tasks.Count == 0;
            }

            if (empty)
            {
                // Every append sets the event after it, so a callback added after the test above still wakes us.
                _signal.WaitOne();
                if (_stop)
                {
                    return;
                }
            }

            lock (_lock)
            {
                Utils.Swap(ref _tasks, ref _executeTasks);
            }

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

            _executeTasks.Clear();
        }
    }
}

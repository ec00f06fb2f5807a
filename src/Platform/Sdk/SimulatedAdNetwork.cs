using System;
using System.Collections.Generic;
using System.Threading;

namespace Platform.Sdk;

/// <summary>
/// Desktop stand-in of an ad network for banners and rewarded videos. Like a real network it answers on a thread of
/// its own (unless told to answer inside the call); a script says how each load ends. Any thread.
/// </summary>
public sealed class SimulatedAdNetwork
{
    private readonly object _lock = new();
    private readonly Queue<int> _loadAnswers = new();
    private int _pending;

    /// <summary>Whether answers come on a worker thread (the default) or inside the call.</summary>
    public bool AnswerOnWorkerThread { get; set; } = true;

    /// <summary>Number of loads asked for so far.</summary>
    public int LoadCount { get; private set; }

    /// <summary>Queues the error id of a coming load: 0 loads, anything else fails with that id. Loads past the script succeed.</summary>
    public void ScriptLoad(int errorId)
    {
        lock (_lock)
        {
            _loadAnswers.Enqueue(errorId);
        }
    }

    /// <summary>Loads an ad; <paramref name="answered"/> gets 0 and "" on success or the scripted error id and a description.</summary>
    public void Load(Action<int, string> answered)
    {
        ArgumentNullException.ThrowIfNull(answered);
        int errorId;
        lock (_lock)
        {
            LoadCount++;
            errorId = _loadAnswers.Count > 0 ? _loadAnswers.Dequeue() : 0;
        }

        Answer(() => answered(errorId, errorId == 0 ? string.Empty : "simulated load failure"));
    }

    /// <summary>Plays a video: opened, rewarded and closed, in that order, on one thread.</summary>
    public void Show(Action opened, Action rewarded, Action closed)
    {
        ArgumentNullException.ThrowIfNull(opened);
        ArgumentNullException.ThrowIfNull(rewarded);
        ArgumentNullException.ThrowIfNull(closed);
        Answer(() =>
        {
            opened();
            rewarded();
            closed();
        });
    }

    /// <summary>Waits until every answer started so far has been given; false when that took longer than <paramref name="timeoutMs"/>.</summary>
    public bool WaitForAnswers(int timeoutMs)
    {
        return SpinWait.SpinUntil(() => Volatile.Read(ref _pending) == 0, timeoutMs);
    }

    private void Answer(Action answer)
    {
        if (!AnswerOnWorkerThread)
        {
            answer();
            return;
        }

        Interlocked.Increment(ref _pending);
        var thread = new Thread(() =>
        {
            try
            {
                answer();
            }
            finally
            {
                Interlocked.Decrement(ref _pending);
            }
        })
        {
            IsBackground = true,
            Name = "simulated ad network",
        };
        thread.Start();
    }
}

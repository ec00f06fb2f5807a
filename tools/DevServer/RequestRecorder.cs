using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Threading;

namespace DevServer;

/// <summary>
/// The record of what a peer received, in arrival order, holding the newest <see cref="Capacity"/> entries so a long
/// run does not grow without end. Thread-safe.
/// </summary>
public sealed class RequestRecorder<T>
{
    /// <summary>How many entries a recorder keeps unless told otherwise.</summary>
    public const int DefaultCapacity = 4096;

    private readonly Queue<T> _entries = new();
    private readonly object _lock = new();
    private long _total;

    /// <summary>A record of the newest <paramref name="capacity"/> entries.</summary>
    public RequestRecorder(int capacity = DefaultCapacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Capacity = capacity;
    }

    /// <summary>How many entries are kept; older ones are dropped first.</summary>
    public int Capacity { get; }

    /// <summary>Whether entries are kept at all; benchmarks turn it off. <see cref="Total"/> counts either way.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>How many entries arrived since the last <see cref="Clear"/>, kept or dropped.</summary>
    public long Total
    {
        get
        {
            lock (_lock)
            {
                return _total;
            }
        }
    }

    /// <summary>The kept entries, oldest first.</summary>
    public IReadOnlyList<T> Snapshot()
    {
        lock (_lock)
        {
            return _entries.ToArray();
        }
    }

    /// <summary>Records one entry (only counts it while the record is off).</summary>
    public void Add(T entry)
    {
        if (Enabled)
        {
            lock (_lock)
            {
                if (_entries.Count == Capacity)
                {
                    _entries.Dequeue();
                }

                _entries.Enqueue(entry);
            }
        }

        Tally();
    }

    /// <summary>Counts an arrival without keeping it; for callers that skip building the entry while the record is off.</summary>
    public void Tally()
    {
        lock (_lock)
        {
            _total++;
            Monitor.PulseAll(_lock);
        }
    }

    /// <summary>Forgets every entry and restarts <see cref="Total"/>.</summary>
    public void Clear()
    {
        lock (_lock)
        {
            _entries.Clear();
            _total = 0;
        }
    }

    /// <summary>
    /// Waits until <see cref="Total"/> reaches <paramref name="count"/>; false when <paramref name="timeout"/> passed
    /// first. <see cref="Timeout.InfiniteTimeSpan"/> waits for as long as it takes.
    /// </summary>
    public bool WaitFor(long count, TimeSpan timeout)
    {
        WaitLimit.Validate(timeout);
        long started = Stopwatch.GetTimestamp();
        lock (_lock)
        {
            while (_total < count)
            {
                TimeSpan left = WaitLimit.Left(timeout, started);
                if (left == TimeSpan.Zero)
                {
                    return false;
                }

                Monitor.Wait(_lock, left);
            }

            return true;
        }
    }
}

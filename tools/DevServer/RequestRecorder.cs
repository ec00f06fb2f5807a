using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using DevServer.Api;
using Microsoft.AspNetCore.Http;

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

    /// <summary>Waits until <see cref="Total"/> reaches <paramref name="count"/>; false on timeout.</summary>
    public bool WaitFor(long count, TimeSpan timeout)
    {
        DateTime end = DateTime.UtcNow + timeout;
        lock (_lock)
        {
            while (_total < count)
            {
                TimeSpan left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_lock, left))
                {
                    return _total >= count;
                }
            }

            return true;
        }
    }
}

/// <summary>Reading an HTTP request into the record of the API and maker peers.</summary>
public static class RequestRecorderHttp
{
    /// <summary>Reads the whole body of <paramref name="context"/>'s request, records it and returns the body.</summary>
    public static async Task<byte[]> RecordAsync(this RequestRecorder<ApiRequest> recorder, HttpContext context)
    {
        var buffer = new MemoryStream();
        await context.Request.Body.CopyToAsync(buffer, context.RequestAborted).ConfigureAwait(false);
        byte[] bytes = buffer.ToArray();
        HttpRequest request = context.Request;
        var headers = request.Headers.ToDictionary(h => h.Key.ToLowerInvariant(), h => h.Value.ToString());
        recorder.Add(new ApiRequest(request.Method, request.Path.Value ?? string.Empty, request.QueryString.Value ?? string.Empty, headers, bytes));
        return bytes;
    }
}

/*
 * Subscribes to the engine log's static event on construction and keeps the text and type of
 * received lines, dropping the stack trace. One lock guards the list, so lines may arrive from
 * other threads while a test reads. Dispose must run, or the event keeps the instance alive and
 * collecting.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Engine;

namespace Tarn.Tests.Foundation;

// Collects what the engine log receives while a test runs.
internal sealed class LogCapture : IDisposable
{
    private readonly object _lock = new();
    private readonly List<(string Text, LogType Type)> _messages = new();

    public LogCapture()
    {
        Log.MessageReceivedThreaded += OnMessage;
    }

    public IReadOnlyList<(string Text, LogType Type)> Messages
    {
        get
        {
            lock (_lock)
            {
                // A copy, so callers can enumerate it without holding the lock.
                return _messages.ToArray();
            }
        }
    }

    public int Count(LogType type, string startsWith) => Messages.Count(m => m.Type == type && m.Text.StartsWith(startsWith, StringComparison.Ordinal));

    public int CountContaining(string part) => Messages.Count(m => m.Text.Contains(part, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_lock)
        {
            _messages.Clear();
        }
    }

    public void Dispose() => Log.MessageReceivedThreaded -= OnMessage;

    private void OnMessage(string text, string stackTrace, LogType type)
    {
        lock (_lock)
        {
            _messages.Add((text, type));
        }
    }
}

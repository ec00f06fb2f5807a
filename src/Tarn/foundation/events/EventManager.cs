using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using Engine;

namespace Tarn;

/// <summary>
/// The string-keyed event bus. <see cref="Dispatch(string, object[])"/> only queues, from any thread; the listeners
/// registered under the name run on the main thread at the bus's next per-frame update, in registration order. An
/// event without listeners is dropped.
/// </summary>
public partial class EventManager : TarnSingleton<EventManager>
{
    /// <summary>A listener: gets the event's arguments, the same array for every listener of one event. Runs on the main thread.</summary>
    public delegate void EventCallback(object?[] args);

    private readonly System.Threading.Lock _lock = new();
    private readonly Dictionary<string, Chain> _eventMap = new(StringComparer.Ordinal);
    private List<TriggedEvent> _triggedEventList = new();
    private List<TriggedEvent> _triggedEventListTemp = new();

    /// <summary>Appends a listener to the chain of <paramref name="eve"/>; registering it twice makes it run twice. Main thread.</summary>
    public void Register(string eve, EventCallback onEvent)
    {
        if (!_eventMap.TryGetValue(eve, out Chain? chain))
        {
            chain = new Chain();
            _eventMap[eve] = chain;
        }

        chain.Add(onEvent);
    }

    /// <summary>Removes the last registered occurrence of a listener; the name goes when its chain empties. Main thread.</summary>
    public void Unregister(string eve, EventCallback onEvent)
    {
        if (_eventMap.TryGetValue(eve, out Chain? chain) && chain.RemoveLast(onEvent) && chain.IsEmpty)
        {
            _eventMap.Remove(eve);
        }
    }

    /// <summary>Queues an event for the next per-frame delivery; each listener gets this same array. Any thread.</summary>
    public void Dispatch(string eve, params object?[] args)
    {
        lock (_lock)
        {
            _triggedEventList.Add(new TriggedEvent(eve, args));
        }
    }

    /// <summary>Queues an event whose name is the first element (null when that is not a text) and whose arguments are the rest. Any thread.</summary>
    public void Dispatch(params object?[] args)
    {
        string? eve = args[0] as string;
        object?[] rest = args.Length > 1 ? args[1..] : [];
        lock (_lock)
        {
            _triggedEventList.Add(new TriggedEvent(eve, rest));
        }
    }

    /// <inheritdoc/>
    public override void OnUpdate()
    {
        lock (_lock)
        {
            Utils.Swap(ref _triggedEventList, ref _triggedEventListTemp);
            _triggedEventList.Clear();
        }

        for (int i = 0; i < _triggedEventListTemp.Count; i++)
        {
            TriggedEvent triggered = _triggedEventListTemp[i];
            try
            {
                if (!_eventMap.TryGetValue(triggered.Name!, out Chain? chain))
                {
                    continue;
                }

                // Listeners added or removed by a listener change later events, not the listeners being called now.
                EventCallback[] listeners = chain.Snapshot();
                for (int j = 0; j < listeners.Length; j++)
                {
                    listeners[j](triggered.Args);
                }
            }
            catch (Exception ex)
            {
                Log.Error("Event: " + triggered.Name + " Catch Exception: " + ex.Message + ", StackTrace: " + ex.StackTrace);
            }
        }
    }

    /// <inheritdoc/>
    public override void OnDestroyed()
    {
        lock (_lock)
        {
            _triggedEventList.Clear();
        }

        _eventMap.Clear();
    }

    private readonly record struct TriggedEvent(string? Name, object?[] Args);

    // Equality as the delegates define it, with a hash that also tells their methods apart: a delegate's own hash is
    // that of its target alone (every static method shares one), so the listeners of one service, or the static
    // methods and capture-free lambdas of one class, would all fall into one bucket of the chain's index.
    private sealed class ListenerComparer : IEqualityComparer<EventCallback>
    {
        public static readonly ListenerComparer Instance = new();

        public bool Equals(EventCallback? x, EventCallback? y) => x is null ? y is null : x.Equals(y);

        public int GetHashCode(EventCallback listener)
        {
            object? target = listener.Target;
            return HashCode.Combine(target is null ? 0 : RuntimeHelpers.GetHashCode(target), listener.Method);
        }
    }

    // The listeners of one name, changed in place. Removal leaves a hole instead of moving the rest down. A short
    // chain finds the last occurrence by looking back from its end; a long one keeps, for each slot, the previous slot
    // of the same listener, so registering and removing cost the same however long the chain is. Delivery calls an
    // array of the live listeners that is rebuilt only after a change.
    private sealed class Chain
    {
        private const int ScannedLength = 8;

        private readonly List<EventCallback?> _slots = new();
        private List<int>? _previousOfSame;
        private Dictionary<EventCallback, int>? _lastSlot;
        private EventCallback[]? _snapshot;
        private int _live;

        public bool IsEmpty => _live == 0;

        public void Add(EventCallback listener)
        {
            if (_lastSlot is null && _slots.Count == ScannedLength)
            {
                Reindex();
            }

            if (_lastSlot is not null)
            {
                _previousOfSame!.Add(_lastSlot.TryGetValue(listener, out int previous) ? previous : -1);
                _lastSlot[listener] = _slots.Count;
            }

            _slots.Add(listener);
            _live++;
            _snapshot = null;
        }

        public bool RemoveLast(EventCallback listener)
        {
            int slot = FindLast(listener);
            if (slot < 0)
            {
                return false;
            }

            if (_lastSlot is not null)
            {
                int previous = _previousOfSame![slot];
                if (previous < 0)
                {
                    _lastSlot.Remove(listener);
                }
                else
                {
                    _lastSlot[listener] = previous;
                }
            }

            _slots[slot] = null;
            _live--;
            _snapshot = null;
            if (_slots.Count - _live > Math.Max(ScannedLength, _live))
            {
                Compact();
            }

            return true;
        }

        public EventCallback[] Snapshot()
        {
            if (_snapshot is null)
            {
                var live = new EventCallback[_live];
                int n = 0;
                foreach (EventCallback? listener in _slots)
                {
                    if (listener is not null)
                    {
                        live[n++] = listener;
                    }
                }

                _snapshot = live;
            }

            return _snapshot;
        }

        private int FindLast(EventCallback listener)
        {
            if (_lastSlot is not null)
            {
                return _lastSlot.TryGetValue(listener, out int slot) ? slot : -1;
            }

            for (int i = _slots.Count - 1; i >= 0; i--)
            {
                if (listener.Equals(_slots[i]))
                {
                    return i;
                }
            }

            return -1;
        }

        // Drops the holes once they outnumber the listeners.
        private void Compact()
        {
            int n = 0;
            for (int i = 0; i < _slots.Count; i++)
            {
                if (_slots[i] is { } listener)
                {
                    _slots[n++] = listener;
                }
            }

            _slots.RemoveRange(n, _slots.Count - n);
            if (_lastSlot is not null)
            {
                Reindex();
            }
        }

        private void Reindex()
        {
            _lastSlot ??= new Dictionary<EventCallback, int>(ListenerComparer.Instance);
            _previousOfSame ??= new List<int>();
            _lastSlot.Clear();
            _previousOfSame.Clear();
            for (int i = 0; i < _slots.Count; i++)
            {
                EventCallback? listener = _slots[i];
                int previous = -1;
                if (listener is not null)
                {
                    previous = _lastSlot.TryGetValue(listener, out int p) ? p : -1;
                    _lastSlot[listener] = i;
                }

                _previousOfSame.Add(previous);
            }
        }
    }
}

using System;
using System.Collections.Generic;
using Engine;

namespace Tarn;

/// <summary>
/// The string-keyed event bus. <see cref="Dispatch(string, object[])"/> only queues, from any thread; the listeners
/// registered under the name run on the main thread at the bus's next per-frame update, in registration order. An
/// event without listeners is dropped.
/// </summary>
public partial class EventManager : TarnSingleton<EventManager>
{
    public delegate void EventCallback(object?[] args);

    private readonly object _lock = new();
    // Chains are replaced, never changed in place, so delivery calls the chain it looked up even when a listener
    // registers or unregisters meanwhile, without copying it per event.
    private readonly Dictionary<string, EventCallback[]> _eventMap = new(StringComparer.Ordinal);
    private List<TriggedEvent> _triggedEventList = new();
    private List<TriggedEvent> _triggedEventListTemp = new();

    /// <summary>Appends a listener to the chain of <paramref name="eve"/>; registering it twice makes it run twice. Main thread.</summary>
    public void Register(string eve, EventCallback onEvent)
    {
        if (!_eventMap.TryGetValue(eve, out EventCallback[]? chain))
        {
            chain = [];
        }

        var longer = new EventCallback[chain.Length + 1];
        chain.CopyTo(longer, 0);
        longer[chain.Length] = onEvent;
        _eventMap[eve] = longer;
    }

    /// <summary>Removes the last registered occurrence of a listener; the name goes when its chain empties. Main thread.</summary>
    public void Unregister(string eve, EventCallback onEvent)
    {
        if (!_eventMap.TryGetValue(eve, out EventCallback[]? chain))
        {
            return;
        }

        int index = Array.LastIndexOf(chain, onEvent);
        if (index < 0)
        {
            return;
        }

        if (chain.Length == 1)
        {
            _eventMap.Remove(eve);
            return;
        }

        var shorter = new EventCallback[chain.Length - 1];
        Array.Copy(chain, 0, shorter, 0, index);
        Array.Copy(chain, index + 1, shorter, index, chain.Length - index - 1);
        _eventMap[eve] = shorter;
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
                if (!_eventMap.TryGetValue(triggered.Name!, out EventCallback[]? chain))
                {
                    continue;
                }

                // Listeners added or removed by a listener change later events, not the chain being called now.
                for (int j = 0; j < chain.Length; j++)
                {
                    chain[j](triggered.Args);
                }
            }
            catch (Exception ex)
            {
                Log.Error("Event: " + triggered.Name + " Catch Exception: " + ex.Message + ", StackTrace: " + ex.StackTrace);
            }
        }
    }

    public override void OnDestroyed()
    {
        lock (_lock)
        {
            _triggedEventList.Clear();
        }

        _eventMap.Clear();
    }

    private readonly record struct TriggedEvent(string? Name, object?[] Args);
}

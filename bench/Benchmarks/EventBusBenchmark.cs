using System;
using System.Collections.Generic;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine;
using Tarn;

namespace Benchmarks;

/// <summary>
/// The event bus against hand-written floors that do the same work without the bus's bookkeeping.
/// Dispatch: one frame of 100,000 events raised and then delivered to one listener. Its floor appends each
/// (name, arguments) pair to a plain list under a lock (the bus takes one per raise, since any thread may raise),
/// takes the lock once more to swap in an empty list, then looks each name up in a dictionary of listener arrays (the
/// same ordinal string dictionary the bus uses) and calls the listeners. It keeps no record of changes to the
/// listeners and catches nothing.
/// Register: 30,000 listeners registered on one name and then unregistered, newest first; once with a target each
/// (closures) and once all of one target (30,000 methods bound to one object, as the handlers of one service are;
/// delegates of one target share their own hash). Its floor adds them to a plain list and removes them from its end.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class EventBusBenchmark
{
    private const int EventsPerFrame = 100_000;
    private const int Listeners = 30_000;

    private readonly object?[] _args = [1];
    private readonly System.Threading.Lock _plainLock = new();
    private List<(string Name, object?[] Args)> _plain = new();
    private List<(string Name, object?[] Args)> _plainBatch = new();
    private readonly Dictionary<string, EventManager.EventCallback[]> _plainMap = new(StringComparer.Ordinal);
    private readonly List<EventManager.EventCallback> _plainChain = new();
    private EventManager.EventCallback[] _many = null!;
    private EventManager.EventCallback[] _oneTarget = null!;
    private BenchWorld _bench = null!;
    private EventManager _bus = null!;
    private EventManager.EventCallback _listener = null!;
    private long _sum;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _bench = BenchWorld.Start();
        _bus = new SceneObject("Bus").Add<EventManager>();
        _listener = args => _sum += (int)args[0]!;
        _bus.Register("E", _listener);
        _plainMap["E"] = [_listener];
        _many = new EventManager.EventCallback[Listeners];
        for (int i = 0; i < _many.Length; i++)
        {
            int k = i;
            _many[i] = _ => _sum += k;
        }

        _oneTarget = MethodsOfOneObject(Listeners);

        // One warm frame so both lists have grown to their working size.
        DispatchAndDeliver();
        PlainListWithLookup();
    }

    [GlobalCleanup]
    public void Cleanup() => _bench.Dispose();

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Dispatch")]
    public long PlainListWithLookup()
    {
        for (int i = 0; i < EventsPerFrame; i++)
        {
            lock (_plainLock)
            {
                _plain.Add(("E", _args));
            }
        }

        lock (_plainLock)
        {
            (_plain, _plainBatch) = (_plainBatch, _plain);
            _plain.Clear();
        }

        for (int i = 0; i < _plainBatch.Count; i++)
        {
            (string name, object?[] args) = _plainBatch[i];
            if (_plainMap.TryGetValue(name, out EventManager.EventCallback[]? chain))
            {
                for (int j = 0; j < chain.Length; j++)
                {
                    chain[j](args);
                }
            }
        }

        return _sum;
    }

    [Benchmark]
    [BenchmarkCategory("Dispatch")]
    public long DispatchAndDeliver()
    {
        for (int i = 0; i < EventsPerFrame; i++)
        {
            _bus.Dispatch("E", _args);
        }

        _bus.OnUpdate();
        return _sum;
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Register")]
    public int PlainListAddRemove()
    {
        foreach (EventManager.EventCallback listener in _many)
        {
            _plainChain.Add(listener);
        }

        int peak = _plainChain.Count;
        while (_plainChain.Count > 0)
        {
            _plainChain.RemoveAt(_plainChain.Count - 1);
        }

        return peak;
    }

    [Benchmark]
    [BenchmarkCategory("Register")]
    public int RegisterUnregister() => RegisterUnregister(_many);

    [Benchmark]
    [BenchmarkCategory("Register")]
    public int RegisterUnregisterOneTarget() => RegisterUnregister(_oneTarget);

    private int RegisterUnregister(EventManager.EventCallback[] listeners)
    {
        foreach (EventManager.EventCallback listener in listeners)
        {
            _bus.Register("Many", listener);
        }

        for (int i = listeners.Length - 1; i >= 0; i--)
        {
            _bus.Unregister("Many", listeners[i]);
        }

        return listeners.Length;
    }

    // Different methods, all bound to one object.
    private static EventManager.EventCallback[] MethodsOfOneObject(int count)
    {
        object target = new object();
        var listeners = new EventManager.EventCallback[count];
        for (int i = 0; i < count; i++)
        {
            var method = new System.Reflection.Emit.DynamicMethod("Listener" + i, null, [typeof(object), typeof(object?[])], typeof(EventBusBenchmark).Module, skipVisibility: true);
            method.GetILGenerator().Emit(System.Reflection.Emit.OpCodes.Ret);
            listeners[i] = (EventManager.EventCallback)method.CreateDelegate(typeof(EventManager.EventCallback), target);
        }

        return listeners;
    }
}

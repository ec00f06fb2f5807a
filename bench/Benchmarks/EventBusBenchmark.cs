using System;
using System.Collections.Generic;
using System.IO;
using BenchmarkDotNet.Attributes;
using Engine;
using Tarn;

namespace Benchmarks;

/// <summary>
/// One frame of the event bus: 100,000 events dispatched and then delivered to one listener, against the floor of a
/// plain list of (listener, arguments) pairs called in a loop.
/// </summary>
[MemoryDiagnoser]
public class EventBusBenchmark
{
    private const int EventsPerFrame = 100_000;

    private readonly object?[] _args = [1];
    private readonly List<(EventManager.EventCallback Listener, object?[] Args)> _plain = new();
    private World _world = null!;
    private EventManager _bus = null!;
    private EventManager.EventCallback _listener = null!;
    private long _sum;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _world = World.Start(new WorldOptions
        {
            TimeSource = new ManualTimeSource(),
            PersistentDataPath = Path.Combine(Path.GetTempPath(), "tarn-bench-" + Guid.NewGuid().ToString("N")),
        });
        _bus = new SceneObject("Bus").Add<EventManager>();
        _listener = args => _sum += (int)args[0]!;
        _bus.Register("E", _listener);

        // One warm frame so both lists have grown to their working size.
        DispatchAndDeliver();
        PlainList();
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Baseline = true)]
    public long PlainList()
    {
        for (int i = 0; i < EventsPerFrame; i++)
        {
            _plain.Add((_listener, _args));
        }

        for (int i = 0; i < _plain.Count; i++)
        {
            _plain[i].Listener(_plain[i].Args);
        }

        _plain.Clear();
        return _sum;
    }

    [Benchmark]
    public long DispatchAndDeliver()
    {
        for (int i = 0; i < EventsPerFrame; i++)
        {
            _bus.Dispatch("E", _args);
        }

        _bus.OnUpdate();
        return _sum;
    }
}

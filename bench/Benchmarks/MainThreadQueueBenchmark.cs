using System;
using System.Collections.Concurrent;
using System.Threading;
using BenchmarkDotNet.Attributes;
using Engine;
using Tarn;

namespace Benchmarks;

/// <summary>
/// Throughput of the main-thread work queue: four producer threads add 25,000 callbacks each, then the main thread
/// runs the batch (<c>MainThreadTaskService.AddTask</c>, then its per-frame update, which swaps the list under its lock
/// and calls each callback inside its own catch). The baseline has the same four threads enqueue the same callbacks
/// into a <c>ConcurrentQueue&lt;Action&gt;</c>, and the main thread dequeues and calls each one, catching nothing.
/// </summary>
[MemoryDiagnoser]
public class MainThreadQueueBenchmark
{
    private const int Producers = 4;
    private const int PerProducer = 25_000;

    private readonly ConcurrentQueue<Action> _concurrent = new();
    private readonly Barrier _barrier = new(Producers + 1);
    private Thread[] _threads = null!;
    private volatile bool _useService;
    private volatile bool _stop;
    private BenchWorld _bench = null!;
    private MainThreadTaskService _service = null!;
    private MainThreadTaskService.TaskCallback _serviceCallback = null!;
    private Action _plainCallback = null!;
    private long _ran;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _bench = BenchWorld.Start();
        _service = new SceneObject("Queue").Add<MainThreadTaskService>();
        _serviceCallback = () => _ran++;
        _plainCallback = () => _ran++;
        _threads = new Thread[Producers];
        for (int i = 0; i < Producers; i++)
        {
            _threads[i] = new Thread(Produce) { IsBackground = true };
            _threads[i].Start();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _stop = true;
        _barrier.SignalAndWait();
        _bench.Dispose();
    }

    [Benchmark(Baseline = true)]
    public long ConcurrentQueue()
    {
        _useService = false;
        _barrier.SignalAndWait();
        _barrier.SignalAndWait();
        while (_concurrent.TryDequeue(out Action? action))
        {
            action();
        }

        return _ran;
    }

    [Benchmark]
    public long MainThreadQueue()
    {
        _useService = true;
        _barrier.SignalAndWait();
        _barrier.SignalAndWait();
        _service.OnUpdate();
        return _ran;
    }

    private void Produce()
    {
        while (true)
        {
            _barrier.SignalAndWait();
            if (_stop)
            {
                return;
            }

            if (_useService)
            {
                for (int i = 0; i < PerProducer; i++)
                {
                    _service.AddTask(_serviceCallback);
                }
            }
            else
            {
                for (int i = 0; i < PerProducer; i++)
                {
                    _concurrent.Enqueue(_plainCallback);
                }
            }

            _barrier.SignalAndWait();
        }
    }
}

using System;
using System.Collections.Generic;
using BenchmarkDotNet.Attributes;
using Engine;
using Tarn.SDK;

namespace Benchmarks;

/// <summary>
/// One analytics report (a stage result with remembered account and role ids) handed to three dispatchers through the
/// bus's one reused map. The baseline builds a new ordinal <c>OrderedDictionary</c> of the same six entries for each
/// report and calls the same three dispatchers with it; it keeps no remembered ids and checks nothing.
/// </summary>
[MemoryDiagnoser]
public class AnalyticsFanOutBenchmark
{
    private readonly List<AppEventDispatcher> _dispatchers = new();
    private BenchWorld _bench = null!;
    private AppEventManager _bus = null!;

    private sealed class CountingDispatcher : AppEventDispatcher
    {
        public long Keys;

        public override string getDispatcherName() => "counting";

        protected override void OnStagePass(OrderedDictionary<string, object?> args) => Keys += args.Count;
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _bench = BenchWorld.Start();
        _bus = new SceneObject("Analytics").Add<AppEventManager>();
        for (int i = 0; i < 3; i++)
        {
            var dispatcher = new CountingDispatcher();
            _dispatchers.Add(dispatcher);
            _bus.AddDispatcher(dispatcher);
        }

        _bus.Login("account-1", AppEventManager.LoginType.STAND_ALONE, "device-1");
        _bus.EnterGame("user-1", "Hero", 2, 30);
    }

    [GlobalCleanup]
    public void Cleanup() => _bench.Dispose();

    [Benchmark(Baseline = true)]
    public int FreshDictionaryPerReport()
    {
        var args = new OrderedDictionary<string, object?>(StringComparer.Ordinal)
        {
            ["event"] = AppEventManager.Event.STAGE_PASS,
            ["stageId"] = 12,
            ["battleTime"] = 31.5f,
            ["account_id"] = "account-1",
            ["user_id"] = "user-1",
            ["profession_id"] = 2,
        };
        for (int i = 0; i < _dispatchers.Count; i++)
        {
            _dispatchers[i].Dispatch(args);
        }

        return args.Count;
    }

    [Benchmark]
    public int ReusedMap()
    {
        _bus.StagePass(12, 31.5f);
        return _dispatchers.Count;
    }
}

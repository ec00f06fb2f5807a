/*
 * Compares opening and closing a window through the UI root with calling the window directly.
 * Setup builds the root from an inline template, creates one window and registers it under an id.
 * Both rows then drive that same window, and every cycle ends with it closed, so each call starts
 * from the state the last one left.
 */
using System;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;
using Prism.UIFramework;

namespace Benchmarks;

/// <summary>
/// 1,000 opens and closes of a registered window by id through the UI root (breadcrumb, layer routing, darkening).
/// The baseline is the floor: 1,000 calls of the same window's own <c>Show()</c> and <c>Hide(false)</c>, with no
/// lookup by id, no layer and no breadcrumb.
/// </summary>
[MemoryDiagnoser]
public class UIScreenShowHideBenchmark
{
    /// <summary>
    /// No OperationsPerInvoke is set, so reported time and memory cover all the cycles: 500
    /// microseconds in a row means 500 nanoseconds for one open and close.
    /// </summary>
    private const int Cycles = 1000;

    /// <summary>
    /// The ref values point to ids in this same text: 33 is the WindowParaLayer component on
    /// ParaLayer and 34 is the ParaDarken object. Renumbering one means changing its reference too.
    /// </summary>
    private const string RootTemplate = """
    {
      "format": "tarn-objects", "version": 1, "kind": "template",
      "roots": [{
        "id": 1, "name": "UIFrame", "transform": { "type": "Engine.UI.RectTransform" },
        "components": [ { "id": 2, "type": "Engine.UI.Canvas" }, { "id": 3, "type": "Engine.UI.Raycaster" }, { "id": 4, "type": "Prism.UIFramework.UIFrame" } ],
        "children": [
          { "id": 10, "name": "TouchMaskLayer", "active": false, "transform": { "type": "Engine.UI.RectTransform" } },
          { "id": 20, "name": "PanelLayer", "transform": { "type": "Engine.UI.RectTransform" }, "components": [ { "id": 21, "type": "Prism.UIFramework.PanelUILayer" } ] },
          {
            "id": 30, "name": "WindowLayer", "transform": { "type": "Engine.UI.RectTransform" },
            "components": [ { "id": 31, "type": "Prism.UIFramework.WindowUILayer", "fields": { "priorityParaLayer": { "ref": 33 } } } ],
            "children": [ {
              "id": 32, "name": "ParaLayer", "transform": { "type": "Engine.UI.RectTransform" },
              "components": [ { "id": 33, "type": "Prism.UIFramework.WindowParaLayer", "fields": { "darkenBgObject": { "ref": 34 } } } ],
              "children": [ { "id": 34, "name": "ParaDarken", "active": false } ]
            } ]
          }
        ]
      }]
    }
    """;

    private BenchWorld _bench = null!;
    private UIFrame _frame = null!;
    private BenchWindow _window = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _bench = BenchWorld.Start();
        _frame = ObjectTemplate.Parse(RootTemplate, "UIFrame.prefab", null).Instantiate().Get<UIFrame>()!;
        var screen = new SceneObject("Shop");
        screen.Add<RectTransform>();
        _window = screen.Add<BenchWindow>();
        // Made inactive before it is registered, so the window begins hidden.
        screen.SetActive(false);
        // The id here has to match the one OpenAndCloseById passes.
        _frame.RegisterScreen("Shop", _window, screen.Transform);
    }

    [GlobalCleanup]
    public void Cleanup() => _bench.Dispose();

    [Benchmark(Baseline = true)]
    public bool DirectShowHide()
    {
        for (int i = 0; i < Cycles; i++)
        {
            _window.Show();
            _window.Hide(false);
        }

        return _window.IsVisible;
    }

    [Benchmark]
    public bool OpenAndCloseById()
    {
        for (int i = 0; i < Cycles; i++)
        {
            _frame.ShowScreen("Shop");
            _frame.CloseWindow("Shop");
        }

        return _window.IsVisible;
    }

    /// <summary>
    /// Adds nothing to its base class, so the rows time the framework's own show and hide work.
    /// </summary>
    public sealed class BenchWindow : AWindowController
    {
    }
}

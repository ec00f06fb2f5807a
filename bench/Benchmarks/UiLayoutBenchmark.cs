using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Benchmarks;

// One frame of headless UI work for a canvas of 500 widgets (rows of an icon, a label and a button): layout of every
// rectangle and the draw list, with the texts' layouts cached as they are between frames; and the same with every
// label's text changing each frame, the worst case for the text cache. Wrapped, each label's texts are long enough to
// take about three lines, all laid out and drawn. There is no baseline: the rows are measured on their own, for time
// and allocation. The changing texts are two constant strings set in turn, so no new string is made by the benchmark
// and every byte allocated would be the layout's own.
[MemoryDiagnoser]
public class UiLayoutBenchmark
{
    private const int Rows = 167;
    private readonly Label[] _labels = new Label[Rows];
    private BenchWorld? _bench;
    private int _frame;
    private string _first = "第一行 first row";
    private string _second = "第二行 second row";

    [Params(false, true)]
    public bool Wrapped { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _bench = BenchWorld.Start();
        var root = new SceneObject("Canvas");
        root.Add<Canvas>();
        root.Add<CanvasScaler>().ReferenceWidth = 720f;
        root.Add<Raycaster>();
        for (int i = 0; i < Rows; i++)
        {
            RectTransform row = Make("row" + i, root.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(680, 40), new Vector2(0, -20 - (i * 44)));
            Image icon = Make("icon", row, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(36, 36), new Vector2(24, 0)).SceneObject.Add<Image>();
            icon.Color = Color.Cyan;
            Label label = Make("label", row, new Vector2(0, 0), new Vector2(1, 1), new Vector2(-200, 0), Vector2.Zero).SceneObject.Add<Label>();
            label.Text = Wrapped ? "第 " + i + " 行 " + Repeat("row of the list ") : "第 " + i + " 行 row of the list";
            label.FontSize = 24;
            label.Alignment = TextAnchor.MiddleLeft;
            if (Wrapped)
            {
                // Every line is laid out and drawn, running over the row.
                label.VerticalOverflow = VerticalOverflow.Overflow;
            }
            _labels[i] = label;
            RectTransform buttonRect = Make("button", row, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(120, 36), new Vector2(-60, 0));
            buttonRect.SceneObject.Add<Image>().Color = Color.Blue;
            buttonRect.SceneObject.Add<Button>();
        }

        if (Wrapped)
        {
            _first = "第一行 " + Repeat("first row ");
            _second = "第二行 " + Repeat("second row ");
        }

        UISystem.LayoutNow();
    }

    [GlobalCleanup]
    public void Cleanup() => _bench?.Dispose();

    [Benchmark]
    public int LayoutAndDraw() => UISystem.LayoutNow().Count;

    [Benchmark]
    public int LayoutAndDrawWithChangingTexts()
    {
        _frame++;
        foreach (Label label in _labels)
        {
            label.Text = _frame % 2 == 0 ? _first : _second;
        }

        return UISystem.LayoutNow().Count;
    }

    // About three lines of the label's width.
    private static string Repeat(string words) => string.Concat(System.Linq.Enumerable.Repeat(words, 240 / words.Length));

    private static RectTransform Make(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 position)
    {
        RectTransform rt = new SceneObject(name).Add<RectTransform>();
        rt.SetParent(parent, false);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }
}

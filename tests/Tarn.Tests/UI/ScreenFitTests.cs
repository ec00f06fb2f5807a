/*
 * Checks how a UI frame is fitted to the screen, from the static numbers and point conversions on
 * UIFrame to the placement of its panel and window layers. Each test sets the screen size first
 * and only then instantiates the root template or calls InitFitData, because the fit is taken from
 * the size in force. The fit data is static, so it is reset before and after each test case.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Prism.UIFramework;
using Xunit;

namespace Tarn.Tests.UI;

public sealed class ScreenFitTests : UITestBase
{
    /// <summary>
    /// xUnit builds a new instance for each case, so this reset keeps the static fit of an earlier
    /// case from leaking into the next.
    /// </summary>
    public ScreenFitTests()
    {
        UIFrame.ResetFitData();
    }

    /// <summary>
    /// The expected width is the smaller of the screen width and 9/16 of its height, and the scale
    /// is that width over the screen width. For 1200 x 1920 that gives 1080 and 1080 / 1200 = 0.9;
    /// for 1080 x 2520 the screen width wins, so the scale stays 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, false, 1080f, 1f, 0f)]
    [InlineData(720, 1280, false, 720f, 1f, 0f)]
    [InlineData(1200, 1920, true, 1080f, 0.9f, 0f)]
    [InlineData(1440, 1920, true, 1080f, 0.75f, 0f)]
    [InlineData(1080, 2520, false, 1080f, 1f, 1f)]
    public void FitData_ByAspectRatio(int w, int h, bool fitted, float width, float scale, float lerpT)
    {
        Application.SetScreenSize(w, h);
        UIFrame frame = ObjectTemplate.Parse(UIFixture.RootTemplate, "UIFrame.prefab", null).Instantiate().Get<UIFrame>()!;

        Assert.Equal(width, UIFrame.width, 3);
        Assert.Equal(h, UIFrame.height);
        Assert.Equal(scale, UIFrame.scale, 4);
        Assert.Equal(lerpT, UIFrame.GetFixScreenLerpT(), 2);
        AssertLayersFit(frame, fitted, scale);

        float margin = (w - width) * 0.5f;
        Assert.Equal(new Vector3(100 - margin, 5, 7), UIFrame.ChangeUIScreenPointTo3DScreenPoint(new Vector3(100, 5, 7)));
        Assert.Equal(new Vector3(100 + margin, 5, 7), UIFrame.Change3DScreenPointToUIScreenPoint(new Vector3(100, 5, 7)));
        // The division w / 2 is an integer one, exact here because the widths in the cases are
        // even.
        Assert.Equal(new Vector3(w / 2, h * scale * 0.5f, 0), UIFrame.GetFixMidScreenPointInUiCamera());
    }

    [Theory]
    [InlineData(PanelPriority.None, true)]
    [InlineData(PanelPriority.Prioritary, false)]
    public void PanelParentedUnderThePanelLayer_FitsTheLayerAgain(PanelPriority priority, bool refitted)
    {
        Application.SetScreenSize(1200, 1920);
        UIFrame frame = ObjectTemplate.Parse(UIFixture.RootTemplate, "UIFrame.prefab", null).Instantiate().Get<UIFrame>()!;
        var layer = (RectTransform)frame.PanelLayer!.Transform;
        // Spoils the fit made at instantiation, so the assertions can tell a second fit (720 x
        // 1280 at 0.9) from a layer left alone (10 x 20 at 1).
        layer.SizeDelta = new Vector2(10, 20);
        layer.LocalScale = Vector3.One;
        var screen = new SceneObject("P");
        screen.Add<RectTransform>();
        TestPanel panel = screen.Add<TestPanel>();
        panel.HeldProperties = new PanelProperties { Priority = priority };

        frame.RegisterScreen("P", panel, panel.Transform);

        Assert.Equal(refitted ? new Vector2(720, 1280) : new Vector2(10, 20), layer.SizeDelta);
        Assert.Equal(refitted ? 0.9f : 1f, layer.LocalScale.X, 4);
    }

    [Fact]
    public void WideScreen_MovesPointsBySixtyOnEachSide()
    {
        Application.SetScreenSize(1200, 1920);

        UIFrame.InitFitData();

        Assert.Equal(40f, UIFrame.ChangeUIScreenPointTo3DScreenPoint(new Vector3(100, 0, 0)).X, 3);
    }

    [Theory]
    [InlineData(1200, 1920, 1440, 1920, true, 1080f, 0.75f)]
    [InlineData(1200, 1920, 1080, 1920, false, 1080f, 1f)]
    [InlineData(1080, 1920, 1200, 1920, true, 1080f, 0.9f)]
    [InlineData(1080, 1920, 1080, 2520, false, 1080f, 1f)]
    public void ScreenThatChangesSize_IsFittedForItsNewSize(int w, int h, int newW, int newH, bool fitted, float width, float scale)
    {
        Application.SetScreenSize(w, h);
        UIFrame frame = ObjectTemplate.Parse(UIFixture.RootTemplate, "UIFrame.prefab", null).Instantiate().Get<UIFrame>()!;
        World.Tick();

        Application.SetScreenSize(newW, newH);
        // Read before the next tick: point conversion must already follow the new size, while the
        // layers are checked only after the tick. Going from 1200 to 1440 wide makes the margin
        // (1440 - 1080) / 2 = 180, so 100 becomes -80.
        Assert.Equal(100 - ((newW - width) * 0.5f), UIFrame.ChangeUIScreenPointTo3DScreenPoint(new Vector3(100, 0, 0)).X, 3);
        World.Tick();

        Assert.Equal(width, UIFrame.width, 3);
        Assert.Equal(newH, UIFrame.height);
        Assert.Equal(scale, UIFrame.scale, 4);
        AssertLayersFit(frame, fitted, scale);
    }

    public override void Dispose()
    {
        UIFrame.ResetFitData();
        base.Dispose();
    }

    // Fitted layers are a centred 720 x 1280 rectangle of the scale; the others keep the placement of their template.
    private static void AssertLayersFit(UIFrame frame, bool fitted, float scale)
    {
        var panelLayer = (RectTransform)frame.PanelLayer!.Transform;
        var paraLayer = (RectTransform)frame.WindowLayer!.Transform.FindChild("ParaLayer")!;
        var topLayer = (RectTransform)frame.WindowLayer!.Transform.FindChild("TopLayer")!;
        foreach (RectTransform layer in new[] { panelLayer, paraLayer, topLayer })
        {
            if (fitted)
            {
                Assert.Equal(new Vector2(720, 1280), layer.SizeDelta);
                Assert.Equal(new Vector2(0.5f, 0.5f), layer.AnchorMin);
                Assert.Equal(new Vector2(0.5f, 0.5f), layer.AnchorMax);
                Assert.Equal(new Vector2(0.5f, 0.5f), layer.Pivot);
                Assert.Equal(scale, layer.LocalScale.X, 4);
                Assert.Equal(scale, layer.LocalScale.Y, 4);
                Assert.Equal(0f, layer.LocalScale.Z);
            }
            else
            {
                // A freshly added RectTransform supplies the expected defaults, so this branch
                // holds only while the template leaves these three layers at default placement.
                RectTransform untouched = new SceneObject("Default").Add<RectTransform>();
                Assert.Equal(Vector3.One, layer.LocalScale);
                Assert.Equal(untouched.SizeDelta, layer.SizeDelta);
                Assert.Equal(untouched.AnchorMax, layer.AnchorMax);
                Assert.Equal(untouched.AnchorMin, layer.AnchorMin);
                Assert.Equal(untouched.Pivot, layer.Pivot);
            }
        }
    }
}

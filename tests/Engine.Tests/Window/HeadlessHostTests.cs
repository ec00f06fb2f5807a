using Engine;
using Engine.Raylib;
using Engine.UI;
using Xunit;

namespace Engine.Tests.Window;

public sealed class HeadlessHostTests : EngineTestBase
{
    [Fact]
    public void Headless_run_ticks_the_frames_and_makes_the_scripted_clicks()
    {
        DemoScene scene = DemoScene.Build();
        Rect button = UISystem.ScreenRectOf((RectTransform)scene.Button.Transform);
        var options = WindowOptionsParser.Parse(new[] { "--headless", "--frames", "3", "--click", new ScriptedClick(button.Center.X, button.Center.Y, 2).ToString() });
        int before = Time.FrameCount;

        Assert.Equal(0, WindowHost.Run(World, options));
        Assert.Equal(before + 3, Time.FrameCount);
        Assert.Equal(1, scene.Clicks);
        Assert.Equal(DemoScene.Clicked, scene.ButtonImage.Color);
    }

    [Fact]
    public void Headless_run_refuses_a_screenshot_and_stops_when_the_world_quits()
    {
        var options = new WindowOptions { Headless = true, ScreenshotPath = "never.png" };
        World.Post(() => World.Quit());
        Assert.Equal(1, WindowHost.Run(World, options));
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Text.Contains("never.png"));
    }
}

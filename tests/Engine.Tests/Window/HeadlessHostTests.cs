/*
 * Checks the loop that runs a world without a window: frame counting, scripted clicks, exit codes,
 * pacing between frames and waking up for new work. The run tests go through WindowHost.Run, the
 * pacing test feeds HeadlessPacer a made-up clock in milliseconds, and the last one exercises the
 * queue signals of the world that such a loop can wait on.
 */
using System.Threading.Tasks;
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
        var scene = DemoScene.Build();
        Rect button = UISystem.ScreenRectOf((RectTransform)scene.Button.Transform);
        // The click is written with ToString and read back by the parser, so this also checks that
        // the two agree on the format. It falls on frame 2 of 3.
        WindowOptions options = WindowOptionsParser.Parse(new[] { "--headless", "--frames", "3", "--click", new ScriptedClick(button.Center.X, button.Center.Y, 2).ToString() });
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
        // No frame count is given, so the posted quit keeps the run from going on without end.
        World.Post(() => World.Quit());
        Assert.Equal(1, WindowHost.Run(World, options));
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Text.Contains("never.png"));
    }

    [Fact]
    public void Headless_pacing_lets_queued_work_run_at_once_in_short_bursts_and_paces_idle_frames()
    {
        var pacer = new HeadlessPacer();
        double now = 0;
        for (int i = 0; i < HeadlessPacer.MaxUnpacedFrames; i++)
        {
            // Each frame comes 2 ms after the last; with work queued, the next one may start
            // without a wait.
            Assert.Equal(new HeadlessPacer.Wait(0, false), pacer.AfterFrame(now += 2, 60, workQueued: true));
        }

        // A burst ends with one frame paced in full, not cut short by the work.
        HeadlessPacer.Wait capped = pacer.AfterFrame(now += 2, 60, workQueued: true);
        Assert.Equal((1000.0 / 60) - 2, capped.Milliseconds, 3); // its turn counts from the frame before
        Assert.False(capped.WakeOnWork);

        now += capped.Milliseconds;
        HeadlessPacer.Wait idle = pacer.AfterFrame(now + 4, 30, workQueued: false);
        // At 30 frames a second a turn lasts 33.33 ms, and 4 are gone, so 29.33 remain; new work
        // may cut this wait short.
        Assert.Equal((1000.0 / 30) - 4, idle.Milliseconds, 3);
        Assert.True(idle.WakeOnWork);
        // After a wake-up, queued work runs without a wait again.
        pacer.WokenByWork(now += 10);
        Assert.Equal(0, pacer.AfterFrame(now += 1, 30, workQueued: true).Milliseconds);
    }

    [Fact]
    public async System.Threading.Tasks.Task Work_queued_for_the_next_frame_is_seen_and_a_post_from_another_thread_ends_the_wait()
    {
        Assert.False(World.HasQueuedWork);
        World.Post(() => { });
        Assert.True(World.HasQueuedWork);
        Step();
        Assert.False(World.HasQueuedWork);
        new SceneObject("starter").Add<Starter>();
        // A behaviour just added counts as queued work until the next step.
        Assert.True(World.HasQueuedWork);
        Step();
        // A zero timeout only polls, and nothing is posted.
        Assert.False(World.WaitForPostedWork(System.TimeSpan.Zero));

        Task<bool> waiter = System.Threading.Tasks.Task.Run(() => World.WaitForPostedWork(System.TimeSpan.FromMinutes(10)));
        // Gives the other thread time to enter its wait before the post.
        System.Threading.Thread.Sleep(20);
        World.Post(() => { });

        // Generous: without the wake-up the wait would run its whole ten minutes.
        Assert.True(System.Threading.SpinWait.SpinUntil(() => waiter.IsCompleted, System.TimeSpan.FromSeconds(30)));
        Assert.True(await waiter);
    }

    private sealed class Starter : Behaviour
    {
    }
}

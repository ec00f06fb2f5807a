/*
 * Tests the tween engine by moving values over simulated time and comparing them with positions
 * worked out by hand. A test builds tweens or sequences, advances the clock with Step (one frame)
 * or Run (a span cut into frames, both in milliseconds), then reads the driven value, the callback
 * counts or the number of tweens still playing. Most tests set a linear ease, so that the expected
 * value is just the elapsed fraction of the change. ValueTo and the _value field give the tests a
 * plain float to drive, and Starter creates a tween from inside a frame.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Xunit;

namespace Engine.Tests.Tweening;

public sealed class TweenTests : EngineTestBase
{
    /// <summary>
    /// Starts at 0 in each test, because xUnit makes a new instance of the class for every test
    /// case.
    /// </summary>
    private float _value;

    /// <summary>
    /// The getter reads the field when the tween starts, not here, so a test may still change
    /// _value after this call.
    /// </summary>
    private Tweener<float> ValueTo(float end, float seconds) => TweenEngine.To(() => _value, v => _value = v, end, seconds);

    /// <summary>
    /// The values at half time follow from the curves: OutQuad is 1 - 0.5² = 0.75 and OutCubic 1 -
    /// 0.5³ = 0.875. InBack dips below 0 and OutBack mirrors it above 1, so an ease must not be
    /// clamped to 0..1 on the way, though it meets both ends exactly.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InBack, -0.0876975f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    public void Eases_have_their_shape_and_meet_the_ends(Ease ease, float atHalf)
    {
        Assert.Equal(atHalf, Eases.Evaluate(ease, 0.5f), 4);
        Assert.Equal(0f, Eases.Evaluate(ease, 0f));
        Assert.Equal(1f, Eases.Evaluate(ease, 1f));
    }

    [Fact]
    public void Default_ease_is_out_quad()
    {
        Assert.Equal(Ease.OutQuad, TweenEngine.DefaultEase);
        Assert.Equal(Ease.OutQuad, ValueTo(1f, 1f).Ease);
    }

    [Fact]
    public void Tween_runs_on_the_virtual_clock_and_completes_after_its_duration_never_inside_the_start()
    {
        int completed = 0;
        ValueTo(10f, 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        Assert.Equal(0f, _value);
        World.Tick(); // a frame of no time: nothing moves, nothing completes
        Assert.Equal(0, completed);

        // 500 of 1000 ms gives 5. The next 400 ms stop one frame short of the end, so the
        // completion falls in the single step after them, and later frames must not repeat it.
        Run(500, 100);
        Assert.Equal(5f, _value, 3);
        Run(400, 100);
        Assert.Equal(0, completed);
        Step(100);
        Assert.Equal(10f, _value, 4);
        Assert.Equal(1, completed);
        Run(500, 100);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Tween_made_inside_a_frame_starts_counting_on_the_next_frame()
    {
        Starter host = new SceneObject("host").Add<Starter>();
        host.Start = () => ValueTo(1f, 0.2f).SetEase(Ease.Linear);
        Step(100); // created in this frame's update: not advanced yet
        Assert.Equal(0f, _value);
        // The first counted frame adds 100 ms of the 200, hence 0.5; counting the creating frame
        // too would already give 1.
        Step(100);
        Assert.Equal(0.5f, _value, 3);
    }

    [Fact]
    public void Zero_duration_tween_completes_at_the_next_update()
    {
        bool done = false;
        ValueTo(3f, 0f).OnComplete(() => done = true);
        Assert.False(done);
        // Even with no duration the callback waits for a frame, so a caller can still attach it
        // after creating the tween.
        Step(16);
        Assert.True(done);
        Assert.Equal(3f, _value);
    }

    [Fact]
    public void Delay_waits_and_the_start_value_is_read_when_the_tween_starts()
    {
        ValueTo(10f, 0.5f).SetDelay(0.5f).SetEase(Ease.Linear);
        Run(300, 100);
        Assert.Equal(0f, _value);
        _value = 4f; // changed during the delay: the tween starts from here
        // These 200 ms use up the rest of the 500 ms delay. The 250 ms that follow are half the
        // duration, so the value is 4 + (10 - 4) * 0.5 = 7; a start value read at creation would
        // give 5.
        Run(200, 100);
        Run(250, 50);
        Assert.Equal(7f, _value, 3);
    }

    /// <summary>
    /// At 1200 ms a yoyo is 200 ms into its way back, 10 - 2 = 8, and after two loops it rests at
    /// its start. Incremental begins each loop where the last one ended: 10 + 5 = 15 at 1500 ms, 30
    /// after three. A loop count of -1 never ends, so 10300 ms is 300 ms into the eleventh loop.
    /// </summary>
    public static IEnumerable<object[]> LoopCases() => new[]
    {
        // loop type, loops, time, expected value (0 -> 10 linear over 1 s)
        new object[] { LoopType.Restart, 3, 1500, 5f },
        new object[] { LoopType.Restart, 2, 2500, 10f },
        new object[] { LoopType.Yoyo, 2, 1200, 8f },
        new object[] { LoopType.Yoyo, 2, 3000, 0f },
        new object[] { LoopType.Incremental, 3, 1500, 15f },
        new object[] { LoopType.Incremental, 3, 4000, 30f },
        new object[] { LoopType.Restart, -1, 10300, 3f },
    };

    [Theory]
    [MemberData(nameof(LoopCases))]
    public void Loops_restart_yoyo_and_add_up(LoopType type, int loops, int ms, float expected)
    {
        int completed = 0;
        ValueTo(10f, 1f).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => completed++);
        Run(ms, 100);
        Assert.Equal(expected, _value, 3);
        // The callback belongs to the whole run, not to a loop: 3 loops at 1500 ms count 0, 2
        // loops at 2500 ms count 1, endless loops stay at 0.
        bool shouldBeDone = loops > 0 && ms >= loops * 1000;
        Assert.Equal(shouldBeDone ? 1 : 0, completed);
    }

    [Fact]
    public void Scaled_tweens_stop_with_time_scale_zero_and_unscaled_ones_go_on()
    {
        float unscaled = 0f;
        ValueTo(1f, 1f).SetEase(Ease.Linear);
        TweenEngine.To(() => unscaled, v => unscaled = v, 1f, 1f).SetEase(Ease.Linear).SetUnscaled();
        // Set after both tweens exist, so the scale is read as frames pass and not fixed at
        // creation.
        Time.TimeScale = 0f;
        Run(500, 100);
        Assert.Equal(0f, _value);
        Assert.Equal(0.5f, unscaled, 3);
    }

    [Fact]
    public void Kill_without_completing_keeps_the_value_and_drops_the_callback_kill_with_completing_runs_it_now()
    {
        int a = 0;
        int b = 0;
        float other = 0f;
        Tweener<float> first = ValueTo(10f, 1f).SetEase(Ease.Linear).OnComplete(() => a++);
        Tweener<float> second = TweenEngine.To(() => other, v => other = v, 10f, 1f).OnComplete(() => b++);
        Run(500, 100);
        first.Kill();
        // The end value and the callback must both be there before another frame runs, as the next
        // two asserts follow at once.
        second.Kill(complete: true);
        Assert.Equal(1, b);
        Assert.Equal(10f, other);
        Run(1000, 100);
        Assert.Equal(5f, _value, 3);
        Assert.Equal(0, a);
        Assert.Equal(1, b);
        Assert.True(first.IsKilled);
        Assert.False(first.IsActive);
        Assert.Equal(0, TweenEngine.PlayingCount);
    }

    [Fact]
    public void Sequence_appends_joins_and_calls_back_in_time_line_order()
    {
        var log = new List<string>();
        float x = 0f;
        float y = 0f;
        float z = 0f;
        // The time line: z runs 0 to 0.2 s, x is appended at 0.2 and ends at 0.7, y joins x's
        // start and ends at 0.5. The interval then moves the last callback to 1.0, which is also
        // the total duration.
        Sequence seq = TweenEngine.Sequence()
            .Join(TweenEngine.To(() => z, v => z = v, 1f, 0.2f).SetEase(Ease.Linear)) // nothing appended yet: at 0
            .Append(TweenEngine.To(() => x, v => x = v, 1f, 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("x")))
            .Join(TweenEngine.To(() => y, v => y = v, 1f, 0.3f).SetEase(Ease.Linear).OnComplete(() => log.Add("y")))
            .AppendCallback(() => log.Add("cb@0.7"))
            .AppendInterval(0.3f)
            .AppendCallback(() => log.Add("cb@1.0"))
            .OnComplete(() => log.Add("done"));
        Assert.Equal(1f, seq.Duration, 4);

        Run(100, 100);
        Assert.Equal(0.5f, z, 3);
        Assert.Equal(0f, x, 3); // the append starts after the first tween's 0.2 s
        // Now at 0.4 s, 0.2 s after x and y started: x is 0.2 / 0.5 = 0.4 and y is 0.2 / 0.3 =
        // 0.67.
        Run(300, 100);
        Assert.Equal(0.4f, x, 3);
        Assert.Equal(0.67f, y, 2);
        // At 0.7 s the end of x and the first callback fall on the same moment; the tween's own
        // completion must come first.
        Run(300, 100);
        Assert.Equal(new[] { "y", "x", "cb@0.7" }, log);
        Run(200, 100);
        Assert.Equal(new[] { "y", "x", "cb@0.7" }, log);
        Run(100, 100);
        Assert.Equal(new[] { "y", "x", "cb@0.7", "cb@1.0", "done" }, log);
    }

    [Fact]
    public void Empty_sequence_completes_at_the_next_update_and_a_lone_callback_runs_first()
    {
        var log = new List<string>();
        TweenEngine.Sequence().OnComplete(() => log.Add("empty"));
        TweenEngine.Sequence().AppendCallback(() => log.Add("cb")).OnComplete(() => log.Add("done"));
        Assert.Empty(log);
        // A frame of no time is enough here, since neither sequence has any duration to wait for.
        Step(0);
        Assert.Equal(new[] { "empty", "cb", "done" }, log);
    }

    [Fact]
    public void Killed_sequence_drops_its_callbacks_and_stops_its_children()
    {
        int calls = 0;
        Sequence seq = TweenEngine.Sequence()
            .Append(ValueTo(1f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => calls++);
        seq.OnComplete(() => calls++);
        Run(200, 100);
        seq.Kill();
        // Well past the sequence's 0.5 s, yet the value stays where the kill left it: 0.2 / 0.5 =
        // 0.4.
        Run(1000, 100);
        Assert.Equal(0, calls);
        Assert.Equal(0.4f, _value, 3);
    }

    [Fact]
    public void Sequence_loops_rewind_with_restart_and_play_back_with_yoyo()
    {
        float r = 0f;
        float yo = 0f;
        TweenEngine.Sequence().Append(TweenEngine.To(() => r, v => r = v, 1f, 1f).SetEase(Ease.Linear)).SetLoops(3);
        TweenEngine.Sequence().Append(TweenEngine.To(() => yo, v => yo = v, 1f, 1f).SetEase(Ease.Linear)).SetLoops(2, LoopType.Yoyo);
        // 200 ms into the second loop: restart has jumped back to 0 and climbed to 0.2, yoyo has
        // come down from 1 to 0.8.
        Run(1200, 100);
        Assert.Equal(0.2f, r, 3);
        Assert.Equal(0.8f, yo, 3);
        Run(800, 100);
        Assert.Equal(0f, yo, 3);
    }

    [Fact]
    public void Sequence_with_start_delay_and_endless_restart_loops_like_a_pulsing_widget()
    {
        Transform t = new SceneObject("pulse").Transform;
        TweenEngine.Sequence()
            .Append(t.ScaleTo(1.2f, 1f).SetEase(Ease.Linear))
            .Append(t.ScaleTo(1f, 1f).SetEase(Ease.Linear))
            .SetDelay(1f)
            .SetLoops(-1);
        // The first entry is read when the one second delay ends, the others 500 ms apart. One
        // loop lasts 2 s, and the 1.1 right after the return to 1 shows that the delay is not
        // repeated between loops.
        float[] expected = new[] { 1f, 1.1f, 1.2f, 1.1f, 1f, 1.1f, 1.2f };
        for (int i = 0; i < expected.Length; i++)
        {
            Run(i == 0 ? 1000 : 500, 100);
            Assert.Equal(expected[i], t.LocalScale.X, 3);
        }
    }

    [Fact]
    public void Relative_rotation_turns_in_full_from_the_current_rotation_and_loops()
    {
        Transform t = new SceneObject("spinner").Transform;
        t.LocalEulerAngles = new Vector3(0f, 0f, 30f);
        // Relative keeps the full turn of -360 degrees; as an absolute target it would name the
        // same orientation as 0. Angles read back within 0..360, so 30 - 90 = -60 shows as 300.
        Tweener<Vector3> spin = t.RotateLocalTo(new Vector3(0f, 0f, -360f), 1f).SetRelative().SetEase(Ease.Linear).SetLoops(-1);
        Run(250, 50);
        Assert.Equal(300f, t.LocalEulerAngles.Z, 1); // 30 - 90
        Run(750, 50);
        Assert.Equal(30f, t.LocalEulerAngles.Z, 1);
        Run(500, 50);
        Assert.Equal(210f, t.LocalEulerAngles.Z, 1); // 30 - 180, second loop
        spin.Kill();
        Run(500, 50);
        Assert.Equal(210f, t.LocalEulerAngles.Z, 1);
    }

    [Fact]
    public void Relative_tweens_add_their_change_to_the_value_at_the_start()
    {
        Transform t = new SceneObject("mover").Transform;
        t.LocalPosition = new Vector3(5f, 1f, 0f);
        _value = 2f;
        t.MoveLocalTo(new Vector3(10f, 0f, 0f), 0.5f).SetRelative().SetEase(Ease.Linear);
        // The relative target is 2 + 3 = 5, so 3.5 at half way. The second incremental loop adds
        // another 3, which ends at 8.
        ValueTo(3f, 0.5f).SetRelative().SetLoops(2, LoopType.Incremental).SetEase(Ease.Linear);
        Run(250, 50);
        Assert.Equal(10f, t.LocalPosition.X, 3);
        Assert.Equal(3.5f, _value, 3);
        Run(750, 50);
        Assert.Equal(new Vector3(15f, 1f, 0f), t.LocalPosition);
        Assert.Equal(8f, _value, 3);
    }

    [Fact]
    public void Absolute_rotation_takes_the_short_way_round()
    {
        Transform t = new SceneObject("dial").Transform;
        t.LocalEulerAngles = new Vector3(0f, 0f, 350f);
        // From 350 to 10 is 20 degrees through 0, against 340 the other way, so half time is at 0
        // and not at 180.
        t.RotateLocalTo(new Vector3(0f, 0f, 10f), 1f).SetEase(Ease.Linear);
        Run(500, 50);
        Assert.Equal(0f, t.LocalEulerAngles.Z, 1);
        Run(500, 50);
        Assert.Equal(10f, t.LocalEulerAngles.Z, 1);
    }

    [Fact]
    public void Capacity_grows_when_more_tweens_are_alive_than_reserved()
    {
        TweenEngine.SetCapacity(2, 1);
        float[] values = new float[6];
        for (int i = 0; i < values.Length; i++)
        {
            // The lambdas need a copy per turn: a for loop's variable is shared, and they run
            // after the loop, when i is already 6 and outside the array.
            int k = i;
            TweenEngine.To(() => values[k], v => values[k] = v, 1f, 0.1f);
        }

        TweenEngine.Sequence();
        TweenEngine.Sequence();
        Assert.True(TweenEngine.TweenCapacity >= 6);
        Assert.True(TweenEngine.SequenceCapacity >= 2);
        Step(100);
        Assert.All(values, v => Assert.Equal(1f, v));
    }

    [Fact]
    public void Destroyed_target_ends_its_tween_quietly_and_a_failing_setter_ends_only_its_own()
    {
        var so = new SceneObject("gone");
        so.Transform.ScaleTo(2f, 1f);
        TweenEngine.To(() => 0f, _ => throw new InvalidOperationException("broken setter"), 1f, 1f);
        ValueTo(1f, 0.2f).SetEase(Ease.Linear);
        EngineObject.DestroyImmediate(so);
        Run(200, 100);
        Assert.Equal(1f, _value, 3);
        // Two frames ran but the exception was logged once, so the tween is dropped at its first
        // failure. The tween made after it still reached its end.
        Assert.Single(Logged, l => l.Type == LogType.Exception && l.Text.Contains("broken setter"));
        Assert.Equal(0, TweenEngine.PlayingCount);
    }

    [Fact]
    public void Kill_by_target_and_kill_all()
    {
        Transform a = new SceneObject("a").Transform;
        a.ScaleTo(2f, 1f);
        a.MoveLocalTo(Vector3.One, 1f);
        ValueTo(1f, 1f);
        // Both kill calls return how many tweens they ended.
        Assert.Equal(2, TweenEngine.Kill(a));
        Assert.Equal(1, TweenEngine.PlayingCount);
        Assert.Equal(1, TweenEngine.KillAll(complete: true));
        Assert.Equal(1f, _value);
    }

    [Fact]
    public void Helpers_drive_their_component_halfway_then_to_the_end()
    {
        Transform t = new SceneObject("t").Transform;
        Image image = new SceneObject("image").Add<Engine.UI.Image>();
        CanvasGroup group = new SceneObject("group").Add<Engine.UI.CanvasGroup>();
        Slider slider = new SceneObject("slider").Add<Engine.UI.Slider>();
        // The two axis tweens write the same LocalScale, so each must leave the other axes alone;
        // Z stays 1.
        t.ScaleXTo(3f, 1f).SetEase(Ease.Linear);
        t.ScaleYTo(5f, 1f).SetEase(Ease.Linear);
        t.MoveLocalTo(new Vector3(10f, -10f, 0f), 1f).SetEase(Ease.Linear);
        image.FadeTo(0f, 1f).SetEase(Ease.Linear);
        group.FadeTo(0f, 1f).SetEase(Ease.Linear);
        slider.ValueTo(1f, 1f).SetEase(Ease.Linear);
        Step(0);

        Run(500, 50);
        Assert.Equal(new Vector3(2f, 3f, 1f), Round(t.LocalScale));
        Assert.Equal(new Vector3(5f, -5f, 0f), Round(t.LocalPosition));
        Assert.Equal(0.5f, image.Color.a, 3);
        Assert.Equal(0.5f, group.Alpha, 3);
        Assert.Equal(0.5f, slider.Value, 3);

        // 1100 ms in total, past the end, so the final values have to be exact and need no
        // rounding.
        Run(600, 50);
        Assert.Equal(new Vector3(3f, 5f, 1f), t.LocalScale);
        Assert.Equal(new Vector3(10f, -10f, 0f), t.LocalPosition);
        Assert.Equal(0f, image.Color.a);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(1f, slider.Value);
        Assert.Equal(0, TweenEngine.PlayingCount);

        static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
    }

    /// <summary>
    /// Runs its action from OnUpdate and then clears it, so the action runs in one frame only.
    /// </summary>
    private sealed class Starter : Behaviour
    {
        public Action? Start { get; set; }

        public override void OnUpdate()
        {
            Start?.Invoke();
            Start = null;
        }
    }
}

/*
 * Tests code that runs across frames: routines, delayed calls by name and async continuations,
 * driven by a manual clock so that frame numbers and delays are exact. In RoutineTests, routines
 * and Host.Ping write to the trace list, often with the frame number, and the tests step the clock
 * and compare. AwaitContextTests checks that work from other threads, and code after an await,
 * comes back to the thread that ticks the world. SortHelper supplies the sorted copy for the
 * ordering check there.
 */
using System.Collections;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;
using Engine;
using Xunit;

namespace Engine.Tests.Core;

public sealed class RoutineTests : EngineTestBase
{
    private readonly List<string> _trace = new();

    private sealed class Host : Behaviour
    {
        /// <summary>
        /// Null until NewHost hands over the test's list, so a Host made any other way would throw
        /// in Ping.
        /// </summary>
        public List<string>? Trace;

        public void Ping() => Trace!.Add("ping@" + Time.FrameCount);
    }

    private Host NewHost()
    {
        var so = new SceneObject("host");
        Host h = so.Add<Host>();
        h.Trace = _trace;
        return h;
    }

    private IEnumerator Waits()
    {
        _trace.Add("begin@" + Time.FrameCount);
        yield return null;
        _trace.Add("next@" + Time.FrameCount);
        yield return new WaitSeconds(0.1f);
        _trace.Add("scaled@" + Time.FrameCount);
        yield return new WaitRealSeconds(3f);
        _trace.Add("real@" + Time.FrameCount);
        yield return Nested();
        _trace.Add("after-nested@" + Time.FrameCount);
    }

    private IEnumerator Nested()
    {
        _trace.Add("nested@" + Time.FrameCount);
        yield return null;
    }

    [Fact]
    public void Waits_follow_the_virtual_clock()
    {
        Step(); // frame 1
        Host h = NewHost();
        Routine r = h.StartRoutine(Waits());
        // StartRoutine runs the body up to its first yield before it returns, so "begin" carries
        // the current frame and needs no tick.
        Assert.Equal(new[] { "begin@1" }, _trace);

        Step(100); // frame 2: next frame
        Assert.Equal("next@2", _trace[^1]);
        // The 0.1 s wait begins in frame 2, where it is yielded, so the 100 ms that led to that
        // frame don't count. Frames 3 and 4 add 50 ms each and complete it.
        Step(50); // frame 3: 0.05 s scaled
        Assert.Equal("next@2", _trace[^1]);
        Step(50); // frame 4: 0.1 s
        Assert.Equal("scaled@4", _trace[^1]);

        Time.TimeScale = 0f; // real waits ignore the time scale
        // These 29 ticks are frames 5 to 33 and bring 2.9 s of the 3 s wait. The next 100 ms tick,
        // frame 34, completes it.
        Run(2900, 100);
        Assert.Equal("scaled@4", _trace[^1]);
        Step(100);
        // A nested routine starts in the frame that yields it. The outer one resumes in the tick
        // in which the nested one ends, frame 35, and finishes there as well.
        Assert.Equal(new[] { "real@34", "nested@34" }, _trace.GetRange(_trace.Count - 2, 2));
        Step();
        Assert.Equal("after-nested@35", _trace[^1]);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void Routine_stops_on_deactivation_and_stop_by_handle()
    {
        Host h = NewHost();
        Routine a = h.StartRoutine(Forever("a"));
        Routine b = h.StartRoutine(Forever("b"));
        Step();
        h.StopRoutine(b);
        Step();
        h.SceneObject.SetActive(false);
        Step();
        Assert.True(a.IsDone);
        Assert.True(b.IsDone);
        // StartRoutine writes the first "a" and "b", and the first tick writes the second pair.
        // After b is stopped the next tick adds one "a", and after deactivation nothing more is
        // added.
        Assert.Equal(new[] { "a", "b", "a", "b", "a" }, _trace);
    }

    [Fact]
    public void Routine_stops_when_its_host_is_destroyed()
    {
        Host kept = NewHost();
        Host destroyed = NewHost();
        Routine k = kept.StartRoutine(Forever("k"));
        Routine d = destroyed.StartRoutine(Forever("d"));
        // Drops the entries written inside StartRoutine, so the counts below cover the two ticks
        // alone.
        _trace.Clear();
        EngineObject.Destroy(destroyed.SceneObject);
        Step();
        Step();
        Assert.True(d.IsDone);
        Assert.False(k.IsDone);
        // Destroy is deferred, so one more run of the destroyed host's routine is accepted, but
        // not two.
        Assert.True(_trace.FindAll(x => x == "d").Count <= 1, "a destroyed host's routine ran on");
        Assert.Equal(2, _trace.FindAll(x => x == "k").Count);
    }

    [Fact]
    public void Exception_ends_only_that_routine()
    {
        Host h = NewHost();
        Routine bad = h.StartRoutine(Throws());
        Routine good = h.StartRoutine(Forever("g"));
        Step();
        Step();
        Assert.True(bad.IsDone);
        Assert.False(good.IsDone);
        Assert.Contains(Logged, l => l.Type == LogType.Exception && l.Text.Contains("routine failed"));
    }

    [Fact]
    public void Delayed_call_by_name_runs_after_scaled_delay_and_can_be_cancelled()
    {
        Host h = NewHost();
        // Both calls use the same name and are separate entries. After 480 ms neither is due; 40
        // ms more makes 0.52 s, which is past the first and short of the second.
        h.CallLater(nameof(Host.Ping), 0.5f);
        h.CallLater(nameof(Host.Ping), 1f);
        Run(480, 16);
        Assert.Empty(_trace);
        Run(40, 20);
        Assert.Single(_trace);
        // Removes the call still waiting for 1 s. The run below passes that time, so a call left
        // over would show up as a second entry.
        h.CancelCallLater(nameof(Host.Ping));
        Run(1000);
        Assert.Single(_trace);
        // The unknown name is reported by the call itself: no tick runs before the check.
        h.CallLater("NoSuchMethod", 0f);
        Assert.Contains(Logged, l => l.Type == LogType.Error && l.Text.Contains("NoSuchMethod"));
    }

    [Fact]
    public void Delayed_calls_follow_the_time_scale_and_cancel_all_by_null()
    {
        Host h = NewHost();
        Time.TimeScale = 0.5f;
        h.CallLater(nameof(Host.Ping), 0.5f);
        // At half speed, 900 ms of clock time count as 0.45 s, just short of the delay. Another
        // 200 ms bring it to 0.55 s.
        Run(900, 20);
        Assert.Empty(_trace);
        Run(200, 20);
        Assert.Single(_trace);

        h.CallLater(nameof(Host.Ping), 0.1f);
        h.CallLater(nameof(Host.Ping), 0.2f);
        // Null cancels the pending calls whatever their name. The run below is longer than both
        // delays at full speed.
        h.CancelCallLater(null);
        Time.TimeScale = 1f;
        Run(500, 20);
        Assert.Single(_trace);
    }

    [Fact]
    public void Routine_waits_for_an_async_operation_and_a_condition()
    {
        Host h = NewHost();
        var op = new TestOperation();
        bool flag = false;
        // The lambda captures the variable and not its value, so the routine sees the later change
        // to flag.
        h.StartRoutine(WaitFor(op, () => flag));
        Step();
        Step();
        Assert.Empty(_trace);
        // Completing the operation doesn't resume the routine at once; that happens in the next
        // tick.
        op.Finish();
        Step();
        Assert.Equal(new[] { "op" }, _trace);
        flag = true;
        Step();
        Assert.Equal(new[] { "op", "cond" }, _trace);
    }

    private IEnumerator WaitFor(AsyncOperation op, System.Func<bool> cond)
    {
        yield return op;
        _trace.Add("op");
        yield return new WaitUntil(cond);
        _trace.Add("cond");
    }

    private IEnumerator Forever(string tag)
    {
        while (true)
        {
            _trace.Add(tag);
            yield return null;
        }
    }

    private IEnumerator Throws()
    {
        // Moves the throw out of StartRoutine and into the first tick.
        yield return null;
        throw new System.InvalidOperationException("routine failed");
    }

    private sealed class TestOperation : AsyncOperation
    {
        public void Finish() => Complete();
    }
}

public sealed class AwaitContextTests : EngineTestBase
{
    [Fact]
    public void Await_resumes_on_the_main_thread_inside_a_tick()
    {
        int mainThread = System.Environment.CurrentManagedThreadId;
        // Marks "not resumed yet" for the loop below; managed thread ids are positive.
        int resumedOn = -1;
        bool inFrame = false;

        using var gate = new System.Threading.ManualResetEventSlim();

        async void Flow()
        {
            // The worker waits for the gate, so the await always suspends and resumes through the context.
            await Task.Run(() => gate.Wait());
            resumedOn = System.Environment.CurrentManagedThreadId;
            inFrame = World.InFrame;
        }

        // Has to come before Flow, because an await captures the context that is current when it
        // suspends.
        UseWorldContext();
        Flow();
        gate.Set();
        // The continuation arrives from a pool thread.
        new TestKit.FrameDriver(World, Clock).RunUntil(() => resumedOn != -1, 16);

        Assert.Equal(mainThread, resumedOn);
        Assert.True(inFrame);
    }

    [Fact]
    public void Exception_from_async_void_is_logged_and_the_loop_goes_on()
    {
        async void Flow()
        {
            // Yield always suspends, so the throw happens in a continuation and not inside the
            // call to Flow.
            await Task.Yield();
            throw new System.InvalidOperationException("async boom");
        }

        UseWorldContext();
        Flow();
        // An exception that leaves an async void method is posted to its context as new work, so
        // it may need a second tick to surface.
        Step();
        Step();
        Assert.Contains(Logged, l => l.Type == LogType.Exception && l.Text.Contains("async boom"));
    }

    [Fact]
    public void Work_posted_from_other_threads_runs_on_the_next_tick_in_order()
    {
        var order = new List<int>();
        var threads = new System.Threading.Thread[3];
        for (int t = 0; t < threads.Length; t++)
        {
            // A for loop shares one variable between its iterations, so the thread needs its own
            // copy.
            int id = t;
            threads[t] = new System.Threading.Thread(() =>
            {
                for (int i = 0; i < 100; i++)
                {
                    // Encodes thread and position in one number: 2037 is item 37 of thread 2, and
                    // dividing by 1000 gives the thread back.
                    int v = (id * 1000) + i;
                    World.Post(() => order.Add(v));
                }
            });
            threads[t].Start();
        }

        foreach (Thread th in threads)
        {
            // Waiting here makes sure that all 300 items are queued before the tick. Nothing runs
            // until then, so the list needs no lock.
            th.Join();
        }

        Assert.Empty(order);
        Step();
        Assert.Equal(300, order.Count);
        for (int t = 0; t < 3; t++)
        {
            List<int> mine = order.FindAll(v => v / 1000 == t);
            // Order is checked within each thread only; how the threads interleave is left open.
            Assert.Equal(mine, mine.ToArray().OrderByValue());
        }
    }
}

internal static class SortHelper
{
    public static int[] OrderByValue(this int[] values)
    {
        int[] copy = (int[])values.Clone();
        System.Array.Sort(copy);
        return copy;
    }
}

/*
 * Checks a chain that runs its tasks one after another across frames and reports a single boolean
 * to its callback: true when it gets through its steps, false on timeout. Step and Chain build the
 * scene objects, Frames advances time, and each step built by the helper writes its name to the
 * shared trace when it runs. Steps talk back through the executor they were given, by reporting
 * completion, pause or resume. A chain is itself a task, so chains can be nested.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Engine;
using Xunit;

namespace Tarn.Tests.Foundation;

public sealed class SequentialTaskExecutorTests : FoundationTestBase
{
    private readonly List<string> _trace = new();

    // A step whose behaviour a test decides: it completes inside Run, or waits to be told.
    public sealed class ProbeStep : Task
    {
        public string StepName = "Probe";
        public bool CompleteInRun = true;
        public Action<ProbeStep>? OnRun;
        /// <summary>
        /// Kept so that a test can report completion, pause or resume from outside, after Run has
        /// returned.
        /// </summary>
        public TaskExecutor? Executor;
        public int Runs;
        public int RunFrame;

        public override string GetTaskName() => StepName;

        public override void Run(TaskExecutor executor)
        {
            Runs++;
            RunFrame = Time.FrameCount;
            // Must be set before OnRun is invoked, since a callback may report through it at once.
            Executor = executor;
            OnRun?.Invoke(this);
            if (CompleteInRun)
            {
                executor.OnChildTaskCompleted();
            }
        }
    }

    /// <summary>
    /// Shares its name with the inherited method that advances time; the argument types decide
    /// which is called. The step goes to the trace through OnRun, so a test that replaces OnRun
    /// also drops the trace entry.
    /// </summary>
    private ProbeStep Step(SceneObject host, string name, bool completeInRun = true)
    {
        ProbeStep step = host.Add<ProbeStep>();
        step.StepName = name;
        step.CompleteInRun = completeInRun;
        step.OnRun = s => _trace.Add(s.StepName);
        return step;
    }

    /// <summary>
    /// Each chain gets its own scene object, and its tasks are in place before Execute is called.
    /// </summary>
    private SequentialTaskExecutor Chain(params Task[] steps)
    {
        SequentialTaskExecutor chain = new SceneObject("Chain").Add<SequentialTaskExecutor>();
        chain.tasks.AddRange(steps);
        return chain;
    }

    private void Frames(int count, double ms = 16)
    {
        for (int i = 0; i < count; i++)
        {
            Step(ms);
        }
    }

    [Fact]
    public void StepsStartOnePerFrameAndTheResultComesTheFrameAfterTheLast()
    {
        var host = new SceneObject("Steps");
        ProbeStep a = Step(host, "A"), b = Step(host, "B"), c = Step(host, "C");
        SequentialTaskExecutor chain = Chain(a, b, c);
        var results = new List<(bool Ok, int Frame)>();
        int start = Time.FrameCount;
        chain.Execute(ok => results.Add((ok, Time.FrameCount)));
        // Execute only arms the chain; no step runs until the next frame.
        Assert.Empty(_trace);

        Frames(4);
        Assert.Equal(new[] { "A", "B", "C" }, _trace);
        // Completing inside Run does not pull the next step into the same frame: three steps take
        // frames 1 to 3 after the start, and the result takes frame 4.
        Assert.Equal(new[] { start + 1, start + 2, start + 3 }, new[] { a.RunFrame, b.RunFrame, c.RunFrame });
        Assert.Equal(new[] { (true, start + 4) }, results);
        Assert.Equal(1, Logs.Count(LogType.Log, "Task: B Begin ========"));
        Assert.Equal(1, Logs.Count(LogType.Log, "Task: B End ========"));

        // Extra frames would expose a callback that fires twice.
        Frames(3);
        Assert.Single(results);
    }

    [Fact]
    public void AnEmptyChainEndsWithTrueOnTheNextFrame()
    {
        SequentialTaskExecutor chain = Chain();
        bool? result = null;
        chain.Execute(ok => result = ok);
        Assert.Null(result);
        Frames(1);
        Assert.True(result);
    }

    [Fact]
    public void TimeoutCountsScaledTimeAndStopsDuringAPause()
    {
        var host = new SceneObject("Steps");
        ProbeStep waiting = Step(host, "Waiting", completeInRun: false);
        SequentialTaskExecutor chain = Chain(waiting);
        chain.timeout = 5f;
        bool? result = null;
        chain.Execute(ok => result = ok);
        // One frame is needed for the step to run and receive its executor, which the pause below
        // goes through.
        Frames(1, 100);

        waiting.Executor!.OnChildTaskPaused();
        waiting.Executor.OnChildTaskPaused();
        // Paused for 10 seconds, twice the limit, without a result. The doubled pause and the
        // doubled resume must each log only one line.
        Frames(100, 100);
        Assert.Null(result);

        waiting.Executor.OnChildTaskResumed();
        waiting.Executor.OnChildTaskResumed();
        Assert.Equal(1, Logs.Count(LogType.Log, "Task: Waiting Paused ========"));
        Assert.Equal(1, Logs.Count(LogType.Log, "Task: Waiting Resumed ========"));

        // 49 frames add 4.9 seconds, still within the limit of 5; two more go past it.
        Frames(49, 100);
        Assert.Null(result);
        Frames(2, 100);
        Assert.False(result);
    }

    [Fact]
    public void ScaledTimeDrivesTheTimeout()
    {
        var host = new SceneObject("Steps");
        SequentialTaskExecutor chain = Chain(Step(host, "Waiting", completeInRun: false));
        chain.timeout = 1f;
        bool? result = null;
        chain.Execute(ok => result = ok);
        Time.TimeScale = 0f;
        // At scale 0 these 5 real seconds add nothing to a limit of 1 second.
        Frames(50, 100);
        Assert.Null(result);
        Time.TimeScale = 2f;
        // At scale 2 each 100 ms frame counts as 0.2 seconds, so six frames make 1.2 and pass the
        // limit. Unscaled they would make only 0.6.
        Frames(6, 100);
        Assert.False(result);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(0f)]
    public void NoTimeoutWithoutAPositiveLimit(float timeout)
    {
        var host = new SceneObject("Steps");
        SequentialTaskExecutor chain = Chain(Step(host, "Waiting", completeInRun: false));
        chain.timeout = timeout;
        bool? result = null;
        chain.Execute(ok => result = ok);
        // 60 seconds pass without a result, so zero and negative limits both mean waiting
        // indefinitely.
        Frames(200, 300);
        Assert.Null(result);
    }

    [Fact]
    public void ANestedChainPassesItsPauseUpAndItsEndLetsTheParentGoOn()
    {
        var host = new SceneObject("Steps");
        ProbeStep inner = Step(host, "Inner", completeInRun: false);
        SequentialTaskExecutor child = Chain(inner);
        ProbeStep after = Step(host, "After");
        SequentialTaskExecutor parent = Chain(child, after);
        parent.timeout = 2f;
        bool? result = null;
        parent.Execute(ok => result = ok);

        // The first frame starts the child chain and the second starts its inner step, because a
        // nested Execute also waits one frame.
        Frames(2, 100);
        Assert.Equal(new[] { "Inner" }, _trace);
        inner.Executor!.OnChildTaskPaused();
        Assert.Equal(1, Logs.Count(LogType.Log, "Task: Unknow Task Executor Paused ========"));
        // 10 seconds go by against the parent's limit of 2, so the inner pause has to stop the
        // parent's clock as well.
        Frames(100, 100);
        Assert.Null(result);

        inner.Executor.OnChildTaskResumed();
        inner.Executor.OnChildTaskCompleted();
        Frames(4, 100);
        Assert.Equal(new[] { "Inner", "After" }, _trace);
        Assert.True(result);
    }

    [Fact]
    public void AChildChainThatTimesOutStillLetsItsParentGoOn()
    {
        var host = new SceneObject("Steps");
        SequentialTaskExecutor child = Chain(Step(host, "Stuck", completeInRun: false));
        child.timeout = 5f;
        SequentialTaskExecutor parent = Chain(child, Step(host, "Next"));
        bool? result = null;
        parent.Execute(ok => result = ok);

        // 6 seconds take the child past its own limit of 5. Its false result stays with the child:
        // the parent sees a finished task, runs the next one and ends with true.
        Frames(60, 100);
        Assert.Equal(new[] { "Stuck", "Next" }, _trace);
        Assert.True(result);
    }

    [Fact]
    public void ALateOrDuplicateCompletionIsLoggedAndIgnored()
    {
        var host = new SceneObject("Steps");
        ProbeStep twice = Step(host, "Twice");
        // CompleteInRun stays true, so this step reports once here and again at the end of Run.
        twice.OnRun = s => s.Executor!.OnChildTaskCompleted();
        ProbeStep second = Step(host, "Second");
        SequentialTaskExecutor chain = Chain(twice, second);
        bool? result = null;
        chain.Execute(ok => result = ok);
        Frames(4);

        // The second report of "Twice" did not skip "Second".
        Assert.Equal(1, second.Runs);
        Assert.True(result);

        // A report after the chain ended is counted like any other and starts nothing.
        second.Executor!.OnChildTaskCompleted();
        Frames(2);
        // Two surplus reports were made in this test, yet only one warning about an ignored report
        // is expected in total.
        Assert.Equal(1, Logs.Messages.Count(m => m.Type == LogType.Warning && m.Text.Contains("ignored")));
        Assert.Equal(1, second.Runs);
    }

    [Fact]
    public void AStepThatEndsAfterTheTimeoutIsLoggedAndStartsNothing()
    {
        var host = new SceneObject("Steps");
        ProbeStep stuck = Step(host, "Stuck", completeInRun: false);
        ProbeStep next = Step(host, "Next");
        SequentialTaskExecutor chain = Chain(stuck, next);
        chain.timeout = 1f;
        var results = new List<bool>();
        chain.Execute(results.Add);
        // 1.5 seconds exceed the limit of 1 while the step is still open.
        Frames(15, 100);
        Assert.Equal(new[] { false }, results);

        // This is the step's first report, so it is logged as a normal end without a warning, but
        // the finished chain neither runs the next step nor calls back again.
        stuck.Executor!.OnChildTaskCompleted();
        Frames(5, 100);
        Assert.Equal(1, Logs.Count(LogType.Log, "Task: Stuck End ========"));
        Assert.Equal(0, Logs.Messages.Count(m => m.Type == LogType.Warning));
        Assert.Equal(0, next.Runs);
        Assert.Equal(new[] { false }, results);
    }

    [Fact]
    public void APauseLeftFromAnEarlierRunDoesNotFreezeTheNextRun()
    {
        var host = new SceneObject("Steps");
        ProbeStep waiting = Step(host, "Waiting", completeInRun: false);
        SequentialTaskExecutor chain = Chain(waiting);
        chain.timeout = 1f;
        var results = new List<bool>();
        chain.Execute(results.Add);
        Frames(1, 100);
        waiting.Executor!.OnChildTaskPaused();
        chain.timeout = 0.5f;
        // Starting again while the first run is paused abandons that run: its callback never
        // fires, so a single result is expected. If the pause carried over, the new limit of 0.5
        // seconds would not expire within these 10 frames.
        chain.Execute(results.Add);
        Frames(10, 100);
        Assert.Equal(new[] { false }, results);
    }

    [Fact]
    public void ACallbackMayStartTheNextRun()
    {
        var host = new SceneObject("Steps");
        SequentialTaskExecutor chain = Chain(Step(host, "A"));
        var results = new List<bool>();
        chain.Execute(ok =>
        {
            results.Add(ok);
            if (results.Count == 1)
            {
                // The chain must be ready for a new run by the time it calls back. Passing
                // results.Add directly keeps the second run from starting a third.
                chain.Execute(results.Add);
            }
        });
        // Each run needs one frame for the step and one for the result, so six frames leave room
        // for both.
        Frames(6);
        Assert.Equal(new[] { true, true }, results);
        Assert.Equal(new[] { "A", "A" }, _trace);
    }
}

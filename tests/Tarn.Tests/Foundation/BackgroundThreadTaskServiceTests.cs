/*
 * Exercises a worker component that runs queued callbacks on its own thread, and what happens to
 * it when its scene object is destroyed. Tests place the worker with the base class, queue
 * callbacks from the main thread and use events to learn how far the worker has come. Destruction
 * is expected to join the thread, so once DestroyImmediate returns the tests can read what the
 * callbacks wrote.
 */
using System;
using System.Collections.Concurrent;
using System.Linq;
using System.Reflection;
using System.Threading;
using Engine;
using Xunit;

namespace Tarn.Tests.Foundation;

public sealed class BackgroundThreadTaskServiceTests : FoundationTestBase
{
    /// <summary>
    /// Upper bound for waits on the other thread, so that a stuck worker fails a test instead of
    /// hanging the run.
    /// </summary>
    private static readonly TimeSpan s_patience = TimeSpan.FromSeconds(10);

    [Fact]
    public void TheWorkerRunsCallbacksInOrderOnOneThreadAndSurvivesAFailure()
    {
        BackgroundThreadTaskService worker = Place<BackgroundThreadTaskService>();
        var ran = new ConcurrentQueue<(int Index, int Thread)>();
        using var done = new ManualResetEventSlim();
        for (int i = 0; i < 50; i++)
        {
            // A for loop has one variable shared by all its closures; without this copy a callback
            // could record a later value of i.
            int index = i;
            worker.AddTask(() => ran.Enqueue((index, System.Environment.CurrentManagedThreadId)));
            if (i == 25)
            {
                // Queued between callbacks 25 and 26, so the indices from 26 to 49 can appear only
                // if the worker goes on after the exception.
                worker.AddTask(() => throw new InvalidOperationException("worker boom"));
            }
        }

        // Callbacks run in order, so once this last one has run, the fifty before it have finished
        // too.
        worker.AddTask(done.Set);
        Assert.True(done.Wait(s_patience));

        Assert.Equal(Enumerable.Range(0, 50), ran.Select(r => r.Index));
        Assert.Single(ran.Select(r => r.Thread).Distinct());
        Assert.NotEqual(World.MainThreadId, ran.First().Thread);
        Assert.Equal(1, Logs.Messages.Count(m => m.Type == LogType.Exception && m.Text.Contains("worker boom")));
        EngineObject.DestroyImmediate(worker.SceneObject);
    }

    [Fact]
    public void DestroyingAWaitingWorkerEndsItsThread()
    {
        BackgroundThreadTaskService worker = Place<BackgroundThreadTaskService>();
        Thread? thread = null;
        using var seen = new ManualResetEventSlim();
        worker.AddTask(() =>
        {
            thread = Thread.CurrentThread;
            seen.Set();
        });
        Assert.True(seen.Wait(s_patience));
        // Wait until the thread is blocked with nothing to do, because destruction must be able to
        // wake it from that state.
        SpinWait.SpinUntil(() => thread!.ThreadState.HasFlag(ThreadState.WaitSleepJoin), s_patience);

        EngineObject.DestroyImmediate(worker.SceneObject);
        Assert.False(thread!.IsAlive);

        // The wait handle goes with the worker, and a late producer is not hurt by that: its callback is dropped.
        var signal = (AutoResetEvent)typeof(BackgroundThreadTaskService).GetField("_signal", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(worker)!;
        Assert.True(signal.SafeWaitHandle.IsClosed);
        bool lateRan = false;
        worker.AddTask(() => lateRan = true);
        Assert.False(lateRan);
    }

    [Fact]
    public void DestroyingARunningWorkerWaitsForItsBatchAndDropsTheRest()
    {
        BackgroundThreadTaskService worker = Place<BackgroundThreadTaskService>();
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        bool batchFinished = false;
        bool laterRan = false;
        worker.AddTask(() =>
        {
            started.Set();
            release.Wait(s_patience);
            batchFinished = true;
        });
        Assert.True(started.Wait(s_patience));
        // Added while the first callback is still running, so it belongs to a later batch, which
        // destruction must drop.
        worker.AddTask(() => laterRan = true);

        // Let the batch finish only once the main thread is blocked in the destruction's join.
        Thread main = Thread.CurrentThread;
        var releaser = new Thread(() =>
        {
            // Releasing earlier would let the batch end before the destruction begins, and the
            // test would no longer show that destruction waits for it.
            SpinWait.SpinUntil(() => main.ThreadState.HasFlag(ThreadState.WaitSleepJoin), s_patience);
            release.Set();
        });
        releaser.Start();
        EngineObject.DestroyImmediate(worker.SceneObject);
        releaser.Join();

        Assert.True(batchFinished);
        Assert.False(laterRan);
    }
}

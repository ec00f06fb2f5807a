/*
 * Checks the queue that carries callbacks from other threads to the frame loop: AddTask or Run
 * stores them, and the tick inside Step runs them. The service is placed in a fresh world on the
 * test's own thread, which therefore counts as the main thread. Callbacks have finished when Step
 * returns, so results can be asserted right after it.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using Engine;
using Xunit;

namespace Tarn.Tests.Foundation;

public sealed class MainThreadTaskServiceTests : FoundationTestBase
{
    private readonly MainThreadTaskService _queue;

    public MainThreadTaskServiceTests()
    {
        _queue = Place<MainThreadTaskService>();
    }

    [Fact]
    public void CallbacksRunAtTheNextFrameAndOnesAddedDuringARunWaitAFrame()
    {
        var order = new List<string>();
        _queue.AddTask(() =>
        {
            order.Add("first");
            // Added while the queue is running, this waits for the second Step, so a callback that
            // queues itself again cannot hold up a frame.
            _queue.AddTask(() => order.Add("added during the run"));
        });
        _queue.Run(() => order.Add("second"));
        Assert.Empty(order);

        Step();
        Assert.Equal(new[] { "first", "second" }, order);

        Step();
        Assert.Equal(new[] { "first", "second", "added during the run" }, order);
    }

    [Fact]
    public void EachCallbackRunsOnceHoweverManyFramesFollow()
    {
        var order = new List<string>();
        _queue.AddTask(() => order.Add("a"));
        Step();
        _queue.AddTask(() => order.Add("b"));

        for (int i = 0; i < 4; i++)
        {
            Step();
        }

        Assert.Equal(new[] { "a", "b" }, order);
    }

    [Fact]
    public void CallbacksFromSeveralThreadsRunOnTheMainThreadInEachThreadsOrder()
    {
        // A plain list is enough although three threads queue work: only the callbacks write to
        // it, and they run on one thread.
        var ran = new List<(int Producer, int Index, bool OnMain)>();
        Thread[] producers = Enumerable.Range(0, 3).Select(p => new Thread(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                // A for loop has one variable for all its closures, so without this copy the
                // callbacks would read a later value of i.
                int index = i;
                _queue.AddTask(() => ran.Add((p, index, _queue.IsMainThread())));
            }
        })).ToArray();
        foreach (Thread t in producers)
        {
            t.Start();
        }

        foreach (Thread t in producers)
        {
            // Joining before Step puts all 600 callbacks in the queue, so one frame has to run
            // them all.
            t.Join();
        }

        Step();
        Assert.Equal(600, ran.Count);
        Assert.All(ran, r => Assert.True(r.OnMain));
        for (int p = 0; p < 3; p++)
        {
            Assert.Equal(Enumerable.Range(0, 200), ran.Where(r => r.Producer == p).Select(r => r.Index));
        }
    }

    [Fact]
    public void AFailingCallbackIsLoggedAndTheOthersStillRun()
    {
        var ran = new List<int>();
        _queue.AddTask(() => ran.Add(1));
        _queue.AddTask(() => throw new InvalidOperationException("boom"));
        _queue.AddTask(() => ran.Add(3));

        Step();
        Assert.Equal(new[] { 1, 3 }, ran);
        Assert.Equal(1, Logs.Messages.Count(m => m.Type == LogType.Exception && m.Text.Contains("boom")));
    }

    [Fact]
    public void IsMainThreadIsFalseOnOtherThreads()
    {
        Assert.True(_queue.IsMainThread());
        // Starts as true so that the assertion fails if the thread never assigns it.
        bool onPool = true;
        var other = new Thread(() => onPool = _queue.IsMainThread());
        other.Start();
        other.Join();
        Assert.False(onPool);
    }
}

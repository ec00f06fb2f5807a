using System;
using System.Diagnostics;
using System.Threading;
using Engine;

namespace TestKit;

/// <summary>
/// Drives a world's frames on a virtual clock, the one way every test fixture does it: before each frame's time
/// passes, real work still in flight (an HTTP exchange, socket I/O, a background read) gets to finish or post, so the
/// virtual clock does not run ahead of it on a slow or busy machine. A wait for a condition has one real-time
/// deadline, <see cref="Deadline"/>, that only a broken test reaches.
/// </summary>
public sealed class FrameDriver
{
    /// <summary>Real time a <see cref="RunUntil"/> may take before the test fails.</summary>
    public static readonly TimeSpan Deadline = TimeSpan.FromSeconds(60);

    // One look at the process: long enough for a queued completion to be picked up, short enough that an idle frame
    // costs about what a sleep of a millisecond did.
    private static readonly TimeSpan s_window = TimeSpan.FromMilliseconds(1);

    // A frame waits at most this long for work in flight before its time passes anyway, so a thread that stays busy
    // (a flood, a peer blocked for good) slows virtual time down instead of stopping it.
    private static readonly TimeSpan s_settleLimit = TimeSpan.FromMilliseconds(250);

    // Thread-pool threads busy while no test work runs (the runner's own, maybe the test's thread): the fewest seen
    // busy in this process, raised when some stay busy, but idle, through a frame's whole wait.
    private static int s_idleBusyWorkers = int.MaxValue;

    /// <summary>Drives <paramref name="world"/>, advancing <paramref name="clock"/>, the source it reads (or one it ignores).</summary>
    public FrameDriver(World world, ManualTimeSource clock)
    {
        World = world;
        Clock = clock;
        if (s_idleBusyWorkers == int.MaxValue)
        {
            // The first look of the process: what starts with it (the runner's set-up) may still be at work, so watch
            // for a moment and take the fewest.
            for (int i = 0; i < 20; i++)
            {
                s_idleBusyWorkers = Math.Min(s_idleBusyWorkers, BusyWorkers());
                Thread.Sleep(1);
            }
        }

        s_idleBusyWorkers = Math.Min(s_idleBusyWorkers, BusyWorkers());
    }

    /// <summary>The world driven.</summary>
    public World World { get; }

    /// <summary>The virtual clock advanced by each frame.</summary>
    public ManualTimeSource Clock { get; }

    /// <summary>Lets work in flight land, then advances the clock by <paramref name="frameMs"/> and ticks one frame.</summary>
    public void Frame(double frameMs)
    {
        Settle();
        Clock.AdvanceMilliseconds(frameMs);
        World.Tick();
    }

    /// <summary>Runs <paramref name="count"/> frames of <paramref name="frameMs"/>.</summary>
    public void Frames(int count, double frameMs)
    {
        for (int i = 0; i < count; i++)
        {
            Frame(frameMs);
        }
    }

    /// <summary>Runs frames of <paramref name="frameMs"/> until <paramref name="totalMs"/> of virtual time has passed.</summary>
    public void RunFor(double totalMs, double frameMs)
    {
        for (double t = 0; t < totalMs - 1e-9; t += frameMs)
        {
            Frame(Math.Min(frameMs, totalMs - t));
        }
    }

    /// <summary>
    /// Runs frames of <paramref name="frameMs"/> until <paramref name="condition"/> holds; throws a
    /// <see cref="TimeoutException"/> with <paramref name="describe"/>'s text when <see cref="Deadline"/> passes first.
    /// </summary>
    public void RunUntil(Func<bool> condition, double frameMs, Func<string>? describe = null)
    {
        long start = Stopwatch.GetTimestamp();
        while (!condition())
        {
            if (Stopwatch.GetElapsedTime(start) > Deadline)
            {
                string detail = describe is null ? string.Empty : "\n" + describe();
                throw new TimeoutException("The condition did not hold within " + Deadline.TotalSeconds + " s of real time; "
                    + World.Clock.RealTime.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)
                    + " s of virtual time had passed." + detail);
            }

            Frame(frameMs);
        }
    }

    private static int BusyWorkers()
    {
        ThreadPool.GetMaxThreads(out int maxWorkers, out _);
        ThreadPool.GetAvailableThreads(out int availableWorkers, out _);
        return maxWorkers - availableWorkers;
    }

    // Returns once the world has work queued for the next frame, or the process shows no work in flight: nothing
    // queued on the thread pool, no more of its threads busy than when idle, none finished an item during a window.
    // Loopback I/O has short gaps in which nothing looks busy, so after any activity two quiet windows in a row are
    // needed.
    private void Settle()
    {
        long start = Stopwatch.GetTimestamp();
        TimeSpan cpuAtStart = System.Environment.CpuUsage.TotalTime;
        int fewestBusy = int.MaxValue;
        int quiet = 0;
        int needed = 1;
        while (!World.HasQueuedWork)
        {
            long completed = ThreadPool.CompletedWorkItemCount;
            if (World.WaitForPostedWork(s_window))
            {
                return;
            }

            int busy = BusyWorkers();
            s_idleBusyWorkers = Math.Min(s_idleBusyWorkers, busy);
            fewestBusy = Math.Min(fewestBusy, busy);
            bool queued = ThreadPool.PendingWorkItemCount > 0 || ThreadPool.CompletedWorkItemCount != completed;
            if (!queued && busy <= s_idleBusyWorkers)
            {
                if (++quiet >= needed)
                {
                    return;
                }
            }
            else
            {
                quiet = 0;
                needed = 2;
            }

            TimeSpan waited = Stopwatch.GetElapsedTime(start);
            if (waited > s_settleLimit)
            {
                // Threads that stayed busy through the whole wait while the process hardly used the processor are
                // blocked (a synchronous wait, a peer thread that never returns), not at work; should they come
                // back, the count goes down again.
                if (System.Environment.CpuUsage.TotalTime - cpuAtStart < waited / 10)
                {
                    s_idleBusyWorkers = Math.Max(s_idleBusyWorkers, fewestBusy);
                }

                return;
            }
        }
    }
}

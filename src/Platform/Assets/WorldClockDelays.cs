using System;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;
using Engine;

namespace Platform.Assets;

// Real-time waits on the world's clock for work that runs off the main thread, such as the downloader's back-off
// between attempts: a wait starts and ends in a frame, so a virtual clock steps it and nothing sleeps through it.
internal sealed class WorldClockDelays
{
    private readonly World _world;
    private readonly Action<World> _check;

    // Main thread only.
    private readonly List<(double Due, TaskCompletionSource Done)> _pending = new();
    private bool _registered;
    private bool _retiring;
    private volatile bool _closed;

    public WorldClockDelays(World world)
    {
        _world = world;
        _check = Check;
        world.Disposing += Close;
    }

    // Waits taken in and not yet over. Main thread.
    public int PendingCount => _pending.Count;

    // Any thread. The wait counts from the frame that takes it in and ends in the first frame at or past its due time;
    // its continuation runs on the thread pool. A world that goes away cancels it.
    public Task Delay(TimeSpan delay)
    {
        if (_closed)
        {
            return Task.FromCanceled(new CancellationToken(canceled: true));
        }

        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _world.Post(() =>
        {
            if (_closed)
            {
                done.TrySetCanceled();
                return;
            }

            _pending.Add((_world.Clock.RealTime + delay.TotalSeconds, done));
            if (!_registered)
            {
                _registered = true;
                _world.AddSystem(FramePhase.Routines, _check);
            }
        });
        return done.Task;
    }

    private void Check(World world)
    {
        double now = world.Clock.RealTime + 1e-9;
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            if (now >= _pending[i].Due)
            {
                _pending[i].Done.TrySetResult();
                _pending.RemoveAt(i);
            }
        }

        if (_pending.Count == 0 && !_retiring)
        {
            // Nothing to watch: the frame pays nothing for a downloader that is not backing off. The check leaves the
            // frame's list from the completions phase, since taking it out while the list runs would skip its neighbour.
            _retiring = true;
            world.Post(Retire);
        }
    }

    private void Retire()
    {
        _retiring = false;
        if (_pending.Count == 0 && _registered)
        {
            _registered = false;
            _world.RemoveSystem(FramePhase.Routines, _check);
        }
    }

    private void Close()
    {
        _closed = true;
        foreach ((double _, TaskCompletionSource done) in _pending)
        {
            done.TrySetCanceled();
        }

        _pending.Clear();
    }
}

/*
 * Post queues a callback on the world without waiting for it, while Send runs it directly on the
 * main thread or blocks another thread until the queued callback has run.
 */
using System.Threading;

namespace Engine;

/// <summary>Sends awaited continuations back to the world's main thread, where they run in the completions phase.</summary>
internal sealed class MainThreadSynchronizationContext : SynchronizationContext
{
    private readonly World _world;

    public MainThreadSynchronizationContext(World world) => _world = world;

    public override void Post(SendOrPostCallback d, object? state) => _world.Post(() => d(state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        // Queuing and then waiting here would block the very thread that runs the queue.
        if (_world.IsMainThread)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        _world.Post(() =>
        {
            try
            {
                d(state);
            }
            finally
            {
                // Set even when the callback throws, or the sender would wait forever.
                done.Set();
            }
        });
        done.Wait();
    }

    public override SynchronizationContext CreateCopy() => this;
}

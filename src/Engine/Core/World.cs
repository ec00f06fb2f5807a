using System;
using System.Collections.Generic;
using System.Threading;

namespace Engine;

/// <summary>
/// The running game world: its objects, clocks and frame loop. One world is current per process; <see cref="Tick"/>
/// advances it by one frame on the main thread (the thread that started it).
/// </summary>
/// <remarks>
/// Order of one frame: clocks, <see cref="FramePhase.Input"/>, <see cref="FramePhase.Start"/>,
/// <see cref="FramePhase.Update"/>, <see cref="FramePhase.Routines"/>, <see cref="FramePhase.Tweens"/>,
/// <see cref="FramePhase.Completions"/> (posted work and awaited continuations), <see cref="FramePhase.Destroy"/>,
/// then <see cref="FramePhase.Layout"/>. Exceptions from callbacks are logged and never end the loop.
/// </remarks>
public sealed partial class World : IDisposable
{
    private static World? s_current;

    private readonly object _postLock = new();
    private List<Action> _posted = new();
    private bool _postWaiter;
    private List<Action> _running = new();
    private readonly List<Action<World>>[] _systems;
    private readonly SynchronizationContext? _previousContext;
    private readonly MainThreadSynchronizationContext _syncContext;
    private bool _disposed;

    private World(WorldOptions options)
    {
        Options = options;
        MainThreadId = System.Environment.CurrentManagedThreadId;
        Clock = new FrameClock(options.TimeSource, options.MaximumDeltaTime);
        // The phases are numbered from 0 in frame order, and Layout is the last of them.
        _systems = new List<Action<World>>[(int)FramePhase.Layout + 1];
        for (int i = 0; i < _systems.Length; i++)
        {
            _systems[i] = new List<Action<World>>();
        }

        _previousContext = SynchronizationContext.Current;
        _syncContext = new MainThreadSynchronizationContext(this);
    }

    /// <summary>The current world. Throws when none was started.</summary>
    public static World Current => s_current ?? throw new InvalidOperationException("No world is running; call World.Start first.");

    /// <summary>The current world, or null.</summary>
    public static World? CurrentOrNull => s_current;

    /// <summary>The settings this world started with.</summary>
    public WorldOptions Options { get; }

    /// <summary>The world's clocks.</summary>
    public FrameClock Clock { get; }

    /// <summary>Managed id of the main thread.</summary>
    public int MainThreadId { get; }

    /// <summary>Whether the calling thread is the main thread (any thread).</summary>
    public bool IsMainThread => System.Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>The context that sends awaited continuations to the main thread; installed on the main thread at start.</summary>
    public SynchronizationContext SynchronizationContext => _syncContext;

    /// <summary>Whether <see cref="Tick"/> is running now.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Raised on the main thread when a quit was requested; the host stops ticking.</summary>
    public event Action? QuitRequested;

    /// <summary>Raised on the main thread when the world starts to tear down, before its objects go; services flush their files here.</summary>
    public event Action? Disposing;

    /// <summary>Whether a quit was requested.</summary>
    public bool IsQuitRequested { get; private set; }

    /// <summary>
    /// Starts a new world on the calling thread, which becomes the main thread, and makes it current. A world that was
    /// current is disposed first.
    /// </summary>
    public static World Start(WorldOptions? options = null)
    {
        s_current?.Dispose();
        var world = new World(options ?? new WorldOptions());
        s_current = world;
        Log.MainThreadId = world.MainThreadId;
        SynchronizationContext.SetSynchronizationContext(world._syncContext);
        world.OnStarted();
        return world;
    }

    /// <summary>Queues work for the main thread (any thread). It runs in the completions phase of the next frame, or of this frame when that phase has not run yet.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_postLock)
        {
            _posted.Add(action);
            if (_postWaiter)
            {
                Monitor.Pulse(_postLock);
            }
        }
    }

    /// <summary>
    /// Whether the next frame already has work that needs no time to pass: components waiting for their start, or
    /// posted work. Main thread.
    /// </summary>
    public bool HasQueuedWork
    {
        get
        {
            if (HasQueuedStarts)
            {
                return true;
            }

            lock (_postLock)
            {
                return _posted.Count > 0;
            }
        }
    }

    /// <summary>
    /// Waits between frames until work is posted or the timeout passes; returns whether posted work is queued. A host
    /// uses it to sleep out a frame's turn without delaying work that arrives meanwhile. Main thread.
    /// </summary>
    public bool WaitForPostedWork(TimeSpan timeout)
    {
        lock (_postLock)
        {
            if (_posted.Count == 0)
            {
                _postWaiter = true;
                try
                {
                    Monitor.Wait(_postLock, timeout);
                }
                finally
                {
                    _postWaiter = false;
                }
            }

            return _posted.Count > 0;
        }
    }

    /// <summary>Adds a per-frame system that runs in the given phase, after the engine's own work of that phase. Main thread.</summary>
    public void AddSystem(FramePhase phase, Action<World> system)
    {
        ArgumentNullException.ThrowIfNull(system);
        _systems[(int)phase].Add(system);
    }

    /// <summary>Removes a system added with <see cref="AddSystem"/>. Main thread.</summary>
    public void RemoveSystem(FramePhase phase, Action<World> system) => _systems[(int)phase].Remove(system);

    /// <summary>Advances the world by one frame. Main thread only.</summary>
    public void Tick()
    {
        ThrowIfNotMainThread();
        if (InFrame)
        {
            throw new InvalidOperationException("Tick called from inside a frame.");
        }

        InFrame = true;
        try
        {
            Clock.Advance();
            RunSystems(FramePhase.Input);
            RunStartPhase();
            RunSystems(FramePhase.Start);
            RunUpdatePhase();
            RunSystems(FramePhase.Update);
            RunRoutinePhase();
            RunSystems(FramePhase.Routines);
            RunSystems(FramePhase.Tweens);
            RunPosted();
            RunSystems(FramePhase.Completions);
            RunDestroyPhase();
            RunSystems(FramePhase.Destroy);
            RunSystems(FramePhase.Layout);
        }
        finally
        {
            InFrame = false;
        }
    }

    /// <summary>Asks the host to quit: quit callbacks run, then <see cref="QuitRequested"/> is raised. Main thread.</summary>
    public void Quit()
    {
        if (IsQuitRequested)
        {
            return;
        }

        IsQuitRequested = true;
        BroadcastQuit();
        QuitRequested?.Invoke();
    }

    /// <summary>Tears the world down: destroys every object without callbacks beyond destruction and restores the thread's context.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        try
        {
            RaiseDisposing();
            DisposeObjects();
        }
        finally
        {
            if (ReferenceEquals(s_current, this))
            {
                s_current = null;
            }

            if (SynchronizationContext.Current == _syncContext)
            {
                SynchronizationContext.SetSynchronizationContext(_previousContext);
            }
        }
    }

    private void RaiseDisposing()
    {
        Action? handlers = Disposing;
        Disposing = null;
        if (handlers is null)
        {
            return;
        }

        foreach (Delegate handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action)handler)();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    internal void ThrowIfNotMainThread()
    {
        if (!IsMainThread)
        {
            throw new InvalidOperationException("This engine call is main thread only.");
        }
    }

    private void RunSystems(FramePhase phase)
    {
        List<Action<World>> list = _systems[(int)phase];
        for (int i = 0; i < list.Count; i++)
        {
            try
            {
                list[i](this);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }

    private void RunPosted()
    {
        // Work posted while this batch runs waits for the next frame, so a callback that re-posts cannot spin the frame.
        lock (_postLock)
        {
            (_posted, _running) = (_running, _posted);
        }

        for (int i = 0; i < _running.Count; i++)
        {
            try
            {
                _running[i]();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }

        _running.Clear();
    }
}

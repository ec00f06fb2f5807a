using System;
using System.Collections;
using System.Collections.Generic;
using System.Reflection;

namespace Engine;

/// <summary>
/// A component with lifecycle callbacks, timed routines and delayed calls. All callbacks run on the main thread.
/// </summary>
/// <remarks>
/// Order: <see cref="OnCreated"/> once, before any other callback (at creation on an object active in the hierarchy,
/// else at its first activation); <see cref="OnEnabled"/> each time it becomes active and enabled;
/// <see cref="OnStart"/> once, in the start phase of the next frame, before its first <see cref="OnUpdate"/>;
/// <see cref="OnUpdate"/> once per frame while active and enabled; <see cref="OnDisabled"/> when it stops being
/// active and enabled; <see cref="OnDestroyed"/> once when destroyed (only if it was created). Within one object the
/// components are called in the order they were added; a hierarchy is walked parents before children.
/// </remarks>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool _created;
    internal bool _enabledCalled;
    internal bool _started;
    internal bool _queuedForStart;
    internal bool _inUpdateList;
    internal List<Routine>? _routines;
    internal List<PendingCall>? _pendingCalls;

    /// <summary>Whether the behaviour is enabled; changing it runs <see cref="OnEnabled"/> or <see cref="OnDisabled"/> when the object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            World? world = SceneObjectOrNull?.WorldOrNull;
            if (world is not null && !IsDestroyed)
            {
                world.OnBehaviourEnabledChanged(this);
            }
        }
    }

    /// <summary>Whether the behaviour is enabled and its object is active in the hierarchy of a live world.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObjectOrNull is { } so && so.ActiveInHierarchy;

    /// <summary>Creation callback; runs once, before any other callback of this component.</summary>
    public virtual void OnCreated()
    {
    }

    /// <summary>Runs each time the behaviour becomes active and enabled.</summary>
    public virtual void OnEnabled()
    {
    }

    /// <summary>Runs once, before the first <see cref="OnUpdate"/>.</summary>
    public virtual void OnStart()
    {
    }

    /// <summary>Per-frame callback.</summary>
    public virtual void OnUpdate()
    {
    }

    /// <summary>Runs when the behaviour stops being active and enabled.</summary>
    public virtual void OnDisabled()
    {
    }

    /// <summary>Runs once when the behaviour is destroyed.</summary>
    public virtual void OnDestroyed()
    {
    }

    /// <summary>Runs when the application gains (true) or loses (false) focus.</summary>
    public virtual void OnFocusChanged(bool hasFocus)
    {
    }

    /// <summary>Runs when the application quits.</summary>
    public virtual void OnQuit()
    {
    }

    /// <summary>
    /// Starts a timed routine hosted on this behaviour; its first step runs inside this call. The routine ends when it
    /// finishes, throws (logged), is stopped, or its host is deactivated or destroyed. Main thread only.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        World world = World.Current;
        var handle = new Routine(this, routine);
        if (IsDestroyed || SceneObjectOrNull is not { } so || !so.ActiveInHierarchy)
        {
            Log.Error("Cannot start a routine on " + ToString() + ": its object is inactive or destroyed.");
            handle.Finish();
            return handle;
        }

        (_routines ??= new List<Routine>()).Add(handle);
        world.AddRoutine(handle);
        handle.Step(world);
        return handle;
    }

    /// <summary>Stops a routine of this behaviour; a finished routine or null is ignored. Main thread only.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.Host, this))
        {
            routine.Stop();
        }
    }

    /// <summary>Stops every routine hosted on this behaviour. Main thread only.</summary>
    public void StopAllRoutines()
    {
        if (_routines is null)
        {
            return;
        }

        foreach (Routine r in _routines.ToArray())
        {
            r.Stop();
        }

        _routines.Clear();
    }

    /// <summary>Calls the parameterless instance method of that name after <paramref name="delay"/> scaled seconds. Main thread only.</summary>
    public void CallLater(string methodName, float delay)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        MethodInfo? method = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (method is null)
        {
            Log.Error("CallLater: " + GetType().Name + " has no parameterless method named " + methodName + ".");
            return;
        }

        World world = World.Current;
        var call = new PendingCall(this, method, world.Clock.ScaledTime + Math.Max(0f, delay), world.Clock.FrameCount);
        (_pendingCalls ??= new List<PendingCall>()).Add(call);
        world.AddPendingCall(call);
    }

    /// <summary>Cancels pending delayed calls of that method name, or all of them when the name is null. Main thread only.</summary>
    public void CancelCallLater(string? methodName = null)
    {
        if (_pendingCalls is null)
        {
            return;
        }

        foreach (PendingCall call in _pendingCalls)
        {
            if (methodName is null || call.Method.Name == methodName)
            {
                call.Cancelled = true;
            }
        }

        _pendingCalls.RemoveAll(c => c.Cancelled);
    }

    /// <summary>Whether a delayed call of that name (or any, when null) is pending. Main thread only.</summary>
    public bool IsCallPending(string? methodName = null)
    {
        if (_pendingCalls is null)
        {
            return false;
        }

        foreach (PendingCall call in _pendingCalls)
        {
            if (!call.Cancelled && (methodName is null || call.Method.Name == methodName))
            {
                return true;
            }
        }

        return false;
    }

    internal void StopRoutinesForDeactivation()
    {
        StopAllRoutines();
    }

    internal void ForgetRoutine(Routine routine) => _routines?.Remove(routine);

    internal void ForgetCall(PendingCall call) => _pendingCalls?.Remove(call);

    internal sealed class PendingCall
    {
        public PendingCall(Behaviour host, MethodInfo method, double dueTime, int frame)
        {
            Host = host;
            Method = method;
            DueTime = dueTime;
            Frame = frame;
        }

        public Behaviour Host { get; }

        public MethodInfo Method { get; }

        public double DueTime { get; }

        public int Frame { get; }

        public bool Cancelled { get; set; }
    }
}

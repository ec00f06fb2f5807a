/*
 * Runs an iterator in steps spread over frames. Update checks once per routine phase whether the
 * current wait is over and, if so, calls Step, which advances the iterator until it yields
 * something to wait for. SetWait turns that yielded value into a wait kind plus a time or object,
 * which WaitIsOver tests on later frames. Every ending goes through Finish, and IsDone then keeps
 * the routine from resuming.
 */
using System;
using System.Collections;
using System.Collections.Generic;

namespace Engine;

/// <summary>Handle of a timed routine started with <see cref="Behaviour.StartRoutine"/>. Main thread only.</summary>
public sealed class Routine
{
    /// <summary>
    /// The innermost running iterator is on top; those below are suspended until it ends.
    /// </summary>
    private readonly Stack<IEnumerator> _stack = new();
    private WaitKind _wait;
    private int _waitFrame;
    private double _waitUntilTime;
    private object? _waitObject;

    internal Routine(Behaviour host, IEnumerator body)
    {
        Host = host;
        _stack.Push(body);
    }

    private enum WaitKind
    {
        NextFrame,
        ScaledTime,
        RealTime,
        Condition,
        Routine,
        Operation,
        Task,
    }

    /// <summary>The behaviour that hosts the routine.</summary>
    public Behaviour Host { get; }

    /// <summary>Whether the routine has ended (finished, failed or stopped).</summary>
    public bool IsDone { get; private set; }

    /// <summary>Stops the routine; it never resumes. Main thread only.</summary>
    public void Stop()
    {
        if (IsDone)
        {
            return;
        }

        Finish();
    }

    internal void Finish()
    {
        IsDone = true;
        _stack.Clear();
        _waitObject = null;
        Host.ForgetRoutine(this);
    }

    // Called once per routine phase; resumes the routine when its wait is over.
    internal void Update(World world)
    {
        if (IsDone)
        {
            return;
        }

        // An inactive host ends the routine rather than pausing it, so activating the object again
        // does not resume it.
        if (Host.IsDestroyed || !Host.SceneObject.ActiveInHierarchy)
        {
            Finish();
            return;
        }

        // The frame test comes first, so a routine that yields in frame 5 resumes in frame 6 at
        // the earliest, even after a wait of 0 seconds, and a condition is not evaluated in the
        // frame that yielded it.
        if (world.Clock.FrameCount <= _waitFrame || !WaitIsOver(world))
        {
            return;
        }

        Step(world);
    }

    internal void Step(World world)
    {
        while (!IsDone)
        {
            IEnumerator top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                // A failure in a nested iterator ends the whole routine; the enclosing iterators
                // do not get to see the exception.
                Log.Exception(ex);
                Finish();
                return;
            }

            // Stop has already emptied the stack at this point, so the Pop below would throw.
            if (IsDone)
            {
                return; // stopped from inside its own step
            }

            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0)
                {
                    Finish();
                    return;
                }

                continue; // the enclosing routine goes on at once
            }

            // A yielded iterator is run inline: its first step happens in this same call, without
            // waiting a frame.
            if (top.Current is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }

            SetWait(world, top.Current);
            return;
        }
    }

    private void SetWait(World world, object? yielded)
    {
        _waitFrame = world.Clock.FrameCount;
        _waitObject = null;
        switch (yielded)
        {
            case WaitSeconds s:
                _wait = WaitKind.ScaledTime;
                // The deadline is absolute: 0.5 seconds yielded at scaled time 2.0 gives 2.5.
                // While the time scale is 0 the scaled clock stands still and so does this wait,
                // whereas the real-time wait below goes on.
                _waitUntilTime = world.Clock.ScaledTime + s.Seconds;
                break;
            case WaitRealSeconds r:
                _wait = WaitKind.RealTime;
                _waitUntilTime = world.Clock.RealTime + r.Seconds;
                break;
            case WaitUntil u:
                _wait = WaitKind.Condition;
                _waitObject = u;
                break;
            case Routine other:
                _wait = WaitKind.Routine;
                _waitObject = other;
                break;
            case AsyncOperation op:
                _wait = WaitKind.Operation;
                _waitObject = op;
                break;
            case System.Threading.Tasks.Task task:
                _wait = WaitKind.Task;
                _waitObject = task;
                break;
            // Null and any value not matched above simply wait for the next frame.
            default:
                _wait = WaitKind.NextFrame;
                break;
        }
    }

    private bool WaitIsOver(World world)
    {
        switch (_wait)
        {
            case WaitKind.NextFrame:
                return true;
            case WaitKind.ScaledTime:
                // Clock values are floating-point, so the small tolerance keeps a rounding
                // shortfall from costing an extra frame.
                return world.Clock.ScaledTime >= _waitUntilTime - 1e-9;
            case WaitKind.RealTime:
                return world.Clock.RealTime >= _waitUntilTime - 1e-9;
            case WaitKind.Condition:
                try
                {
                    return ((WaitUntil)_waitObject!).Condition();
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                    // A throwing condition ends the routine, since it would otherwise be evaluated
                    // and logged again each frame.
                    Finish();
                    return false;
                }

            case WaitKind.Routine:
                // Also true when the other routine was stopped or failed, so the waiting one
                // carries on in those cases too.
                return ((Routine)_waitObject!).IsDone;
            case WaitKind.Operation:
                return ((AsyncOperation)_waitObject!).IsDone;
            case WaitKind.Task:
                // True for faulted and cancelled tasks as well; the task's exception is not
                // rethrown into the routine.
                return ((System.Threading.Tasks.Task)_waitObject!).IsCompleted;
            default:
                return true;
        }
    }
}

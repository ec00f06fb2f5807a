using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// An operation that finishes later on the main thread (web requests, resource and asset loads). Awaitable, and a
/// routine may yield it. <see cref="Completed"/> and awaiters run on the main thread when it completes.
/// </summary>
public class AsyncOperation
{
    private List<Action>? _continuations;
    private Action<AsyncOperation>? _completed;

    /// <summary>Whether the operation has finished (successfully or not).</summary>
    public bool IsDone { get; private set; }

    /// <summary>Progress from 0 to 1; 1 once done.</summary>
    public float Progress { get; protected set; }

    /// <summary>
    /// Raised once on the main thread when the operation completes. A handler added after completion runs at once.
    /// </summary>
    public event Action<AsyncOperation>? Completed
    {
        add
        {
            if (value is null)
            {
                return;
            }

            if (IsDone)
            {
                value(this);
            }
            else
            {
                _completed += value;
            }
        }

        remove => _completed -= value;
    }

    /// <summary>Marks the operation done and runs its handlers and awaiters. Main thread only; a second call does nothing.</summary>
    protected void Complete()
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        Progress = 1f;
        Action<AsyncOperation>? handlers = _completed;
        _completed = null;
        if (handlers is not null)
        {
            foreach (Delegate d in handlers.GetInvocationList())
            {
                try
                {
                    ((Action<AsyncOperation>)d)(this);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
        }

        List<Action>? continuations = _continuations;
        _continuations = null;
        if (continuations is not null)
        {
            foreach (Action continuation in continuations)
            {
                try
                {
                    continuation();
                }
                catch (Exception ex)
                {
                    Log.Exception(ex);
                }
            }
        }
    }

    /// <summary>Awaiter support: <c>await operation</c> resumes on the main thread after completion.</summary>
    public Awaiter GetAwaiter() => new(this);

    /// <summary>Awaiter of an <see cref="AsyncOperation"/>.</summary>
    public readonly struct Awaiter : INotifyCompletion
    {
        private readonly AsyncOperation _operation;

        internal Awaiter(AsyncOperation operation) => _operation = operation;

        /// <summary>Whether the operation has finished.</summary>
        public bool IsCompleted => _operation.IsDone;

        /// <summary>Registers the continuation; it runs on the main thread at completion.</summary>
        public void OnCompleted(Action continuation)
        {
            if (_operation.IsDone)
            {
                continuation();
                return;
            }

            (_operation._continuations ??= new List<Action>()).Add(continuation);
        }

        /// <summary>Ends the await; operations report failure through their own properties.</summary>
        public void GetResult()
        {
        }
    }
}

using System;
using System.Runtime.CompilerServices;
using Engine;

namespace Tarn;

/// <summary>Lets an asynchronous chain wait for a running web request; the continuation runs on the main thread.</summary>
public class EngineWebRequestAwaiter : INotifyCompletion
{
    /// <summary>The web request waited for.</summary>
    public WebRequestOperation asyncOp;
    /// <summary>The chain's continuation, run when the request completes; null until the chain waits.</summary>
    public Action? continuation;

    /// <summary>Waits for <paramref name="asyncOp"/>: its completion runs the stored continuation.</summary>
    public EngineWebRequestAwaiter(WebRequestOperation asyncOp)
    {
        this.asyncOp = asyncOp;
        asyncOp.Completed += OnRequestCompleted;
    }

    /// <summary>The awaiter is its own awaitable, so a chain can write <c>await</c> on it.</summary>
    public EngineWebRequestAwaiter GetAwaiter() => this;

    /// <summary>Whether the request has finished.</summary>
    public bool IsCompleted => asyncOp.IsDone;

    /// <summary>Ends the wait; the outcome is read from the request itself.</summary>
    public void GetResult()
    {
    }

    /// <summary>Keeps <paramref name="continuation"/> for the request's completion, or runs it at once when the request has already finished.</summary>
    public void OnCompleted(Action continuation)
    {
        // A request that finished between the check and this call would otherwise never resume the chain.
        if (asyncOp.IsDone)
        {
            continuation();
            return;
        }

        this.continuation = continuation;
    }

    private void OnRequestCompleted(AsyncOperation operation)
    {
        continuation?.Invoke();
    }
}

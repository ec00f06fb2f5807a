using System;
using System.Runtime.CompilerServices;
using Engine;

namespace Tarn;

/// <summary>Lets an asynchronous chain wait for a running web request; the continuation runs on the main thread.</summary>
public class EngineWebRequestAwaiter : INotifyCompletion
{
    public WebRequestOperation asyncOp;
    public Action? continuation;

    public EngineWebRequestAwaiter(WebRequestOperation asyncOp)
    {
        this.asyncOp = asyncOp;
        asyncOp.Completed += OnRequestCompleted;
    }

    /// <summary>The awaiter is its own awaitable, so a chain can write <c>await</c> on it.</summary>
    public EngineWebRequestAwaiter GetAwaiter() => this;

    public bool IsCompleted => asyncOp.IsDone;

    public void GetResult()
    {
    }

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

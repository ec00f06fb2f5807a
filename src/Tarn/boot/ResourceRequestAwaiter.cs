using System;
using System.Runtime.CompilerServices;
using Engine;

/// <summary>Lets an asynchronous chain wait for a built-in-resource load; the continuation runs on the main thread.</summary>
public class ResourceRequestAwaiter : INotifyCompletion
{
    public ResourceLoadOperation asyncOp;
    public Action? continuation;

    public ResourceRequestAwaiter(ResourceLoadOperation asyncOp)
    {
        this.asyncOp = asyncOp;
        asyncOp.Completed += OnRequestCompleted;
    }

    /// <summary>The awaiter is its own awaitable, so a chain can write <c>await</c> on it.</summary>
    public ResourceRequestAwaiter GetAwaiter() => this;

    public bool IsCompleted => asyncOp.IsDone;

    public EngineObject? GetResult() => asyncOp.Asset;

    public void OnCompleted(Action continuation)
    {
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

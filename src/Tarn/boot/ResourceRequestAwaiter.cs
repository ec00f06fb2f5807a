using System;
using System.Runtime.CompilerServices;
using Engine;

/// <summary>Lets an asynchronous chain wait for a built-in-resource load; the continuation runs on the main thread.</summary>
public class ResourceRequestAwaiter : INotifyCompletion
{
    /// <summary>The built-in-resource load waited for.</summary>
    public ResourceLoadOperation asyncOp;
    /// <summary>The chain's continuation, run when the load completes; null until the chain waits.</summary>
    public Action? continuation;

    /// <summary>Waits for <paramref name="asyncOp"/>: its completion runs the stored continuation.</summary>
    public ResourceRequestAwaiter(ResourceLoadOperation asyncOp)
    {
        this.asyncOp = asyncOp;
        asyncOp.Completed += OnRequestCompleted;
    }

    /// <summary>The awaiter is its own awaitable, so a chain can write <c>await</c> on it.</summary>
    public ResourceRequestAwaiter GetAwaiter() => this;

    /// <summary>Whether the load has finished.</summary>
    public bool IsCompleted => asyncOp.IsDone;

    /// <summary>The loaded asset, or null when nothing was found.</summary>
    public EngineObject? GetResult() => asyncOp.Asset;

    /// <summary>Keeps <paramref name="continuation"/> for the load's completion, or runs it at once when the load has already finished.</summary>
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

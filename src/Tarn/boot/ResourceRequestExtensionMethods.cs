using Engine;

/// <summary>Makes a running built-in-resource load awaitable.</summary>
public static class ResourceRequestExtensionMethods
{
    /// <summary>Wraps the running load in a new <see cref="ResourceRequestAwaiter"/>, so an asynchronous chain can <c>await</c> it.</summary>
    public static ResourceRequestAwaiter GetAwaiter(this ResourceLoadOperation asyncOp) => new(asyncOp);
}

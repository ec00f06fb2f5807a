using Engine;

/// <summary>Makes a running built-in-resource load awaitable.</summary>
public static class ResourceRequestExtensionMethods
{
    public static ResourceRequestAwaiter GetAwaiter(this ResourceLoadOperation asyncOp) => new(asyncOp);
}

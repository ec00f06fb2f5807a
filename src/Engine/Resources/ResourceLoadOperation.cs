namespace Engine;

/// <summary>
/// A load of a built-in resource started by <see cref="BuiltInResources.LoadAsync{T}"/>. It completes on a later
/// frame, on the main thread; <see cref="Asset"/> is then the loaded asset, or null when none was found.
/// </summary>
public sealed class ResourceLoadOperation : AsyncOperation
{
    internal ResourceLoadOperation(string path)
    {
        Path = path;
    }

    /// <summary>The resource path that was asked for.</summary>
    public string Path { get; }

    /// <summary>The loaded asset once <see cref="AsyncOperation.IsDone"/>; null before and when none was found. Main thread only.</summary>
    public EngineObject? Asset { get; private set; }

    internal void Finish(EngineObject? asset)
    {
        Asset = asset;
        Complete();
    }
}

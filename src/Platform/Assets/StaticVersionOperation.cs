namespace Platform.Assets;

/// <summary>The answer to a remote resource-version request. Completes on the main thread.</summary>
public sealed class StaticVersionOperation : AssetOperation
{
    /// <summary>The remote resource version once succeeded; 0 before.</summary>
    public int ResourceVersion { get; internal set; }
}

using System;

namespace Engine;

/// <summary>
/// Turns asset locations written in scene and template files into loaded assets, and back when a file is written.
/// Main thread only.
/// </summary>
public interface IAssetResolver
{
    /// <summary>
    /// The asset at a location, loaded as the given kind (a <see cref="Sprite"/>, <see cref="Font"/>,
    /// <see cref="TextAsset"/>, <see cref="ObjectTemplate"/>, ...); null when there is none. Main thread only.
    /// </summary>
    EngineObject? Resolve(string location, Type assetType);

    /// <summary>The location of an asset this resolver handed out; false when it does not know the asset. Main thread only.</summary>
    bool TryGetLocation(EngineObject asset, out string location)
    {
        location = string.Empty;
        return false;
    }
}

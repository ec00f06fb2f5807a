using System;
using System.Collections.Generic;
using Engine;

namespace Platform.Assets;

// Object templates: parsed by the engine's template reader, with the assets they name loaded through this system.
public sealed partial class AssetSystem
{
    /// <summary>File extension of object templates.</summary>
    public const string TemplateExtension = ".prefab";

    private EngineObject CreateTemplate(AssetEntry entry, string name, byte[] bytes)
    {
        throw new NotSupportedException("object templates cannot be read yet: " + entry.Location);
    }

    // Loads an asset that a template names; the template's entry holds the handle until it is dropped itself.
    private EngineObject? ResolveDependency(AssetEntry owner, string location, Type type)
    {
        AssetHandle handle = Load(location, type, synchronous: true);
        (owner.Dependencies ??= new List<AssetHandle>()).Add(handle);
        return handle.AssetObject;
    }
}

using System;
using System.Collections.Generic;
using System.Text;
using Engine;

namespace Platform.Assets;

// Object templates and scenes: read by the engine's template reader, with the assets they name loaded through this
// system and held by the template's own entry until it is released.
public sealed partial class AssetSystem
{
    /// <summary>File extension of object templates.</summary>
    public const string TemplateExtension = ObjectTemplate.FileExtension;

    /// <summary>File extension of scenes.</summary>
    public const string SceneExtension = SceneFile.FileExtension;

    /// <summary>File extension of settings assets.</summary>
    public const string SettingsExtension = SettingsAsset.FileExtension;

    private EngineObject CreateTemplate(AssetEntry entry, byte[] bytes)
    {
        string json = DecodeUtf8(bytes);
        var resolver = new EntryResolver(this, entry);
        return entry.Kind switch
        {
            AssetKind.Scene => SceneFile.Parse(json, entry.Location, resolver),
            AssetKind.Settings => SettingsAsset.Parse(json, entry.Location, resolver),
            _ => ObjectTemplate.Parse(json, entry.Location, resolver),
        };
    }

    private static string DecodeUtf8(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }

        return Encoding.UTF8.GetString(span);
    }

    // Loads an asset that a template names; the template's entry holds the handle until the entry is dropped.
    private EngineObject? ResolveDependency(AssetEntry owner, string location, Type type)
    {
        AssetHandle handle = Load(location, type, synchronous: true);
        EngineObject? asset = handle.AssetObject;
        if (owner.Dropped)
        {
            handle.Release();
        }
        else
        {
            (owner.Dependencies ??= new List<AssetHandle>()).Add(handle);
        }

        return asset;
    }

    private sealed class EntryResolver : IAssetResolver
    {
        private readonly AssetSystem _system;
        private readonly AssetEntry _owner;

        public EntryResolver(AssetSystem system, AssetEntry owner)
        {
            _system = system;
            _owner = owner;
        }

        public EngineObject? Resolve(string location, Type assetType) => _system.ResolveDependency(_owner, location, assetType);
    }
}

using System;
using System.IO;

namespace Engine;

/// <summary>
/// Base of data assets: an object of serialised fields that lives in the content rather than in a scene (the settings
/// of the boot, of the UI, ...). Its file is an asset file of the template format. Main thread only.
/// </summary>
public abstract class SettingsAsset : EngineObject
{
    /// <summary>The file extension of settings assets, ".asset".</summary>
    public const string FileExtension = ".asset";

    /// <summary>
    /// Reads an asset file into a new settings asset named after the file. Asset references are loaded through
    /// <paramref name="assets"/>; throws <see cref="TemplateFormatException"/> naming the file and the JSON path of
    /// every error. Main thread only.
    /// </summary>
    public static SettingsAsset Parse(string json, string fileName, IAssetResolver? assets)
    {
        fileName ??= string.Empty;
        SettingsAsset asset = TemplateReader.Build(json, fileName, assets, TemplateReader.AssetKind).Asset
            ?? throw new InvalidOperationException("The asset file " + fileName + " produced no asset.");
        asset.Name = Path.GetFileNameWithoutExtension(fileName);
        return asset;
    }
}

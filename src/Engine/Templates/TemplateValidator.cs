using System;
using System.Collections.Generic;
using System.IO;

namespace Engine;

/// <summary>
/// Checks a scene, template or asset file without creating any object: unknown types, unknown fields, values of the
/// wrong kind, dangling references and (when asked) missing assets, each with the file, line and JSON path. The
/// content builder calls it for every file. Any thread.
/// </summary>
public static class TemplateValidator
{
    /// <summary>How an error about a type no loaded assembly holds begins; the type's name follows, in quotes.</summary>
    public const string UnknownTypePrefix = "unknown type '";

    /// <summary>
    /// Every error of the file, in file order; empty when the file is sound. A ".prefab", ".scene" or ".asset" file
    /// must hold that kind. When <paramref name="assetExists"/> is given, every asset location is also checked against it.
    /// </summary>
    public static IReadOnlyList<TemplateError> Validate(string json, string fileName, Func<string, bool>? assetExists = null)
        => TemplateReader.Check(json, fileName, assetExists, KindOfExtension(fileName));

    // The loaders pick the reader by extension, so a file whose kind does not match it would fail only at run time.
    private static string? KindOfExtension(string? fileName)
    {
        string extension = Path.GetExtension(fileName ?? string.Empty);
        if (extension.Equals(ObjectTemplate.FileExtension, StringComparison.OrdinalIgnoreCase))
        {
            return TemplateReader.TemplateKind;
        }

        if (extension.Equals(SceneFile.FileExtension, StringComparison.OrdinalIgnoreCase))
        {
            return TemplateReader.SceneKind;
        }

        if (extension.Equals(SettingsAsset.FileExtension, StringComparison.OrdinalIgnoreCase))
        {
            return TemplateReader.AssetKind;
        }

        return null;
    }
}

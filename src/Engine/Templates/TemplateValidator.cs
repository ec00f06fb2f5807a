using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>
/// Checks a scene, template or asset file without creating any object: unknown types, unknown fields, values of the
/// wrong kind, dangling references and (when asked) missing assets, each with the file, line and JSON path. The
/// content builder calls it for every file. Any thread.
/// </summary>
public static class TemplateValidator
{
    /// <summary>
    /// Every error of the file, in file order; empty when the file is sound. When <paramref name="assetExists"/> is
    /// given, every asset location is also checked against it.
    /// </summary>
    public static IReadOnlyList<TemplateError> Validate(string json, string fileName, Func<string, bool>? assetExists = null)
        => TemplateReader.Check(json, fileName, assetExists);
}

using System.Collections.Generic;
using System.Text.Json.Serialization;

namespace Platform.Assets;

/// <summary>One bundle listed by a content manifest: its file name, size, SHA-256 and the locations it holds.</summary>
public sealed class BundleInfo
{
    /// <summary>File name of the bundle on the host and in the packaged folder (a plain name, no folders).</summary>
    public string Name { get; set; } = string.Empty;

    /// <summary>Size of the bundle file in bytes.</summary>
    public long Size { get; set; }

    /// <summary>SHA-256 of the bundle file, 64 lower-case hex digits.</summary>
    public string Sha256 { get; set; } = string.Empty;

    /// <summary>
    /// SHA-256 of the bundle's header and index (format 2), 64 lower-case hex digits, or null: with it a bundle is
    /// opened by checking its index alone, and each read by its entry's hash; without it the whole file is hashed once.
    /// </summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? IndexSha256 { get; set; }

    /// <summary>Asset locations held by the bundle, relative to the location root, with their extensions.</summary>
    public List<string> Assets { get; set; } = new();
}

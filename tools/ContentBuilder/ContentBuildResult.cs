using System.Collections.Generic;
using Platform.Assets;

namespace ContentBuilder;

/// <summary>The outcome of a build: the errors that failed it, or the manifest written.</summary>
public sealed class ContentBuildResult
{
    /// <summary>Every error, each naming the file and the path inside it; empty when the build succeeded.</summary>
    public List<string> Errors { get; } = new();

    /// <summary>The manifest written, or null when the build failed.</summary>
    public ContentManifest? Manifest { get; set; }

    /// <summary>The public key setting of the key that signed the manifest.</summary>
    public string PublicKey { get; set; } = string.Empty;

    /// <summary>Whether the build succeeded.</summary>
    public bool Succeeded => Errors.Count == 0 && Manifest is not null;
}

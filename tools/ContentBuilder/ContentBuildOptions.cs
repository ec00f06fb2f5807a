using System.Collections.Generic;
using System.Security.Cryptography;
using Platform.Assets;

namespace ContentBuilder;

/// <summary>What to build: the content folder, where the output goes, the version and the signing key.</summary>
public sealed class ContentBuildOptions
{
    /// <summary>The content folder (the location root is looked up inside it).</summary>
    public string SourcePath { get; set; } = string.Empty;

    /// <summary>The folder inside the content folder that locations are relative to.</summary>
    public string LocationRoot { get; set; } = AssetSystemOptions.DefaultLocationRoot;

    /// <summary>Output folder: "packaged" and "host" are made inside it.</summary>
    public string OutputPath { get; set; } = string.Empty;

    /// <summary>The resource version written into the manifest (positive).</summary>
    public int ResourceVersion { get; set; } = 1;

    /// <summary>PEM file of the P-256 signing key; made when missing. Ignored when <see cref="SigningKey"/> is set.</summary>
    public string? KeyPath { get; set; }

    /// <summary>A signing key given directly (tests).</summary>
    public ECDsa? SigningKey { get; set; }

    /// <summary>Where to write the public key setting for the app's build, if anywhere.</summary>
    public string? PublicKeyOutputPath { get; set; }

    /// <summary>Assemblies whose types templates may name (besides those the builder itself has loaded).</summary>
    public List<string> AssemblyPaths { get; } = new();

    /// <summary>Extra files packed at a location (for example a built code module at "Dlls/Game.dll.bytes").</summary>
    public Dictionary<string, string> ExtraFiles { get; } = new();
}

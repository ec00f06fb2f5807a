using System;
using System.Collections.Generic;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Platform.Assets;

/// <summary>
/// The list of bundles that make up one resource version. Its file is signed; the asset system only trusts a
/// manifest whose signature checks out with the build's public key. Thread-agnostic plain data.
/// </summary>
public sealed class ContentManifest
{
    /// <summary>File name of a manifest in a version folder, in the packaged folder and in the cache.</summary>
    public const string FileName = "manifest.json";

    /// <summary>File name of the manifest's signature (base64 of an ECDSA P-256 signature over the manifest bytes).</summary>
    public const string SignatureFileName = "manifest.sig";

    /// <summary>File name of the text that holds a resource version number in decimal.</summary>
    public const string VersionFileName = "version.txt";

    /// <summary>The manifest format this code writes and reads.</summary>
    public const int CurrentFormat = 1;

    private static readonly JsonSerializerOptions s_json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
    };

    /// <summary>Version of the manifest format.</summary>
    public int Format { get; set; } = CurrentFormat;

    /// <summary>The resource version this manifest describes (positive).</summary>
    public int ResourceVersion { get; set; }

    /// <summary>The bundles of the version.</summary>
    public List<BundleInfo> Bundles { get; set; } = new();

    /// <summary>Writes the manifest as UTF-8 JSON.</summary>
    public byte[] ToBytes() => JsonSerializer.SerializeToUtf8Bytes(this, s_json);

    /// <summary>Parses and checks a manifest; throws <see cref="FormatException"/> naming the fault.</summary>
    public static ContentManifest Parse(ReadOnlySpan<byte> json)
    {
        ContentManifest? manifest;
        try
        {
            manifest = JsonSerializer.Deserialize<ContentManifest>(json, s_json);
        }
        catch (JsonException ex)
        {
            throw new FormatException("Content manifest is not valid JSON: " + ex.Message, ex);
        }

        if (manifest is null)
        {
            throw new FormatException("Content manifest is empty.");
        }

        manifest.Check();
        return manifest;
    }

    /// <summary>Whether a text is a plain file name that cannot leave its folder.</summary>
    public static bool IsSafeFileName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 200 || name == "." || name == "..")
        {
            return false;
        }

        foreach (char c in name)
        {
            bool ok = c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '.' or '_' or '-';
            if (!ok)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Whether a text is 64 lower-case hex digits.</summary>
    public static bool IsSha256Hex(string? hash)
    {
        if (hash is null || hash.Length != 64)
        {
            return false;
        }

        foreach (char c in hash)
        {
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f')))
            {
                return false;
            }
        }

        return true;
    }

    private void Check()
    {
        if (Format != CurrentFormat)
        {
            throw new FormatException("Content manifest format " + Format + " is not supported.");
        }

        if (ResourceVersion <= 0)
        {
            throw new FormatException("Content manifest has no positive resource version.");
        }

        Bundles ??= new List<BundleInfo>();
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var locations = new HashSet<string>(StringComparer.Ordinal);
        foreach (BundleInfo? bundle in Bundles)
        {
            if (bundle is null)
            {
                throw new FormatException("Content manifest lists an empty bundle entry.");
            }

            if (!IsSafeFileName(bundle.Name) || !names.Add(bundle.Name))
            {
                throw new FormatException("Content manifest has a bad or repeated bundle name: '" + bundle.Name + "'.");
            }

            if (bundle.Size < 0 || !IsSha256Hex(bundle.Sha256))
            {
                throw new FormatException("Content manifest has a bad size or hash for bundle '" + bundle.Name + "'.");
            }

            bundle.Assets ??= new List<string>();
            foreach (string location in bundle.Assets)
            {
                if (!AssetLocation.IsValid(location) || !locations.Add(location))
                {
                    throw new FormatException("Content manifest has a bad or repeated location '" + location + "' in bundle '" + bundle.Name + "'.");
                }
            }
        }
    }
}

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
            manifest = Read(json);
        }
        catch (JsonException ex)
        {
            throw new FormatException("Content manifest is not valid JSON: " + ex.Message, ex);
        }
        catch (InvalidOperationException ex)
        {
            // The reader throws this for a text it cannot turn into a string: invalid UTF-8 or a lone surrogate.
            throw new FormatException("Content manifest holds a text that is not valid Unicode: " + ex.Message, ex);
        }

        if (manifest is null)
        {
            throw new FormatException("Content manifest is empty.");
        }

        manifest.Check();
        return manifest;
    }

    // Reads the JSON form that ToBytes writes, with the serializer's rules (names as written, unknown names skipped,
    // null allowed for the texts and lists, the last of a repeated name wins), but without the serializer: the boot
    // reads a manifest before anything else, and starting the serializer would cost it tens of milliseconds.
    private static ContentManifest? Read(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json);
        Next(ref reader);
        if (reader.TokenType == JsonTokenType.Null)
        {
            End(ref reader);
            return null;
        }

        var manifest = new ContentManifest();
        StartObject(ref reader);
        while (NextProperty(ref reader, out string name))
        {
            switch (name)
            {
                case "format":
                    manifest.Format = Int32(ref reader);
                    break;
                case "resourceVersion":
                    manifest.ResourceVersion = Int32(ref reader);
                    break;
                case "bundles":
                    manifest.Bundles = List(ref reader, ReadBundle)!;
                    break;
                default:
                    reader.Skip();
                    break;
            }
        }

        End(ref reader);
        return manifest;
    }

    private static BundleInfo? ReadBundle(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        var bundle = new BundleInfo();
        StartObject(ref reader);
        while (NextProperty(ref reader, out string name))
        {
            switch (name)
            {
                case "name":
                    bundle.Name = Text(ref reader)!;
                    break;
                case "size":
                    bundle.Size = reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out long size) ? size : throw Bad(ref reader);
                    break;
                case "sha256":
                    bundle.Sha256 = Text(ref reader)!;
                    break;
                case "indexSha256":
                    bundle.IndexSha256 = Text(ref reader);
                    break;
                case "assets":
                    bundle.Assets = List(ref reader, Text)!;
                    break;
                default:
                    reader.Skip();
                    break;
            }
        }

        return bundle;
    }

    private delegate T ItemReader<T>(ref Utf8JsonReader reader);

    private static void StartObject(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw Bad(ref reader);
        }
    }

    // Moves to the next property of an object and onto its value; false at the object's end.
    private static bool NextProperty(ref Utf8JsonReader reader, out string name)
    {
        Next(ref reader);
        if (reader.TokenType == JsonTokenType.EndObject)
        {
            name = string.Empty;
            return false;
        }

        name = reader.GetString()!;
        Next(ref reader);
        return true;
    }

    private static List<T>? List<T>(ref Utf8JsonReader reader, ItemReader<T> item)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw Bad(ref reader);
        }

        var list = new List<T>();
        while (true)
        {
            Next(ref reader);
            if (reader.TokenType == JsonTokenType.EndArray)
            {
                return list;
            }

            list.Add(item(ref reader));
        }
    }

    private static int Int32(ref Utf8JsonReader reader) =>
        reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int value) ? value : throw Bad(ref reader);

    private static string? Text(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.String => reader.GetString(),
        JsonTokenType.Null => null,
        _ => throw Bad(ref reader),
    };

    private static void Next(ref Utf8JsonReader reader)
    {
        if (!reader.Read())
        {
            throw new JsonException("The JSON ends early.");
        }
    }

    private static void End(ref Utf8JsonReader reader)
    {
        if (reader.Read())
        {
            throw new JsonException("The JSON has more after its value.");
        }
    }

    private static JsonException Bad(ref Utf8JsonReader reader) =>
        new("Unexpected " + reader.TokenType + " at byte " + reader.TokenStartIndex + ".");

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

            if (bundle.Size < 0 || !IsSha256Hex(bundle.Sha256) || (bundle.IndexSha256 is not null && !IsSha256Hex(bundle.IndexSha256)))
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

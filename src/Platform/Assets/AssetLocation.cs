using System;

namespace Platform.Assets;

/// <summary>Rules for asset locations: relative paths with '/' separators and an extension, never leaving the root.</summary>
public static class AssetLocation
{
    /// <summary>Whether the text is a usable location: relative, '/'-separated, no empty, "." or ".." segment.</summary>
    public static bool IsValid(string? location)
    {
        if (string.IsNullOrEmpty(location) || location.Length > 1024 || location[0] == '/' || location.Contains('\\') || location.Contains(':'))
        {
            return false;
        }

        foreach (string segment in location.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == ".." || segment.IndexOf('\0') >= 0)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Removes a leading location root ("Assets/LocalAsset/...") when present, so both forms address one asset.</summary>
    public static string Normalize(string location, string root)
    {
        string path = location.Replace('\\', '/');
        if (root.Length > 0)
        {
            string prefix = root.TrimEnd('/') + "/";
            if (path.StartsWith(prefix, StringComparison.Ordinal))
            {
                path = path[prefix.Length..];
            }
        }

        return path;
    }

    /// <summary>The lower-case extension of a location, with its dot ("" when it has none).</summary>
    public static string Extension(string location)
    {
        int slash = location.LastIndexOf('/');
        int dot = location.LastIndexOf('.');
        return dot > slash ? location[dot..].ToLowerInvariant() : string.Empty;
    }

    /// <summary>The file name of a location without folders and extension: the name of the asset it gives.</summary>
    public static string AssetName(string location)
    {
        int slash = location.LastIndexOf('/');
        string file = location[(slash + 1)..];
        int dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }
}

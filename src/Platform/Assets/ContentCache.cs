using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using Engine;

namespace Platform.Assets;

// The download cache on disk: where bundles, partial downloads and committed manifests live, the version file that
// names the committed version, atomic writes into it and the pruning of what no version uses. It decides nothing
// about trust: what it reads back is checked by the caller before use. Main thread, except the paths (any thread).
internal sealed class ContentCache
{
    private const string BundlesFolder = "bundles";
    private const string DownloadsFolder = "downloads";
    private const string ManifestsFolder = "manifests";

    public ContentCache(string path)
    {
        Path = path;
    }

    public string Path { get; }

    public string BundlePath(string sha256) => System.IO.Path.Combine(Path, BundlesFolder, sha256 + ".bundle");

    public string PartialDownloadPath(string sha256) => System.IO.Path.Combine(Path, DownloadsFolder, sha256 + ".part");

    public string ManifestFolder(int resourceVersion) =>
        System.IO.Path.Combine(Path, ManifestsFolder, resourceVersion.ToString(CultureInfo.InvariantCulture));

    // Whether a file has exactly this size; false when it is missing or cannot be looked at.
    public static bool HasSize(string path, long size)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists && info.Length == size;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // Downloads and commits cut short by a crash leave temporary files in the cache's folders.
    public void RemoveStaleTemporaries() => AtomicFile.RemoveStaleTemporaries(Path, fileName: null, recursive: true);

    // The version the version file names: 0 when there is none, -1 (logged) when it is malformed.
    public int ReadCommittedVersion()
    {
        string versionFile = System.IO.Path.Combine(Path, ContentManifest.VersionFileName);
        if (!File.Exists(versionFile))
        {
            return 0;
        }

        string text = File.ReadAllText(versionFile).Trim();
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int version) || version <= 0)
        {
            Log.Error("AssetSystem: cache version file is malformed: " + versionFile);
            return -1;
        }

        return version;
    }

    // Makes a version the committed one: manifest and signature first, the version file last, each moved into place
    // whole, so a crash in between leaves the previous version named.
    public void WriteCommitted(ContentState state)
    {
        string folder = ManifestFolder(state.ResourceVersion);
        Directory.CreateDirectory(folder);
        AtomicFile.WriteAllBytes(System.IO.Path.Combine(folder, ContentManifest.FileName), state.ManifestBytes);
        AtomicFile.WriteAllBytes(System.IO.Path.Combine(folder, ContentManifest.SignatureFileName), Encoding.UTF8.GetBytes(state.Signature));
        AtomicFile.WriteAllBytes(
            System.IO.Path.Combine(Path, ContentManifest.VersionFileName),
            Encoding.UTF8.GetBytes(state.ResourceVersion.ToString(CultureInfo.InvariantCulture)));
    }

    // Removes the bundles and partial downloads whose hash is not kept, and every manifest folder but the kept version's.
    public void Prune(HashSet<string> keepSha256, int keepVersion)
    {
        string keepFolder = keepVersion.ToString(CultureInfo.InvariantCulture);
        try
        {
            DeleteUnused(System.IO.Path.Combine(Path, BundlesFolder), "*.bundle", keepSha256);
            DeleteUnused(System.IO.Path.Combine(Path, DownloadsFolder), "*.part", keepSha256);
            string manifests = System.IO.Path.Combine(Path, ManifestsFolder);
            foreach (string folder in Directory.GetDirectories(manifests))
            {
                if (!string.Equals(System.IO.Path.GetFileName(folder), keepFolder, StringComparison.Ordinal))
                {
                    Directory.Delete(folder, recursive: true);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("AssetSystem: cache clean-up stopped: " + ex.Message);
        }
    }

    // Deletes the whole cache; null when done, otherwise why not.
    public string? Clear()
    {
        try
        {
            if (Directory.Exists(Path))
            {
                Directory.Delete(Path, recursive: true);
            }

            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ex.Message;
        }
    }

    private static void DeleteUnused(string folder, string pattern, HashSet<string> keep)
    {
        if (!Directory.Exists(folder))
        {
            return;
        }

        foreach (string file in Directory.GetFiles(folder, pattern))
        {
            if (!keep.Contains(System.IO.Path.GetFileNameWithoutExtension(file)))
            {
                File.Delete(file);
            }
        }
    }
}

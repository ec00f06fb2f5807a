using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using Engine;

namespace Platform.Assets;

// Bytes are trusted only as checked. A file on disk is present when it has its manifest's size, but nothing is read
// from it before its whole content hashed to the manifest's SHA-256: a bundle is checked when it is first opened in a
// run, and the bundles that carry code are checked at start and at every open, so a cached file edited at rest, even
// to the same size, is never read, and a tampered module sends the update path to fetch it again. A cached file that
// fails is removed and counts as missing from then on.
public sealed partial class AssetSystem
{
    // Code modules live under this folder of the content (their locations are "Dlls/" + name + ".bytes").
    private const string CodeFolder = "Dlls/";

    // Files that hashed right in this run, with the size and write time they had then. Reopening one that is unchanged
    // skips the hash (a bundle unloaded and loaded again costs its table only); bundles that carry code are always
    // hashed again, since what they hold becomes code.
    private readonly Dictionary<string, (long Size, DateTime Written, string Sha256)> _checkedFiles = new(StringComparer.Ordinal);

    // Whether a bundle holds code modules: its bytes are then kept as checked and every read comes from them.
    internal static bool CarriesCode(BundleInfo bundle)
    {
        foreach (string location in bundle.Assets)
        {
            if (location.StartsWith(CodeFolder, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    // Opens a bundle after checking its whole file. Null with the reason when it cannot be used; rejected says the
    // file was a cached copy that failed and is gone now, so resolving the location again may find another.
    private BundleFile? OpenCheckedBundle(BundleInfo info, string path, out string? error, out bool rejected)
    {
        rejected = false;
        bool code = CarriesCode(info);
        try
        {
            if (!code && _checkedFiles.TryGetValue(path, out (long Size, DateTime Written, string Sha256) seen) && seen == Stamp(path, info.Sha256) && seen.Size == info.Size)
            {
                error = null;
                return BundleFile.Open(path);
            }

            BundleFile? file = BundleFile.OpenVerified(path, info.Size, info.Sha256, keepContents: code);
            if (file is not null)
            {
                _checkedFiles[path] = Stamp(path, info.Sha256);
                error = null;
                return file;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            error = "cannot open bundle " + info.Name + ": " + ex.Message;
            return null;
        }

        error = "bundle " + info.Name + " does not match its manifest";
        rejected = Refuse(info, path);
        if (rejected)
        {
            FallBackIfIncomplete(info);
        }

        return null;
    }

    // The committed version's code, checked whole once per start; false when a code bundle is missing or fails.
    private bool CodeBundlesMatch(ContentState state)
    {
        bool all = true;
        foreach (BundleInfo bundle in state.Manifest.Bundles)
        {
            if (!CarriesCode(bundle))
            {
                continue;
            }

            string? path = LocateBundle(bundle);
            if (path is null)
            {
                all = false;
                continue;
            }

            try
            {
                if (!BundleFile.Matches(path, bundle.Size, bundle.Sha256))
                {
                    Refuse(bundle, path);
                    all = false;
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error("AssetSystem: cannot check bundle " + bundle.Name + ": " + ex.Message);
                all = false;
            }
        }

        return all;
    }

    private static (long Size, DateTime Written, string Sha256) Stamp(string path, string sha256)
    {
        var file = new FileInfo(path);
        return file.Exists ? (file.Length, file.LastWriteTimeUtc, sha256) : (-1, DateTime.MinValue, sha256);
    }

    // A cached file that is not the bytes its manifest names is removed (true); a shipped one is only refused.
    private bool Refuse(BundleInfo info, string path)
    {
        _checkedFiles.Remove(path);
        if (!string.Equals(path, BundleCachePath(info.Sha256), StringComparison.Ordinal))
        {
            Log.Error("AssetSystem: shipped bundle " + info.Name + " does not match its SHA-256 and is not used: " + path);
            return false;
        }

        try
        {
            File.Delete(path);
            Log.Error("AssetSystem: cached bundle " + info.Name + " does not match its SHA-256 and was removed: " + path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("AssetSystem: cached bundle " + info.Name + " does not match its SHA-256 and could not be removed (" + ex.Message + "): " + path);
        }

        return true;
    }

    // The current version names only complete content: once it lacks a file it gives way to the shipped version, and
    // the next update check fetches it again.
    private void FallBackIfIncomplete(BundleInfo removed)
    {
        ContentState? current = _currentState;
        if (current is null || !current.Manifest.Bundles.Exists(b => b.Sha256 == removed.Sha256) || AllPresent(current))
        {
            return;
        }

        ContentState? fallback = _packagedState is not null && !ReferenceEquals(_packagedState, current) && AllPresent(_packagedState) ? _packagedState : null;
        CultureInfo c = CultureInfo.InvariantCulture;
        Log.Error("AssetSystem: resource version " + current.ResourceVersion.ToString(c) + " lacks " + removed.Name + "; back to version "
            + (fallback?.ResourceVersion ?? 0).ToString(c));
        _currentState = fallback;
    }
}

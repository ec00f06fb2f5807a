using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using Engine;

namespace Platform.Assets;

// Bytes are trusted only as checked. A file on disk is present when it has its manifest's size, but it is opened only
// after its index checked out against the manifest (the index hash, or the whole file when the manifest has none), and
// every read from it is checked against its entry's hash, so whatever happens to the file while the app runs or at
// rest, nothing is handed out that the signed manifest does not vouch for. The bundles that carry code are checked
// whole at start, so a tampered module sends the update path to fetch it again. A cached file that fails is removed
// and counts as missing from then on.
public sealed partial class AssetSystem
{
    // Code modules live under this folder of the content (their locations are "Dlls/" + name + ".bytes").
    private const string CodeFolder = "Dlls/";

    // Bundles whose index checked out in this run, by path, with the SHA-256 they were checked for. Reopening one costs
    // nothing: its reads are checked by entry whatever the file does meanwhile.
    private readonly Dictionary<string, (string Sha256, BundleFile File)> _verifiedFiles = new(StringComparer.Ordinal);

    // Whether a bundle holds code modules: it is then checked whole when the system starts.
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

    // Opens a bundle after checking its index. Null with the reason when it cannot be used; rejected says the file was
    // a cached copy that failed and is gone now, so resolving the location again may find another.
    private BundleFile? OpenCheckedBundle(BundleInfo info, string path, out string? error, out bool rejected)
    {
        rejected = false;
        if (_verifiedFiles.TryGetValue(path, out (string Sha256, BundleFile File) seen) && seen.Sha256 == info.Sha256)
        {
            error = null;
            return seen.File;
        }

        try
        {
            BundleFile? file = BundleFile.OpenVerified(path, info.Size, info.Sha256, info.IndexSha256);
            if (file is not null)
            {
                _verifiedFiles[path] = (info.Sha256, file);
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
        rejected = Reject(info, path);
        return null;
    }

    // A bundle whose file failed a check: it is not used again in this run, and a cached copy goes (true).
    private bool Reject(BundleInfo info, string path)
    {
        if (_bundles.TryGetValue(info.Sha256, out BundleEntry? held) && held.Path == path)
        {
            // Assets already made from it were checked; new loads resolve the location again.
            _bundles.Remove(info.Sha256);
        }

        bool removed = Refuse(info, path);
        if (removed)
        {
            FallBackIfIncomplete(info);
        }

        return removed;
    }

    // The committed version's code, checked whole once per start; false when a code bundle is missing or fails. The
    // check leaves each bundle's verified index behind, so its first open reads nothing again.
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
                BundleFile? file = BundleFile.OpenVerified(path, bundle.Size, bundle.Sha256, expectedIndexSha256: null);
                if (file is null)
                {
                    Refuse(bundle, path);
                    all = false;
                }
                else
                {
                    _verifiedFiles[path] = (bundle.Sha256, file);
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Log.Error("AssetSystem: cannot check bundle " + bundle.Name + ": " + ex.Message);
                all = false;
            }
        }

        return all;
    }

    // A cached file that is not the bytes its manifest names is removed (true); a shipped one is only refused.
    private bool Refuse(BundleInfo info, string path)
    {
        _verifiedFiles.Remove(path);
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

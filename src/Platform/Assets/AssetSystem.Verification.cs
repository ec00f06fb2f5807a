using System;
using System.Globalization;
using System.IO;
using Engine;

namespace Platform.Assets;

// What happens when content fails the trust check. A file on disk is present when it has its manifest's size, but it
// is opened only after its index checked out and every read from it is checked by its entry, so whatever happens to
// the file while the app runs or at rest, nothing is handed out that the signed manifest does not vouch for. The
// bundles that carry code are checked whole at start, so a tampered module sends the update path to fetch it again.
// A cached file that fails is removed and counts as missing from then on.
public sealed partial class AssetSystem
{
    // Opens a bundle after checking its index. Null with the reason when it cannot be used; rejected says the file was
    // a cached copy that failed and is gone now, so resolving the location again may find another.
    private BundleFile? OpenCheckedBundle(BundleInfo info, string path, out string? error, out bool rejected)
    {
        rejected = false;
        try
        {
            BundleFile? file = _trust.OpenBundle(info, path);
            if (file is not null)
            {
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
            if (!ContentTrust.CarriesCode(bundle))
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
                if (!_trust.CheckWhole(bundle, path))
                {
                    Refuse(bundle, path);
                    all = false;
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
        _trust.Forget(path);
        if (!string.Equals(path, _cache.BundlePath(info.Sha256), StringComparison.Ordinal))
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

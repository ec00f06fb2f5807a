/*
 * Turns a location and a requested type into a reference-counted asset shared by handles that ask
 * for the same source, kind and location. Load checks the request, Resolve finds the file or
 * bundle and registers an entry in _assets, and CompleteEntry turns the bytes into an asset and
 * finishes the waiting handles. An asynchronous load reads on the thread pool and posts the result
 * back, while a synchronous one reads in place. An entry holds one reference on its bundle in
 * _bundles, however many handles share it. The tables and counts change without locks, so only the
 * reading itself runs off the main thread.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Threading.Tasks;
using Engine;

namespace Platform.Assets;

// Loading by location: resolving a location to a file or a bundle, reference counts, and completion on the main thread.
public sealed partial class AssetSystem
{
    /// <summary>
    /// Takes the place of the bundle hash in entry keys when content is read straight from a
    /// folder.
    /// </summary>
    private const string SimulatedKey = "simulated";

    /// <summary>
    /// The numeric value becomes part of the entry key, so one .png loaded as a texture and as a
    /// sprite gives two separate entries.
    /// </summary>
    internal enum AssetKind
    {
        Text,
        Texture,
        Sprite,
        Font,
        Template,
        Scene,
        Settings,
    }

    /// <summary>
    /// Bad requests come back as a handle that fails a frame later, even for a synchronous load;
    /// only a call from the wrong thread throws.
    /// </summary>
    private AssetHandle Load(string location, Type type, bool synchronous)
    {
        if (!_world.IsMainThread)
        {
            throw new InvalidOperationException("Asset loads are main thread only: " + location);
        }

        var handle = new AssetHandle(this, location ?? string.Empty, type);
        if (!IsReady)
        {
            FailNextFrame(handle, "Asset system is not ready; cannot load " + location);
            return handle;
        }

        // Backslashes become '/' and the root is cut off before the check, so with the root
        // "Assets/LocalAsset" both "Assets/LocalAsset/ui/a.png" and "ui/a.png" end up as
        // "ui/a.png" and share one entry.
        string normalized = AssetLocation.Normalize(location ?? string.Empty, LocationRoot);
        if (!AssetLocation.IsValid(normalized))
        {
            FailNextFrame(handle, "Bad asset location: '" + location + "'");
            return handle;
        }

        AssetKind? kind = KindFor(type, AssetLocation.Extension(normalized));
        if (kind is null)
        {
            FailNextFrame(handle, "Asset at " + normalized + " cannot be loaded as " + type.Name);
            return handle;
        }

        Resolve(handle, normalized, kind.Value, synchronous, retried: false);
        return handle;
    }

    // Finds the location's source and loads it into the handle. A cached bundle that fails its check is removed on the
    // way, so the location is resolved once more: the shipped copy or the version fallen back to may hold it.
    private void Resolve(AssetHandle handle, string normalized, AssetKind kind, bool synchronous, bool retried)
    {
        string key;
        string path;
        AssetEntry? entry;
        BundleEntry? bundle = null;
        // Attempt 0 allows one more pass after a rejected bundle, attempt 1 does not. A retried
        // load starts at 1, so a location whose copies keep failing cannot loop.
        for (int attempt = retried ? 1 : 0; ; attempt++)
        {
            if (!TryResolve(normalized, out string sourceKey, out BundleInfo? info, out path))
            {
                Log.Warning("AssetSystem: no asset at location " + normalized);
                FailNextFrame(handle, "No asset at location " + normalized);
                return;
            }

            // For example "simulated|1|ui/icon.png" for a texture. In bundle modes the first part
            // is the bundle's hash, so a location that moves to a changed bundle gets a new entry
            // while old handles keep theirs. It is rebuilt on each pass because the second may
            // find another bundle.
            key = sourceKey + "|" + (int)kind + "|" + normalized;
            if (_assets.TryGetValue(key, out entry))
            {
                AttachExisting(entry, handle, normalized, synchronous);
                return;
            }

            // Without a bundle the path is the asset's own file, and there is nothing to acquire
            // or check.
            if (info is null)
            {
                break;
            }

            if (TryAcquireBundle(info, path, out bundle, out string? error, out bool rejected))
            {
                break;
            }

            if (!rejected || attempt > 0)
            {
                Log.Error("AssetSystem: " + error);
                FailNextFrame(handle, error!);
                return;
            }
        }

        // The entry is counted, attached and registered before any reading, so a request made
        // meanwhile joins it, and a synchronous completion finds the handle in the waiting list.
        entry = new AssetEntry(key, normalized, kind, path, bundle) { Retried = retried };
        entry.RefCount = 1;
        entry.Waiting.Add(handle);
        handle.Attach(entry);
        _assets.Add(key, entry);
        if (synchronous)
        {
            CompleteEntry(entry, synchronous: true);
        }
        else
        {
            StartBackgroundRead(entry);
        }
    }

    private void AttachExisting(AssetEntry entry, AssetHandle handle, string normalized, bool synchronous)
    {
        // The reference is counted and attached before the handle can finish, so a Release made in
        // response to the finish has an entry to give back.
        entry.RefCount++;
        handle.Attach(entry);
        if (entry.Completed)
        {
            handle.Finish(entry.Asset, null);
        }
        else if (entry.Creating)
        {
            // A template that names itself, directly or through others, would never finish.
            entry.RefCount--;
            handle.Attach(null);
            Log.Error("AssetSystem: " + normalized + " refers to itself");
            FailNextFrame(handle, "Cyclic reference to " + normalized);
        }
        else
        {
            entry.Waiting.Add(handle);
            if (synchronous)
            {
                // A synchronous request overtakes the background read: it finishes the earlier
                // waiting handles too, and the bytes posted later are ignored because the entry is
                // completed.
                CompleteEntry(entry, synchronous: true);
            }
        }
    }

    internal void ReleaseEntry(AssetEntry entry)
    {
        entry.RefCount--;
        if (entry.RefCount > 0 || !entry.Completed)
        {
            // A load still in flight is dropped when it completes with nobody holding it.
            return;
        }

        DropEntry(entry);
    }

    /// <summary>
    /// Asking for TextAsset gives the raw bytes of a file with any extension. Otherwise the
    /// extension picks the kind and the requested type must fit what it produces: ".png" asked for
    /// as Sprite gives Sprite, as Font gives null. Unknown extensions count as text.
    /// </summary>
    private static AssetKind? KindFor(Type type, string extension)
    {
        if (type == typeof(TextAsset))
        {
            return AssetKind.Text;
        }

        AssetKind natural = extension switch
        {
            ".png" => type == typeof(Sprite) ? AssetKind.Sprite : AssetKind.Texture,
            ".ttf" or ".otf" => AssetKind.Font,
            TemplateExtension => AssetKind.Template,
            SceneExtension => AssetKind.Scene,
            SettingsExtension => AssetKind.Settings,
            _ => AssetKind.Text,
        };

        if (natural == AssetKind.Settings)
        {
            // The concrete settings type is known once the file is read; the handle checks it then.
            return type.IsAssignableFrom(typeof(SettingsAsset)) || typeof(SettingsAsset).IsAssignableFrom(type) ? natural : null;
        }

        // AssetHandle.Finish makes the same exception for a template asked for as a SceneObject;
        // the two must agree or such loads fail at the end.
        if (natural == AssetKind.Template)
        {
            // A template stands for the scene object it makes, so callers may ask for it as a scene object.
            return type.IsAssignableFrom(typeof(ObjectTemplate)) || type == typeof(SceneObject) ? natural : null;
        }

        Type produced = natural switch
        {
            AssetKind.Sprite => typeof(Sprite),
            AssetKind.Texture => typeof(Texture),
            AssetKind.Font => typeof(Font),
            AssetKind.Scene => typeof(SceneFile),
            _ => typeof(TextAsset),
        };

        return type.IsAssignableFrom(produced) ? natural : null;
    }

    /// <summary>
    /// The path is the asset's own file in simulated mode, where the build additions folder is
    /// tried second, but the bundle's file otherwise. An indexed location still gives false when
    /// its bundle is not found locally.
    /// </summary>
    private bool TryResolve(string location, out string sourceKey, out BundleInfo? bundle, out string path)
    {
        bundle = null;
        if (Mode == AssetMode.Simulated)
        {
            sourceKey = SimulatedKey;
            return TryResolveIn(_simulatedRoot, location, out path)
                || (_buildAdditionsRoot is not null && TryResolveIn(_buildAdditionsRoot, location, out path));
        }

        sourceKey = string.Empty;
        path = string.Empty;
        ContentState? state = _currentState;
        if (state is null || !state.Index.TryGetValue(location, out BundleInfo? info))
        {
            return false;
        }

        string? file = LocateBundle(info);
        if (file is null)
        {
            return false;
        }

        sourceKey = info.Sha256;
        bundle = info;
        path = file;
        return true;
    }

    // A location names a file inside the folder, never one beside or above it.
    private static bool TryResolveIn(string folder, string location, out string path)
    {
        // GetFullPath folds any ".." before the prefix test. The root ends in a separator so that
        // "/data/content" does not match "/data/content2/a.png". The folder must itself be a full
        // path, or nothing matches.
        path = Path.GetFullPath(Path.Combine(folder, location));
        string root = folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;
        return path.StartsWith(root, StringComparison.Ordinal) && File.Exists(path);
    }

    /// <summary>
    /// A bundle already held is shared by its hash without being opened or checked again. A false
    /// result leaves no reference behind, and rejected tells Resolve whether another pass is
    /// worthwhile.
    /// </summary>
    private bool TryAcquireBundle(BundleInfo info, string path, out BundleEntry? bundle, out string? error, out bool rejected)
    {
        error = null;
        rejected = false;
        if (_bundles.TryGetValue(info.Sha256, out bundle))
        {
            bundle.RefCount++;
            return true;
        }

        BundleFile? file = OpenCheckedBundle(info, path, out error, out rejected);
        if (file is null)
        {
            return false;
        }

        bundle = new BundleEntry(info, path, file) { RefCount = 1 };
        _bundles.Add(info.Sha256, bundle);
        return true;
    }

    private void ReleaseBundle(BundleEntry bundle)
    {
        bundle.RefCount--;
        // The identity test keeps a newer bundle entry registered under the same hash from being
        // removed by the last release of an older one.
        if (bundle.RefCount <= 0 && _bundles.TryGetValue(bundle.Key, out BundleEntry? held) && ReferenceEquals(held, bundle))
        {
            _bundles.Remove(bundle.Key);
        }
    }

    /// <summary>
    /// The pool thread only reads; its results are stored on the entry in the posted step, on the
    /// main thread, where a synchronous load may already have completed it.
    /// </summary>
    private void StartBackgroundRead(AssetEntry entry)
    {
        Task.Run(() =>
        {
            byte[]? bytes = ReadBytes(entry, out string? error, out bool mismatch);
            _world.Post(() =>
            {
                if (entry.Completed)
                {
                    return;
                }

                entry.ReadBytes = bytes;
                entry.ReadError = error;
                entry.ReadMismatch = mismatch;
                entry.ReadDone = true;
                CompleteEntry(entry, synchronous: false);
            });
        });
    }

    // The entry's bytes, or null with the reason they cannot be read; mismatch says a verified bundle's bytes no
    // longer hash to their entry. Any thread.
    private static byte[]? ReadBytes(AssetEntry entry, out string? error, out bool mismatch)
    {
        error = null;
        mismatch = false;
        try
        {
            return entry.Bundle is null ? File.ReadAllBytes(entry.Path) : entry.Bundle.File.Read(entry.Location);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ObjectDisposedException)
        {
            error = ex.Message;
            // Only exceptions the filter lets through get here, so BundleMismatchException must
            // stay derived from one of the listed types for a retry to happen.
            mismatch = ex is BundleMismatchException;
            return null;
        }
    }

    private void CompleteEntry(AssetEntry entry, bool synchronous)
    {
        if (entry.Completed)
        {
            return;
        }

        byte[]? bytes = entry.ReadBytes;
        string? error = entry.ReadError;
        bool mismatch = entry.ReadMismatch;
        // Waiting for the posted result would block the very thread that has to deliver it, so a
        // synchronous load reads the bytes again itself.
        if (synchronous && !entry.ReadDone)
        {
            bytes = ReadBytes(entry, out error, out mismatch);
        }

        if (mismatch && entry.Bundle is not null && RetryElsewhere(entry, synchronous))
        {
            return;
        }

        // Set before any handle finishes, because ReleaseEntry drops an entry only once it is
        // completed.
        entry.Completed = true;
        entry.ReadBytes = null;
        EngineObject? asset = null;
        if (error is null && bytes is null)
        {
            error = "bundle does not hold " + entry.Location;
        }

        if (error is null)
        {
            entry.Creating = true;
            try
            {
                asset = CreateAsset(entry, bytes!);
                MarkTrusted(asset);
            }
            catch (Exception ex)
            {
                error = ex.GetType().Name + ": " + ex.Message;
            }
            finally
            {
                entry.Creating = false;
            }
        }

        // The list is swapped out first, so code that runs as handles finish cannot change the
        // list being walked.
        List<AssetHandle> waiting = entry.Waiting;
        entry.Waiting = new List<AssetHandle>();
        if (error is not null)
        {
            error = "Cannot load " + entry.Location + ": " + error;
            Log.Error("AssetSystem: " + error);
            // Dropped before the handles hear of the failure, so a new load made in response
            // starts a fresh entry instead of joining the failed one. The failed handles stay
            // attached, and their later Release finds the entry already dropped.
            DropEntry(entry);
            foreach (AssetHandle handle in waiting)
            {
                handle.Finish(null, error);
            }

            return;
        }

        entry.Asset = asset;
        // Handles released during the load have brought the count to zero. They are still finished
        // below, but their AssetObject stays null.
        if (entry.RefCount <= 0)
        {
            DropEntry(entry);
        }

        foreach (AssetHandle handle in waiting)
        {
            handle.Finish(asset, null);
        }
    }

    // The entry's bundle changed on disk since its index was checked: it is rejected like a file that failed at open,
    // and the waiting handles resolve the location again. False when no other copy can be tried.
    private bool RetryElsewhere(AssetEntry entry, bool synchronous)
    {
        BundleEntry bundle = entry.Bundle!;
        Log.Error("AssetSystem: bundle " + bundle.Info.Name + " changed on disk while in use: " + bundle.Path);
        // Reject runs first so that the changed file is rejected even when this entry was itself a
        // retry. On false, CompleteEntry goes on and fails the handles with the read error.
        if (!Reject(bundle.Info, bundle.Path) || entry.Retried)
        {
            return false;
        }

        List<AssetHandle> waiting = entry.Waiting;
        entry.Waiting = new List<AssetHandle>();
        // Marks the old entry as over, so a background read still on its way is ignored.
        entry.Completed = true;
        DropEntry(entry);
        foreach (AssetHandle handle in waiting)
        {
            // A released handle must not take a new reference, since its second Release would do
            // nothing and the count would never fall.
            if (!handle.IsReleased)
            {
                Resolve(handle, entry.Location, entry.Kind, synchronous, retried: true);
            }
        }

        return true;
    }

    /// <summary>
    /// The asset is named after the file, so "ui/icon.png" gives "icon". A sprite gets a texture of
    /// its own, not the one shared by texture loads of that location.
    /// </summary>
    private EngineObject CreateAsset(AssetEntry entry, byte[] bytes)
    {
        string name = AssetLocation.AssetName(entry.Location);
        return entry.Kind switch
        {
            AssetKind.Texture => new Texture(name, bytes),
            AssetKind.Sprite => new Sprite(name, new Texture(name, bytes)),
            AssetKind.Font => new Font(name, bytes),
            AssetKind.Template or AssetKind.Scene or AssetKind.Settings => CreateTemplate(entry, bytes),
            _ => new TextAsset(name, bytes),
        };
    }

    /// <summary>
    /// Can be reached more than once, for instance by a failed load and then by its handles'
    /// releases; the Dropped flag makes sure dependencies and the bundle are given back once.
    /// </summary>
    private void DropEntry(AssetEntry entry)
    {
        if (entry.Dropped)
        {
            return;
        }

        entry.Dropped = true;
        // A newer entry may be registered under this key by now, and it must stay.
        if (_assets.TryGetValue(entry.Key, out AssetEntry? held) && ReferenceEquals(held, entry))
        {
            _assets.Remove(entry.Key);
        }

        if (entry.Dependencies is not null)
        {
            // Releasing a dependency can drop its entry in turn, so a whole chain of templates may
            // unload here.
            foreach (AssetHandle dependency in entry.Dependencies)
            {
                dependency.Release();
            }

            entry.Dependencies = null;
        }

        if (entry.Bundle is not null)
        {
            ReleaseBundle(entry.Bundle);
        }
    }

    /// <summary>
    /// Posting leaves the handle unfinished when the load call returns, so the caller can still
    /// start waiting on it before the failure arrives.
    /// </summary>
    private void FailNextFrame(AssetHandle handle, string error)
    {
        _world.Post(() => handle.Finish(null, error));
    }
}

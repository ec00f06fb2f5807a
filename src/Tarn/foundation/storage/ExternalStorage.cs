using Engine;

namespace Tarn;

/// <summary>
/// Files on the phone's shared storage under "/Tarn/" + app id + "/Storage" when the permission is held, otherwise
/// under "External/Storage" in the persistent data folder. The root is fixed at its first use, so a grant that comes
/// later in the run does not move it.
/// </summary>
public class ExternalStorage : FileStorage
{
    // Field names fixed by the system's contract.
#pragma warning disable IDE1006
    private static string? _storagePath;
#pragma warning restore IDE1006

    /// <summary>Forgets the root so the next use computes it again; tests start each world afresh.</summary>
    internal static void ResetStoragePath() => _storagePath = null;

    /// <summary>The storage root, chosen and created at the first use and fixed for the rest of the run.</summary>
    protected override string GetStoragePath()
    {
        if (_storagePath is null)
        {
            string path = Platform.HasExternalStoragePermission()
                ? Platform.GetExternalStorageDirectory() + "/Tarn/" + Application.Identifier + "/Storage"
                : Application.PersistentDataPath + "/External/Storage";
            OpenRoot(path);
            _storagePath = path;
            Log.Info("Init External Storage Path: " + path);
        }

        return _storagePath;
    }
}

using Engine;

namespace Tarn;

/// <summary>Files under "Storage" in the app's persistent data folder; the root is fixed at its first use.</summary>
public class InternalStorage : FileStorage
{
    // Field names fixed by the system's contract.
#pragma warning disable IDE1006
    private static string? _storagePath;
#pragma warning restore IDE1006

    /// <summary>Forgets the root so the next use computes it again; tests start each world afresh.</summary>
    internal static void ResetStoragePath() => _storagePath = null;

    /// <summary>The storage root, created at the first use and fixed for the rest of the run.</summary>
    protected override string GetStoragePath()
    {
        if (_storagePath is null)
        {
            string path = Application.PersistentDataPath + "/Storage";
            OpenRoot(path);
            _storagePath = path;
            Log.Info("Init Internal Storage Path: " + path);
        }

        return _storagePath;
    }
}

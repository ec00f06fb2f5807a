namespace Tarn;

/// <summary>The remote bundle base address that the asset system is started with. Main thread only.</summary>
public static class RemoteLoadPath
{
    // Field names fixed by the system's contract.
#pragma warning disable IDE1006
    private static string loadPath = "Unknow";
#pragma warning restore IDE1006

    /// <summary>The remote bundle base address; "Unknow" until the manifest sets it.</summary>
    public static string LoadPath => loadPath;

    /// <summary>Replaces the remote bundle base address; the asset system takes it when it starts.</summary>
    public static void SetLoadPath(string newLoadPath)
    {
        loadPath = newLoadPath;
    }
}

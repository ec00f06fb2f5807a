namespace Tarn;

/// <summary>The remote bundle base address that the asset system is started with. Main thread only.</summary>
public static class RemoteLoadPath
{
    private static string loadPath = "Unknow";

    public static string LoadPath => loadPath;

    public static void SetLoadPath(string newLoadPath)
    {
        loadPath = newLoadPath;
    }
}

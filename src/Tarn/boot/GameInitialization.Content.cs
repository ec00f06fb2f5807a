using System;
using System.Globalization;
using Engine;
using Platform.Assets;
using Tarn;

// The content stage: update check, patch size and download with the boot screen's texts and progress.
public partial class GameInitialization
{
    /// <summary>Preference key of a local resource version that, when not 0, the update check uses instead of the asset system's.</summary>
    public const string VersionPrefsKey = "Version";

    internal const string CheckingConfigText = "检查配置文件";
    internal const string LoadingResourcesText = "资源文件加载中";
    internal const string CheckingResourcesText = "正在检查资源文件...";
    internal const string NoResourcesText = "暂无资源文件";
    internal const string UnpackingText = "资源文件解压中，此过程不消耗流量";
    internal const string DownloadingText = "正在下载中：";

    private const int Unlimited = int.MaxValue;
    private const float ProgressTweenSeconds = 0.1f;

    /// <summary>True once a newer content manifest is fetched and a patch is due; a failure gives false, an exception also clears <see cref="canContinueDoing"/>.</summary>
    public static async System.Threading.Tasks.Task<bool> CheckForUpdateAsync()
    {
        try
        {
            AssetSystem assets = AssetSystem.Current ?? throw new InvalidOperationException("the asset system is not started");
            int stored = Prefs.GetInt(VersionPrefsKey, 0);
            // A version stored in Prefs wins over the one the asset system reports; 0 means none
            // is stored. With 0 stored, 12 reported and 15 on the host, the update goes from 12 to
            // 15.
            int local = stored != 0 ? stored : assets.ResourceVersion;
            StaticVersionOperation versionOperation = assets.RequestStaticVersionAsync(60);
            await versionOperation;
            // A request that ends without success counts as "no update" and leaves
            // canContinueDoing alone, so the start goes on with the content at hand. Only an
            // exception, caught below, blocks the module load.
            if (versionOperation.Status != OperationStatus.Succeeded)
            {
                Log.Error("UpdateStaticVersionAsync Error: " + versionOperation.Error + "\n RemoteLoadPath.LoadPath: " + RemoteLoadPath.LoadPath);
                return false;
            }

            int remote = versionOperation.ResourceVersion;
            if (remote <= local)
            {
                return false;
            }

            Log.Info(string.Format(CultureInfo.InvariantCulture, "发现新配置：{0} -> {1}", local, remote));
            // The manifest has to be updated before the patch is sized or downloaded, so StartInit
            // makes a downloader only after this method has returned true.
            AssetOperation manifestOperation = assets.UpdateManifestAsync(remote, 60);
            await manifestOperation;
            if (manifestOperation.Status != OperationStatus.Succeeded)
            {
                Log.Error("UpdateManifestAsync Error: " + manifestOperation.Error + "\n RemoteLoadPath.LoadPath: " + RemoteLoadPath.LoadPath);
                return false;
            }

            return true;
        }
        catch (Exception ex)
        {
            canContinueDoing = false;
            Log.Error("CheckForUpdateAsync Error");
            Log.Exception(ex);
            return false;
        }
    }

    /// <summary>Bytes of the patch still to download; -1, with <see cref="canContinueDoing"/> cleared, when the size cannot be had. Main thread only.</summary>
    public static System.Threading.Tasks.Task<double> GetDownloadSizeAsync()
    {
        try
        {
            AssetSystem assets = AssetSystem.Current ?? throw new InvalidOperationException("the asset system is not started");
            PatchDownloader downloader = assets.CreatePatchDownloader(Unlimited, Unlimited);
            // This downloader is only asked for its total and never begun; DownloadAssetAsync
            // makes its own.
            return System.Threading.Tasks.Task.FromResult((double)downloader.TotalDownloadBytes);
        }
        catch (Exception ex)
        {
            canContinueDoing = false;
            Log.Error("GetDownloadSizeAsync Error");
            Log.Exception(ex);
            // -1 marks a failure, as the exception does not leave this method; the cleared flag is
            // what stops the module load later.
            return System.Threading.Tasks.Task.FromResult(-1d);
        }
    }

    /// <summary>Downloads the patch, moving the progress bar and status line; a failed file is logged, an exception clears <see cref="canContinueDoing"/>.</summary>
    public async System.Threading.Tasks.Task DownloadAssetAsync()
    {
        try
        {
            SetProgressNow(0f);
            AssetSystem assets = AssetSystem.Current ?? throw new InvalidOperationException("the asset system is not started");
            PatchDownloader downloader = assets.CreatePatchDownloader(Unlimited, Unlimited);
            downloader.OnDownloadProgress = ShowDownloadProgress;
            downloader.OnDownloadError = (fileName, error) => Log.Info("资源文件 " + fileName + " 加载失败");
            downloader.BeginDownload();
            await downloader;
            TweenProgress(1f, ProgressTweenSeconds);
            if (downloader.Status != OperationStatus.Succeeded)
            {
                // The asset system makes a version current only once all its files are present, so the content in
                // use is still whole: the module loads from it and the next start tries the update again.
                Log.Error("DownloadAssetAsync Failed: " + downloader.Error);
            }
        }
        catch (Exception ex)
        {
            canContinueDoing = false;
            Log.Error("DownloadAssetAsync Error");
            Log.Exception(ex);
        }
    }

    /// <summary>A byte count as a short text: rounded to 2 decimals, in B, KB, MB or GB (steps of 1000), such as "1.54KB".</summary>
    public static string GetAssetSize(double sumByte)
    {
        double value;
        string unit;
        if (sumByte < 1000)
        {
            value = sumByte;
            unit = "B";
        }
        else if (sumByte < 1000000)
        {
            value = sumByte / 1000;
            unit = "KB";
        }
        else if (sumByte < 1000000000)
        {
            value = sumByte / 1000000;
            unit = "MB";
        }
        else
        {
            value = sumByte / 1000000000;
            unit = "GB";
        }

        return Math.Round(value, 2, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture) + unit;
    }

    /// <summary>One progress report of the patch download: the bar heads for the share done, the line shows done/total.</summary>
    internal void ShowDownloadProgress(int totalCount, int currentCount, long totalBytes, long currentBytes)
    {
        TweenProgress(DownloadTarget(currentBytes, totalBytes), ProgressTweenSeconds);
        SetStatus(DownloadingText + GetAssetSize(currentBytes) + "/" + GetAssetSize(totalBytes));
    }

    // An empty patch is complete, not a division by zero.
    internal static float DownloadTarget(long currentBytes, long totalBytes) => totalBytes > 0 ? (float)currentBytes / totalBytes : 1f;

    /// <summary>Deletes the downloaded content and goes back to the shipped one; does nothing before the asset system starts or while a download runs.</summary>
    public static void ClearCache()
    {
        AssetSystem.Current?.ClearCache();
    }

    private async System.Threading.Tasks.Task StartInit()
    {
        Log.Info(CheckingConfigText);
        SetStatus(LoadingResourcesText);
        bool hasUpdate = await CheckForUpdateAsync();
        if (hasUpdate)
        {
            SetStatus(CheckingResourcesText);
            double size = await GetDownloadSizeAsync();
            Log.Info("资源文件大小:" + GetAssetSize(size));
            SetStatus("资源文件大小: " + GetAssetSize(size));
            await DownloadAssetAsync();
        }
        else
        {
            SetStatus(NoResourcesText);
            Log.Info(NoResourcesText);
            TweenProgress(1f, ProgressTweenSeconds);
            // As long as the progress tween above (0.1 seconds), so the bar can reach its end
            // before the text changes.
            await RealTimeDelay.Milliseconds(100);
        }

        SetStatus(UnpackingText);
        await RealTimeDelay.Milliseconds(10);
        // Earlier steps report trouble only through this flag. When it is cleared, the method ends
        // normally without loading the modules, so its completion alone does not mean success.
        if (canContinueDoing)
        {
            await LoadDLLs();
        }
    }
}

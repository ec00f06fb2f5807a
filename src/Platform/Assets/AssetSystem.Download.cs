using System;
using System.Collections.Generic;

namespace Platform.Assets;

// The patch downloader's entry point.
public sealed partial class AssetSystem
{
    /// <summary>
    /// Makes a downloader for every bundle of the newest updated manifest (or of the current one) that neither the
    /// cache nor the shipped folder holds. Parallelism and retries are clamped to <see cref="PatchDownloader.ParallelCeiling"/>
    /// and <see cref="PatchDownloader.RetryCeiling"/>. Nothing starts before <see cref="PatchDownloader.BeginDownload"/>.
    /// Main thread only.
    /// </summary>
    public PatchDownloader CreatePatchDownloader(int maxParallelDownloads, int retryCount)
    {
        var missing = new List<BundleInfo>();
        ContentState? target = Mode == AssetMode.RemoteHost ? DownloadTarget : null;
        if (target is not null)
        {
            foreach (BundleInfo bundle in target.Manifest.Bundles)
            {
                if (LocateBundle(bundle) is null)
                {
                    missing.Add(bundle);
                }
            }
        }

        return new PatchDownloader(this, target ?? _currentState, missing, maxParallelDownloads, retryCount);
    }
}

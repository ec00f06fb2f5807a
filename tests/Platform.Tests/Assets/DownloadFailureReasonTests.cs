/*
 * Makes the download of big.bundle fail in one of three ways and follows the reason to both places
 * it must reach. The version 2 manifest is fetched while the host still works, then the fault is
 * set up, and only then is the downloader created and pumped. The text caught by the error
 * callback must reappear word for word in the error log line.
 */
using System;
using System.IO;
using Engine;
using Platform.Assets;
using TestKit;
using Xunit;

namespace Platform.Tests.Assets;

// A file that cannot be downloaded is named with its reason in an error line, which the console and the crash
// reporter both receive, besides the downloader's error callback.
public sealed class DownloadFailureReasonTests : RemoteTestBase
{
    [Theory]
    [InlineData("hash mismatch", "big.bundle failed its hash check")]
    [InlineData("cache not writable", "already exists")]
    [InlineData("connection refused", "Connection refused")]
    public void AFailedFileIsLoggedAsAnErrorWithItsReason(string fault, string reason)
    {
        AssetSystem assets = StartRemote();
        UpdateTo(assets, 2);
        switch (fault)
        {
            case "hash mismatch":
                Server.Faults.PathContains = "big.bundle";
                Server.Faults.WrongBytes = true;
                break;
            // A plain file takes the path of the downloads folder, so the folder cannot be created
            // there.
            case "cache not writable":
                string downloads = Path.Combine(assets.CachePath, "downloads");
                if (Directory.Exists(downloads))
                {
                    Directory.Delete(downloads, recursive: true);
                }

                Directory.CreateDirectory(assets.CachePath);
                File.WriteAllText(downloads, "a file where the download folder goes");
                break;
            default:
                // Both addresses must point to the closed port, or a working fallback could still
                // serve the file.
                string closed = "http://127.0.0.1:" + LoopbackPort.Closed();
                assets.Options.DefaultHostServer = closed;
                assets.Options.FallbackHostServer = closed;
                break;
        }

        PatchDownloader downloader = assets.CreatePatchDownloader(2, 0);
        string? callbackError = null;
        downloader.OnDownloadError = (file, error) =>
        {
            // Other files may fail under the same fault, so only the error for big.bundle is kept.
            if (file == "big.bundle")
            {
                callbackError = error;
            }
        };
        downloader.BeginDownload();
        Pump(downloader);

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        Assert.NotNull(callbackError);
        Assert.Contains(reason, callbackError, StringComparison.Ordinal);
        Assert.Contains(Logs, l => l.Type == LogType.Error && l.Text == "AssetSystem: download of big.bundle failed: " + callbackError);
        // A failed download must leave the shipped version in use.
        Assert.Equal(1, assets.ResourceVersion);
    }
}

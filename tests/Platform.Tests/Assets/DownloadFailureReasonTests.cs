using System;
using System.Collections.Generic;
using System.IO;
using System.Net;
using System.Net.Sockets;
using Engine;
using Platform.Assets;
using Xunit;

namespace Platform.Tests.Assets;

// A file that cannot be downloaded is named with its reason in an error line, which the console and the crash
// reporter both receive, besides the downloader's error callback.
public sealed class DownloadFailureReasonTests : RemoteTestBase
{
    private readonly List<(string Text, LogType Type)> _logs = new();

    public DownloadFailureReasonTests()
    {
        Log.MessageReceived += OnLog;
    }

    public override void Dispose()
    {
        Log.MessageReceived -= OnLog;
        base.Dispose();
    }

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
                string closed = "http://127.0.0.1:" + ClosedPort();
                assets.Options.DefaultHostServer = closed;
                assets.Options.FallbackHostServer = closed;
                break;
        }

        PatchDownloader downloader = assets.CreatePatchDownloader(2, 0);
        string? callbackError = null;
        downloader.OnDownloadError = (file, error) =>
        {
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
        Assert.Contains(_logs, l => l.Type == LogType.Error && l.Text == "AssetSystem: download of big.bundle failed: " + callbackError);
        Assert.Equal(1, assets.ResourceVersion);
    }

    private static int ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private void OnLog(string text, string stackTrace, LogType type) => _logs.Add((text, type));
}

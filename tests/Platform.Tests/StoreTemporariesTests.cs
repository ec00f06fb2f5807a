/*
 * Checks the clean-up of leftover temporaries for each store by one recipe. Temporary plants an
 * old and a new leftover beside the store's target file, a world is started on that folder, and
 * Open touches the store by whatever call makes it open. Afterwards the old file must be gone and
 * the new one still there. A store added to Stores needs its own case in Open, or it falls into
 * the asset system branch.
 */
using System;
using System.IO;
using System.Security.Cryptography;
using Engine;
using Platform.Assets;
using Platform.CrashReport;
using Xunit;

namespace Platform.Tests;

// A write cut short (crash, power cut) leaves ".<file>.<id>.tmp" beside its target; the store that owns the folder
// clears the stale ones when it opens, and leaves alone a fresh one that may belong to a write still going on.
public sealed class StoreTemporariesTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tarn-stale-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The crash agent is static, so the handler enabled by one row must not carry over to the
        // next test.
        CrashReportAgent.Reset();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Targets are relative to the persistent data folder. They follow each store's real file
    /// names, such as 64 characters plus ".bundle", so that the leftovers look like its own.
    /// </summary>
    public static TheoryData<string, string> Stores => new()
    {
        { "prefs", Prefs.FileName },
        { "device id", DeviceInfo.IdentifierFileName },
        { "asset cache", Path.Combine("AssetCache", ContentManifest.VersionFileName) },
        { "cached bundle", Path.Combine("AssetCache", "bundles", new string('a', 64) + ".bundle") },
        { "crash reports", Path.Combine(CrashReportAgent.ReportFolderName, "crash-20260101-000000-000-1.txt") },
    };

    [Theory]
    [MemberData(nameof(Stores))]
    public void AStoreRemovesItsStaleTemporariesWhenItOpens(string store, string target)
    {
        string persistent = Path.Combine(_root, "persistent");
        string folder = Path.GetDirectoryName(Path.Combine(persistent, target))!;
        Directory.CreateDirectory(folder);
        // Five minutes against just now: the store's age limit has to lie between the two.
        string stale = Temporary(folder, Path.GetFileName(target), DateTime.UtcNow.AddMinutes(-5));
        string fresh = Temporary(folder, Path.GetFileName(target), DateTime.UtcNow);
        // Started after both files are in place, so a store that opened along with the world would
        // find them too.
        using var world = World.Start(new WorldOptions { PersistentDataPath = persistent, DataPath = Path.Combine(_root, "app") });

        Open(store);

        Assert.False(File.Exists(stale), store + " left its stale temporary");
        Assert.True(File.Exists(fresh), store + " removed a temporary that may still be written");
    }

    private static void Open(string store)
    {
        switch (store)
        {
            case "prefs":
                // The key does not matter; reading any value makes the preferences open.
                Prefs.GetInt("anything");
                break;
            case "device id":
                Assert.Equal(32, DeviceInfo.UniqueIdentifier.Length);
                break;
            case "crash reports":
                CrashReportAgent.EnableExceptionHandler();
                break;
            // Serves both "asset cache" and "cached bundle", since initializing the asset system
            // opens both folders. No asset is requested before Dispose, so the host address need
            // not answer.
            default:
                using (var key = ECDsa.Create(ECCurve.NamedCurves.nistP256))
                {
                    AssetSystem.Initialize(new AssetSystemOptions
                    {
                        Mode = AssetMode.RemoteHost,
                        DefaultHostServer = "http://127.0.0.1:9/",
                        PublicKey = ContentSignature.ExportPublicKey(key),
                    });
                    AssetSystem.Current!.Dispose();
                }

                break;
        }
    }

    private static string Temporary(string folder, string fileName, DateTime written)
    {
        string path = Path.Combine(folder, "." + fileName + "." + Guid.NewGuid().ToString("N") + ".tmp");
        File.WriteAllText(path, "half a write");
        // The time is set after the write, because writing would stamp the file with the current
        // time.
        File.SetLastWriteTimeUtc(path, written);
        return path;
    }
}

/*
 * Prepares the content, the dev server and the helpers shared by tests that update from a remote
 * host. The constructor builds version 1, copies it aside as the shipped content, then changes the
 * files and builds version 2 for the server to offer. Tests start the system with StartRemote,
 * make a version pending with UpdateTo, and read the server's request list through BundleRequests.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Threading;
using System.Threading.Tasks;
using DevServer;
using Engine;
using Platform.Assets;

namespace Platform.Tests.Assets;

// Version 1 shipped with the app, version 2 on a dev server with a changed table and a new folder of data. The log
// lines written on the main thread once both are in place are kept in Logs.
public abstract class RemoteTestBase : AssetTestBase
{
    protected const int BigSize = 700_000;

    protected RemoteTestBase()
    {
        WriteContent("Config/cfg_items.csv", "id,name\n1,sword\n");
        WriteContent("UI/icon.png", Png(4, 4));
        BuildContent(1);
        // Copied before the second build, so the shipped folder stays at version 1.
        CopyFolder(PackagedPath, ShippedPath);
        WriteContent("Config/cfg_items.csv", "id,name\n1,sword\n2,shield\n");
        byte[] big = new byte[BigSize];
        // A fixed seed gives the same bytes on every run, so sizes and hashes stay repeatable.
        new Random(7).NextBytes(big);
        WriteContent("Big/data.bin", big);
        Version2 = BuildContent(2);
        Server = new DevServerHost();
        Server.Options.ContentFolders["1"] = HostPath;
        // Started through Task.Run so that awaits inside do not capture this thread's
        // synchronization context; the thread is blocked here and could not run their
        // continuations.
        Task.Run(() => Server.StartAsync()).GetAwaiter().GetResult();
        Log.MessageReceived += OnLog;
    }

    protected List<(string Text, LogType Type)> Logs { get; } = new();

    protected ContentManifest Version2 { get; }

    protected DevServerHost Server { get; }

    protected string ShippedPath => Path.Combine(Root, "app", "Bundles");

    protected string HostAddress => Server.ContentAddress("1");

    public override void Dispose()
    {
        // The event outlives the test object, so a handler left attached would go on receiving the
        // log lines of later tests.
        Log.MessageReceived -= OnLog;
        Task.Run(() => Server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        base.Dispose();
    }

    protected AssetSystem StartRemote() => Start(AssetMode.RemoteHost, HostAddress, ShippedPath);

    /// <summary>
    /// Looks in version 2 whatever version is current. An unknown name gives null despite the
    /// return type.
    /// </summary>
    protected BundleInfo Bundle(string name) => Version2.Bundles.Find(b => b.Name == name)!;

    /// <summary>
    /// The leading slash makes the whole file name match. lastRange is null when the last matching
    /// request had no range, or when none matched.
    /// </summary>
    protected int BundleRequests(string name, out string? lastRange)
    {
        int count = 0;
        lastRange = null;
        foreach (RecordedRequest request in Server.Requests)
        {
            if (request.Path.EndsWith("/" + name, StringComparison.Ordinal))
            {
                count++;
                lastRange = request.Range;
            }
        }

        return count;
    }

    /// <summary>
    /// Throws with the update's own error, so a failed preparation is not mistaken for a failure of
    /// what the test checks.
    /// </summary>
    protected void UpdateTo(AssetSystem assets, int version)
    {
        AssetOperation update = assets.UpdateManifestAsync(version);
        Pump(update);
        if (update.Status != OperationStatus.Succeeded)
        {
            throw new InvalidOperationException("manifest update failed: " + update.Error);
        }
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
        }
    }

    private void OnLog(string text, string stackTrace, LogType type) => Logs.Add((text, type));
}

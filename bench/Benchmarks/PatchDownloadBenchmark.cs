/*
 * Measures downloading one generated content set in three ways. Setup writes the bundles, a signed
 * manifest and a version file under one temporary root, starts the local server on them, and
 * prepares an HTTP client, a curl config file and the world. An iteration setup then empties the
 * output folders before each measured run, and for the asset system's row also starts that system
 * and loads the manifest. HttpClientParallel and Curl need no ticking, while PatchDownloader moves
 * forward only as Pump ticks the world. Each row throws on failure, so a broken transfer never
 * counts as a fast one.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Net.Http;
using System.Security.Cryptography;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using BenchmarkDotNet.Attributes;
using DevServer;
using Engine;
using Platform.Assets;

namespace Benchmarks;

// Fetching a 200 MiB content set (20 files of 10 MiB) from the local dev server over loopback, 8 files at a time, in
// three ways. Each row starts with an empty cache and ends with every file on disk.
// - HttpClientParallel (baseline): one HttpClient, 8 parallel transfers; each file streams into a part file through
//   a 256 KiB buffer while an incremental SHA-256 runs over it, is checked against its size and the manifest's hash,
//   flushed to disk and moved into place. The same per-file work as the patch downloader, with nothing around it.
// - PatchDownloader: the asset system's downloader (8 parallel, retries allowed but not needed) doing the above plus
//   its progress reports through the frame loop, which this row ticks. The asset system start and the signed
//   manifest update happen in the iteration setup, outside the measured time.
// - Curl: one curl process (its start included) fetching the same 20 files with --parallel-max 8 to files on disk;
//   no hashing, no check, no flush to disk.
[MemoryDiagnoser]
public class PatchDownloadBenchmark
{
    private const int FileCount = 20;
    private const int FileSize = 10 * 1024 * 1024;
    /// <summary>
    /// The limit shared by all three rows. The name hides the framework's Parallel class here,
    /// which is why ForEachAsync is called by its full name below.
    /// </summary>
    private const int Parallel = 8;

    private string _root = string.Empty;
    private string _hostFolder = string.Empty;
    private string _curlOut = string.Empty;
    private string _curlConfig = string.Empty;
    private string _publicKey = string.Empty;
    private DevServerHost? _server;
    private World? _world;
    private string _host = string.Empty;
    private ContentManifest? _manifest;
    private HttpClient? _client;
    private string _clientOut = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        // A fresh name for each setup keeps runs apart, and with everything under one root,
        // cleanup is a single delete.
        _root = Path.Combine(Path.GetTempPath(), "tarn-bench-" + Guid.NewGuid().ToString("N"));
        _hostFolder = Path.Combine(_root, "host");
        string version = Path.Combine(_hostFolder, "1");
        Directory.CreateDirectory(version);
        // The key pair lives only for this setup: the private half signs the manifest below and
        // the exported public half is given to the asset system.
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        _publicKey = ContentSignature.ExportPublicKey(key);
        var manifest = new ContentManifest { ResourceVersion = 1 };
        // The fixed seed gives the same bytes in every run, and one generator across the loop
        // makes the files differ from each other.
        var random = new Random(1);
        for (int i = 0; i < FileCount; i++)
        {
            byte[] data = new byte[FileSize];
            random.NextBytes(data);
            string name = "part" + i.ToString(CultureInfo.InvariantCulture) + ".bundle";
            string location = "Data" + i.ToString(CultureInfo.InvariantCulture) + "/blob.bytes";
            string path = Path.Combine(version, name);
            BundleFile.Write(path, new[] { new KeyValuePair<string, byte[]>(location, data) });
            // Size and hash come from the bundle as written, not from data, because the written
            // file is what gets downloaded and checked.
            var info = new BundleInfo { Name = name, Size = new FileInfo(path).Length, Sha256 = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(path))) };
            info.Assets.Add(location);
            manifest.Bundles.Add(info);
        }

        // Serialized once, so that the signature covers exactly the bytes that are stored.
        byte[] manifestBytes = manifest.ToBytes();
        File.WriteAllBytes(Path.Combine(version, ContentManifest.FileName), manifestBytes);
        File.WriteAllText(Path.Combine(version, ContentManifest.SignatureFileName), ContentSignature.Sign(manifestBytes, key));
        // The version has to agree in four places: this file, the folder name, the manifest's
        // ResourceVersion and the number passed to UpdateManifestAsync.
        File.WriteAllText(Path.Combine(_hostFolder, ContentManifest.VersionFileName), "1");

        _server = new DevServerHost();
        _server.Options.ContentFolders["1"] = _hostFolder;
        _server.Recorder.Enabled = false;
        // Task.Run starts the server without the caller's synchronization context, so blocking
        // here cannot hold up its continuations.
        Task.Run(() => _server.StartAsync()).GetAwaiter().GetResult();
        _host = _server.ContentAddress("1");

        _curlOut = Path.Combine(_root, "curl");
        _curlConfig = Path.Combine(_root, "curl.config");
        var config = new StringBuilder();
        // Each url line is followed by its own output line, as curl pairs them in order:
        // part0.bundle under version 1 goes to part0.bundle in the curl folder.
        foreach (BundleInfo bundle in manifest.Bundles)
        {
            config.Append("url = \"").Append(_host).Append("/1/").Append(bundle.Name).Append("\"\n");
            config.Append("output = \"").Append(Path.Combine(_curlOut, bundle.Name)).Append("\"\n");
        }

        File.WriteAllText(_curlConfig, config.ToString());
        _manifest = manifest;
        _clientOut = Path.Combine(_root, "client");
        // The connection limit matches the number of parallel transfers, and the body is left as
        // sent so that its length and hash can be compared with the manifest.
        _client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Parallel, AutomaticDecompression = System.Net.DecompressionMethods.None })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
        // The persistent path is one of the folders ClearOutputs deletes, which is what empties
        // the asset system's cache.
        _world = World.Start(new WorldOptions { PersistentDataPath = Path.Combine(_root, "persistent"), DataPath = Path.Combine(_root, "app") });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The users of the folder are shut down first and the folder is deleted last.
        AssetSystem.Current?.Dispose();
        _client?.Dispose();
        _world?.Dispose();
        if (_server is not null)
        {
            Task.Run(() => _server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        }

        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// With an iteration setup, BenchmarkDotNet by default runs the method once per iteration, so
    /// every measured call finds empty folders.
    /// </summary>
    [IterationSetup(Targets = [nameof(HttpClientParallel), nameof(Curl)])]
    public void ClearOutputs()
    {
        // An asset system left from an earlier iteration is disposed before its persistent folder
        // is deleted under it.
        AssetSystem.Current?.Dispose();
        foreach (string folder in new[] { Path.Combine(_root, "persistent"), _curlOut, _clientOut })
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }

        Directory.CreateDirectory(_curlOut);
        Directory.CreateDirectory(_clientOut);
    }

    [IterationSetup(Target = nameof(PatchDownloader))]
    public void StartAssetSystem()
    {
        ClearOutputs();
        AssetOperation init = AssetSystem.Initialize(new AssetSystemOptions
        {
            Mode = AssetMode.RemoteHost,
            PackagedPath = Path.Combine(_root, "app", "Bundles"),
            DefaultHostServer = _host,
            FallbackHostServer = _host,
            PublicKey = _publicKey,
        });
        // Only the update is pumped; an initialization that has not succeeded by the time it ends
        // fails the check below.
        AssetOperation update = AssetSystem.Current!.UpdateManifestAsync(1, 60);
        Pump(update);
        if (init.Status != OperationStatus.Succeeded || update.Status != OperationStatus.Succeeded)
        {
            throw new InvalidOperationException("asset system start failed: " + init.Error + update.Error);
        }
    }

    [Benchmark(Baseline = true)]
    public long HttpClientParallel()
    {
        long total = 0;
        System.Threading.Tasks.Parallel.ForEachAsync(
            _manifest!.Bundles,
            new ParallelOptions { MaxDegreeOfParallelism = Parallel },
            async (bundle, token) =>
            {
                string part = Path.Combine(_clientOut, bundle.Name + ".part");
                using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
                // Returning at the headers lets the body be streamed; otherwise the client would
                // first hold each whole file in memory.
                using (HttpResponseMessage response = await _client!.GetAsync(_host + "/1/" + bundle.Name, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false))
                {
                    response.EnsureSuccessStatusCode();
                    using Stream body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                    // A buffer size of 1 turns off FileStream's own buffering, so each block read
                    // goes to the file without another copy.
                    using var file = new FileStream(part, FileMode.Create, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.SequentialScan);
                    byte[] buffer = new byte[256 * 1024];
                    long have = 0;
                    int read;
                    while ((read = await body.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
                    {
                        // A read may fill only part of the buffer, so hash, write and count all
                        // use the number of bytes read.
                        hash.AppendData(buffer, 0, read);
                        await file.WriteAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false);
                        have += read;
                    }

                    // Both hashes are lower-case hex, so a plain string comparison is enough.
                    if (have != bundle.Size || Convert.ToHexStringLower(hash.GetHashAndReset()) != bundle.Sha256)
                    {
                        throw new InvalidOperationException(bundle.Name + " failed its check");
                    }

                    // Flushed before the move, so that the final name does not appear ahead of the
                    // content.
                    file.Flush(flushToDisk: true);
                    // Up to eight transfers add to the total at the same time.
                    Interlocked.Add(ref total, have);
                }

                // Stands outside the using block because the file was opened with no sharing and
                // must be closed before it is moved.
                File.Move(part, Path.Combine(_clientOut, bundle.Name), overwrite: true);
            }).GetAwaiter().GetResult();
        return total;
    }

    [Benchmark]
    public int Curl()
    {
        var start = new ProcessStartInfo("curl")
        {
            UseShellExecute = false,
            RedirectStandardError = true,
        };
        // With --fail, an HTTP error gives a non-zero exit code instead of a saved error page.
        foreach (string arg in new[] { "--silent", "--show-error", "--fail", "--parallel", "--parallel-max", Parallel.ToString(CultureInfo.InvariantCulture), "--config", _curlConfig })
        {
            start.ArgumentList.Add(arg);
        }

        using Process process = Process.Start(start)!;
        // Read to the end before waiting: curl would block on a full error pipe and never exit.
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("curl failed: " + errors);
        }

        return process.ExitCode;
    }

    [Benchmark]
    public long PatchDownloader()
    {
        AssetSystem assets = AssetSystem.Current!;
        PatchDownloader downloader = assets.CreatePatchDownloader(Parallel, 3);
        downloader.BeginDownload();
        Pump(downloader);
        if (downloader.Status != OperationStatus.Succeeded || assets.ResourceVersion != 1)
        {
            throw new InvalidOperationException("download failed: " + downloader.Error);
        }

        return downloader.TotalDownloadBytes;
    }

    /// <summary>
    /// Ticks until the operation is done, whether it succeeded or failed, so callers check Status
    /// afterwards. The second test of IsDone skips the sleep after the finishing tick, which would
    /// otherwise add a millisecond or more to the measured time.
    /// </summary>
    private void Pump(AsyncOperation operation)
    {
        while (!operation.IsDone)
        {
            _world!.Tick();
            if (!operation.IsDone)
            {
                Thread.Sleep(1);
            }
        }
    }
}

using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Security.Cryptography;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using BenchmarkDotNet.Attributes;
using DevServer;
using Engine;
using Platform.Assets;

namespace Benchmarks;

// The patch download of a 200 MiB content set from the local dev server, against curl fetching the same files in
// one run with the same parallelism. Both write every byte to disk; ours also hashes and checks every file.
[MemoryDiagnoser]
public class PatchDownloadBenchmark
{
    private const int FileCount = 20;
    private const int FileSize = 10 * 1024 * 1024;
    private const int Parallel = 8;

    private string _root = string.Empty;
    private string _hostFolder = string.Empty;
    private string _curlOut = string.Empty;
    private string _curlConfig = string.Empty;
    private string _publicKey = string.Empty;
    private DevServerHost? _server;
    private World? _world;
    private string _host = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "tarn-bench-" + Guid.NewGuid().ToString("N"));
        _hostFolder = Path.Combine(_root, "host");
        string version = Path.Combine(_hostFolder, "1");
        Directory.CreateDirectory(version);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        _publicKey = ContentSignature.ExportPublicKey(key);
        var manifest = new ContentManifest { ResourceVersion = 1 };
        var random = new Random(1);
        for (int i = 0; i < FileCount; i++)
        {
            var data = new byte[FileSize];
            random.NextBytes(data);
            string name = "part" + i.ToString(CultureInfo.InvariantCulture) + ".bundle";
            string location = "Data" + i.ToString(CultureInfo.InvariantCulture) + "/blob.bytes";
            string path = Path.Combine(version, name);
            BundleFile.Write(path, new[] { new KeyValuePair<string, byte[]>(location, data) });
            var info = new BundleInfo { Name = name, Size = new FileInfo(path).Length, Sha256 = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(path))) };
            info.Assets.Add(location);
            manifest.Bundles.Add(info);
        }

        byte[] manifestBytes = manifest.ToBytes();
        File.WriteAllBytes(Path.Combine(version, ContentManifest.FileName), manifestBytes);
        File.WriteAllText(Path.Combine(version, ContentManifest.SignatureFileName), ContentSignature.Sign(manifestBytes, key));
        File.WriteAllText(Path.Combine(_hostFolder, ContentManifest.VersionFileName), "1");

        _server = new DevServerHost();
        _server.Options.ContentFolders["1"] = _hostFolder;
        Task.Run(() => _server.StartAsync()).GetAwaiter().GetResult();
        _host = _server.ContentAddress("1");

        _curlOut = Path.Combine(_root, "curl");
        _curlConfig = Path.Combine(_root, "curl.config");
        var config = new StringBuilder();
        foreach (BundleInfo bundle in manifest.Bundles)
        {
            config.Append("url = \"").Append(_host).Append("/1/").Append(bundle.Name).Append("\"\n");
            config.Append("output = \"").Append(Path.Combine(_curlOut, bundle.Name)).Append("\"\n");
        }

        File.WriteAllText(_curlConfig, config.ToString());
        _world = World.Start(new WorldOptions { PersistentDataPath = Path.Combine(_root, "persistent"), DataPath = Path.Combine(_root, "app") });
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        AssetSystem.Current?.Dispose();
        _world?.Dispose();
        if (_server is not null)
        {
            Task.Run(() => _server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        }

        Directory.Delete(_root, recursive: true);
    }

    [IterationSetup]
    public void ClearOutputs()
    {
        AssetSystem.Current?.Dispose();
        foreach (string folder in new[] { Path.Combine(_root, "persistent"), _curlOut })
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }

        Directory.CreateDirectory(_curlOut);
    }

    [Benchmark(Baseline = true)]
    public int Curl()
    {
        var start = new ProcessStartInfo("curl")
        {
            UseShellExecute = false,
            RedirectStandardError = true,
        };
        foreach (string arg in new[] { "--silent", "--show-error", "--fail", "--parallel", "--parallel-max", Parallel.ToString(CultureInfo.InvariantCulture), "--config", _curlConfig })
        {
            start.ArgumentList.Add(arg);
        }

        using Process process = Process.Start(start)!;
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
        AssetOperation init = AssetSystem.Initialize(new AssetSystemOptions
        {
            Mode = AssetMode.RemoteHost,
            PackagedPath = Path.Combine(_root, "app", "Bundles"),
            DefaultHostServer = _host,
            FallbackHostServer = _host,
            PublicKey = _publicKey,
        });
        AssetSystem assets = AssetSystem.Current!;
        AssetOperation update = assets.UpdateManifestAsync(1, 60);
        Pump(update);
        PatchDownloader downloader = assets.CreatePatchDownloader(Parallel, 3);
        downloader.BeginDownload();
        Pump(downloader);
        if (init.Status != OperationStatus.Succeeded || downloader.Status != OperationStatus.Succeeded || assets.ResourceVersion != 1)
        {
            throw new InvalidOperationException("download failed: " + downloader.Error + update.Error);
        }

        return downloader.TotalDownloadBytes;
    }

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

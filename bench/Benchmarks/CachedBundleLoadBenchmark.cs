using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Platform.Assets;

namespace Benchmarks;

// Opening a cached 50 MB bundle (50 assets of 1 MiB and one small table) and reading from it, the way an asset load
// does: the baseline opens the bundle's table and reads the assets from the file, trusting the file as it is; the
// checked forms check every read against its entry's hash, after hashing the whole file against its manifest's SHA-256
// (a manifest without an index hash) or after checking the index alone against the manifest's index hash. "All" reads
// every asset, "One" reads the small table only. The file stays in the page cache, so this is the hashing cost, not
// the disk's.
[MemoryDiagnoser]
public class CachedBundleLoadBenchmark
{
    private const int AssetCount = 50;
    private const int AssetSize = 1024 * 1024;
    private const string TableLocation = "Config/cfg_items.csv";

    private readonly List<string> _locations = new();
    private string _root = string.Empty;
    private string _path = string.Empty;
    private string _sha256 = string.Empty;
    private string? _indexSha256;
    private long _size;

    [Params("All", "One")]
    public string Read { get; set; } = "All";

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "tarn-bench-bundle-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_root);
        var random = new Random(1);
        var assets = new List<KeyValuePair<string, byte[]>>();
        for (int i = 0; i < AssetCount; i++)
        {
            byte[] data = new byte[AssetSize];
            random.NextBytes(data);
            assets.Add(new("Textures/t" + i.ToString(CultureInfo.InvariantCulture) + ".png", data));
        }

        assets.Add(new(TableLocation, "id,name\n1,sword\n2,shield\n"u8.ToArray()));
        _path = Path.Combine(_root, "big.bundle");
        BundleFile.Write(_path, assets);
        byte[] bytes = File.ReadAllBytes(_path);
        _size = bytes.Length;
        _sha256 = Convert.ToHexStringLower(SHA256.HashData(bytes));
        _indexSha256 = BundleFile.ComputeIndexSha256(_path);
        foreach (KeyValuePair<string, byte[]> asset in assets)
        {
            _locations.Add(asset.Key);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, recursive: true);

    [Benchmark(Baseline = true)]
    public long Unchecked() => ReadFrom(BundleFile.Open(_path));

    [Benchmark]
    public long Checked() => ReadFrom(BundleFile.OpenVerified(_path, _size, _sha256)!);

    [Benchmark]
    public long CheckedByIndex() => ReadFrom(BundleFile.OpenVerified(_path, _size, _sha256, _indexSha256)!);

    private long ReadFrom(BundleFile opened)
    {
        using BundleFile bundle = opened;
        if (Read == "One")
        {
            return bundle.Read(TableLocation)!.Length;
        }

        long total = 0;
        foreach (string location in _locations)
        {
            total += bundle.Read(location)!.Length;
        }

        return total;
    }
}

/*
 * Setup serializes the records into one byte array and installs a process-wide config source that
 * serves it; both benchmarks then decode that same array, one by hand and one through the table
 * loader, and Cleanup puts the earlier source back. Nothing in the bytes marks where a field
 * starts, so the writes in Setup, the reads in the baseline and those in LoadFromBinary must keep
 * the same order and widths.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Tarn.Config;

namespace Benchmarks;

// A million binary records decoded into a typed table through the table loader. The baseline is a hand-written
// BinaryReader loop over the same bytes that builds the same records into a list and an id map (first id wins),
// without the loader's asset handle, checks or logging.
[MemoryDiagnoser]
public class ConfigBinaryDecodeBenchmark
{
    private const int Records = 1_000_000;

    private byte[] _bytes = Array.Empty<byte>();
    private IConfigAssetSource? _previous;

    [GlobalSetup]
    public void Setup()
    {
        using var stream = new MemoryStream();
        using (var writer = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true))
        {
            // The record count leads the data; the baseline reads it first and loops that many
            // times.
            writer.Write(Records);
            for (int i = 0; i < Records; i++)
            {
                writer.Write(i);
                writer.Write("item name " + i);
                writer.Write(2);
                // The price is a double followed by its unit id: record 205 gets 6.5 and unit 2.
                writer.Write(1.5 + (i % 100));
                writer.Write(i % 7);
                // Tags are a length and then that many ints, here 3 followed by 1, 2 and i.
                writer.Write(3);
                writer.Write(1);
                writer.Write(2);
                writer.Write(i);
            }
        }

        _bytes = stream.ToArray();
        _previous = ConfigAssets.Source;
        ConfigAssets.Source = new InMemorySource(_bytes);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_previous is not null)
        {
            ConfigAssets.Source = _previous;
        }
    }

    [Benchmark(Baseline = true)]
    public int PlainBinaryReaderLoop()
    {
        using var reader = new BinaryReader(new MemoryStream(_bytes, writable: false), Encoding.UTF8);
        int count = reader.ReadInt32();
        var list = new List<BenchRecord>();
        var map = new Dictionary<int, BenchRecord>();
        for (int i = 0; i < count; i++)
        {
            var record = new BenchRecord();
            record.Id = reader.ReadInt32();
            record.Name = reader.ReadString();
            // Skips the int written between name and price; without this read every later field
            // would be misaligned.
            reader.ReadInt32();
            // Initializers run in the order written, so the double is read before the unit id, as
            // the bytes require.
            record.Price = new Tarn.BigNumber.BigNumber { Value = reader.ReadDouble(), UnitId = reader.ReadInt32() };
            int[] tags = new int[reader.ReadInt32()];
            for (int t = 0; t < tags.Length; t++)
            {
                tags[t] = reader.ReadInt32();
            }

            record.Tags = tags;
            list.Add(record);
            map.TryAdd(record.Id, record);
        }

        return list.Count;
    }

    [Benchmark]
    public int IdentityConfigTableLoad()
    {
        var table = new BenchTable();
        // Blocks until the load ends, so the whole decode falls inside the measured call.
        table.LoadAsync("bench").GetAwaiter().GetResult();
        return table.GetConfigList().Count;
    }

    public sealed class BenchRecord : ConfigBase
    {
        public string Name { get; set; } = string.Empty;

        public Tarn.BigNumber.BigNumber Price { get; set; } = new();

        public int[] Tags { get; set; } = Array.Empty<int>();

        public override void LoadFromBinary(BinaryReader binaryReader)
        {
            Id = ByteConfigReader.GetInt32(binaryReader);
            Name = ByteConfigReader.GetString(binaryReader);
            Price = ByteConfigReader.GetBigNumber(binaryReader);
            Tags = ByteConfigReader.GetInt32Array(binaryReader);
        }
    }

    public sealed class BenchTable : IdentityConfigTable<BenchRecord>
    {
    }

    // Hands out the bytes at once, as a loaded asset would.
    private sealed class InMemorySource : IConfigAssetSource
    {
        private readonly byte[] _bytes;

        public InMemorySource(byte[] bytes) => _bytes = bytes;

        public IConfigAssetHandle LoadAsset(string location) => new DoneHandle(new TextAsset(location, _bytes));

        /// <summary>
        /// Already complete on return, so no waiting on I/O enters the measurement.
        /// </summary>
        public IConfigAssetHandle LoadAssetAsync(string location) => LoadAsset(location);
    }

    private sealed class DoneHandle : AsyncOperation, IConfigAssetHandle
    {
        public DoneHandle(EngineObject asset)
        {
            // Set before Complete, so that whoever reacts to completion finds the asset in place.
            AssetObject = asset;
            Complete();
        }

        public AsyncOperation Operation => this;

        public EngineObject? AssetObject { get; }

        public string Error => string.Empty;

        /// <summary>
        /// Nothing to free: the benchmark owns the bytes and serves them again on the next load.
        /// </summary>
        public void Release()
        {
        }
    }
}

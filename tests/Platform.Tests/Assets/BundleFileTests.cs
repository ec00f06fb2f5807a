/*
 * Tests BundleFile directly on files in a temporary folder, without an engine world. One test
 * crafts a header whose entry count cannot fit the file and measures what the refusal allocates.
 * The other writes a real bundle, may alter it on disk, and checks that OpenVerified and Matches
 * agree on whether it still has the recorded size and hash.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.Security.Cryptography;
using Platform.Assets;
using Xunit;

namespace Platform.Tests.Assets;

public sealed class BundleFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tarn-bundles-" + Guid.NewGuid().ToString("N"));

    public BundleFileTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData(BundleFile.MaxEntries)]
    [InlineData(100_000)]
    [InlineData(8)]
    public void AHeaderCountTheFileCannotHoldIsRefusedBeforeAnythingIsSized(int count)
    {
        // The 16 header bytes written here leave 134 for the entries. Even the smallest count, 8,
        // would have under 17 bytes for each entry.
        var bytes = new byte[150];
        "TARNBNDL"u8.CopyTo(bytes);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), 1);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(12), count);
        string path = Path.Combine(_folder, "crafted.bundle");
        File.WriteAllBytes(path, bytes);

        // The counter covers this thread only and includes the exception itself. The limit is
        // 1,048,576 bytes; sizing a table for 100,000 entries at 16 bytes each would already take
        // 1,600,000.
        long before = GC.GetAllocatedBytesForCurrentThread();
        InvalidDataException error = Assert.Throws<InvalidDataException>(() => BundleFile.Open(path));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Contains(path, error.Message);
        Assert.True(allocated < 1 << 20, "allocated " + allocated + " bytes for a 150-byte file");
    }

    [Theory]
    [InlineData("genuine", false, true)]
    [InlineData("genuine", true, true)]
    [InlineData("same size, one byte changed", false, false)]
    [InlineData("same size, one byte changed", true, false)]
    [InlineData("one byte longer", false, false)]
    public void ACheckedOpenTakesOnlyTheBytesTheManifestNames(string change, bool keepContents, bool opens)
    {
        string path = Path.Combine(_folder, "data.bundle");
        BundleFile.Write(path, new[] { new KeyValuePair<string, byte[]>("Data/a.bin", new byte[] { 1, 2, 3 }), new("Data/b.bin", new byte[] { 4, 5 }) });
        byte[] genuine = File.ReadAllBytes(path);
        string sha = Convert.ToHexStringLower(SHA256.HashData(genuine));
        byte[] onDisk = (byte[])genuine.Clone();
        if (change.StartsWith("same size", StringComparison.Ordinal))
        {
            // Flipping all bits of the last byte always changes it while the length stays, so only
            // the hash can tell.
            onDisk[^1] ^= 0xFF;
        }
        else if (change.StartsWith("one byte longer", StringComparison.Ordinal))
        {
            // The added byte is zero and follows complete, unchanged content.
            Array.Resize(ref onDisk, onDisk.Length + 1);
        }

        File.WriteAllBytes(path, onDisk);

        // Size and hash are those of the genuine bytes, not of the file now on disk. A mismatch
        // gives null here, whereas Open throws on a malformed header.
        BundleFile? bundle = BundleFile.OpenVerified(path, genuine.Length, sha, keepContents);

        Assert.Equal(opens, bundle is not null);
        Assert.Equal(opens, BundleFile.Matches(path, genuine.Length, sha));
        if (bundle is not null)
        {
            Assert.Equal(new byte[] { 4, 5 }, bundle.Read("Data/b.bin"));
            // An entry name that is not in the bundle reads as null.
            Assert.Null(bundle.Read("Data/c.bin"));
        }
    }
}

/*
 * Tests BundleFile directly on files in a temporary folder, without a world or an asset system.
 * Files come from BundleFile.Write or are put together byte by byte, are then altered on disk, and
 * are opened or read again. Three outcomes are kept apart: Open throws InvalidDataException for a
 * broken header, OpenVerified returns null when the file does not match the expected values, and
 * Read throws BundleMismatchException when an entry changed after the open.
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

    /// <summary>
    /// The file is 150 bytes long. A format 1 entry takes at least 2 + 16 = 18 bytes after a
    /// 16-byte header, so 8 entries need 144 bytes where 134 are left. In format 2 an index length
    /// of 151 or 1L &lt;&lt; 40 passes the end of the file, and 8 cannot hold even the 18 fixed
    /// bytes that come before an entry's hash.
    /// </summary>
    [Theory]
    [InlineData(1, BundleFile.MaxEntries, 0L)]
    [InlineData(1, 100_000, 0L)]
    [InlineData(1, 8, 0L)]
    [InlineData(2, BundleFile.MaxEntries, 150L)]
    [InlineData(2, 3, 150L)]
    [InlineData(2, 1, 1L << 40)]
    [InlineData(2, 1, 151L)]
    [InlineData(2, 1, 8L)]
    public void AHeaderCountTheFileCannotHoldIsRefusedBeforeAnythingIsSized(int format, int count, long indexLength)
    {
        byte[] bytes = new byte[150];
        "TARNBNDL"u8.CopyTo(bytes);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), format);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(12), count);
        // Format 2 keeps its index length here. In format 1 the index starts at this offset, so
        // these bytes are already part of the first entry.
        BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(16), indexLength);
        string path = Path.Combine(_folder, "crafted.bundle");
        File.WriteAllBytes(path, bytes);

        // Counts this thread's allocations only, so tests running in parallel do not disturb the
        // number. The limit of 1,048,576 bytes leaves room for the exception and its message.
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
    [InlineData("same size, one index byte changed", true, false)]
    [InlineData("one byte longer", false, false)]
    [InlineData("one byte longer", true, false)]
    public void ACheckedOpenTakesOnlyTheBytesTheManifestNames(string change, bool byIndex, bool opens)
    {
        string path = Path.Combine(_folder, "data.bundle");
        BundleFile.Write(path, new[] { new KeyValuePair<string, byte[]>("Data/a.bin", new byte[] { 1, 2, 3 }), new("Data/b.bin", new byte[] { 4, 5 }) });
        byte[] genuine = File.ReadAllBytes(path);
        string sha = Convert.ToHexStringLower(SHA256.HashData(genuine));
        // Null makes the open go by length and whole-file hash; otherwise the hash of the index is
        // passed as well.
        string? indexSha = byIndex ? BundleFile.ComputeIndexSha256(path) : null;
        byte[] onDisk = (byte[])genuine.Clone();
        if (change == "same size, one byte changed")
        {
            // The last byte belongs to the data of Data/b.bin, the entry written last.
            onDisk[^1] ^= 0xFF;
        }
        else if (change == "same size, one index byte changed")
        {
            // A byte of the first entry's hash in the index.
            onDisk[24 + 2 + "Data/a.bin".Length + 16] ^= 0xFF;
        }
        else if (change.StartsWith("one byte longer", StringComparison.Ordinal))
        {
            // Adds a zero at the end and leaves the earlier bytes as they were, index included, so
            // the index hash alone could not tell the difference; the length has to.
            Array.Resize(ref onDisk, onDisk.Length + 1);
        }

        File.WriteAllBytes(path, onDisk);

        // A mismatch is reported as null, not as an exception, so the caller can turn to another
        // source.
        var bundle = BundleFile.OpenVerified(path, genuine.Length, sha, indexSha);

        Assert.Equal(opens, bundle is not null);
        if (bundle is not null)
        {
            Assert.True(bundle.IsVerified);
            Assert.Equal(new byte[] { 4, 5 }, bundle.Read("Data/b.bin"));
            // An unknown location reads as null and is not an error.
            Assert.Null(bundle.Read("Data/c.bin"));
        }
    }

    // The index says where the entries are, the manifest vouches for the index: a file edited after it was opened,
    // even to the same size and with its write time put back, hands out nothing it did not vouch for.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AVerifiedBundleChecksEveryReadAgainstItsEntry(bool byIndex)
    {
        string path = Path.Combine(_folder, "data.bundle");
        BundleFile.Write(path, new[] { new KeyValuePair<string, byte[]>("Data/a.bin", new byte[] { 1, 2, 3 }), new("Data/b.bin", new byte[] { 4, 5 }) });
        byte[] genuine = File.ReadAllBytes(path);
        DateTime written = File.GetLastWriteTimeUtc(path);
        BundleFile bundle = BundleFile.OpenVerified(path, genuine.Length, Convert.ToHexStringLower(SHA256.HashData(genuine)), byIndex ? BundleFile.ComputeIndexSha256(path) : null)!;
        Assert.Equal(new byte[] { 1, 2, 3 }, bundle.Read("Data/a.bin"));

        byte[] edited = (byte[])genuine.Clone();
        // Flips a byte of Data/b.bin only. Data/a.bin must therefore still read correctly from the
        // same open bundle, while Data/b.bin throws.
        edited[^1] ^= 0xFF;
        File.WriteAllBytes(path, edited);
        File.SetLastWriteTimeUtc(path, written);

        Assert.Equal(new byte[] { 1, 2, 3 }, bundle.Read("Data/a.bin"));
        BundleMismatchException error = Assert.Throws<BundleMismatchException>(() => bundle.Read("Data/b.bin"));
        Assert.Contains(path, error.Message);
        Assert.Equal("Data/b.bin", error.Location);

        // Cuts off the last byte, so Data/b.bin is one byte short. This must surface as the same
        // mismatch exception, not as an end-of-file error.
        File.WriteAllBytes(path, genuine.AsSpan(0, genuine.Length - 1).ToArray());
        Assert.Throws<BundleMismatchException>(() => bundle.Read("Data/b.bin"));
    }

    // Bundles written before the index carried hashes (format 1) are still in caches and shipped folders: they open
    // by their whole-file hash and are then read by entry like the others.
    [Fact]
    public void AFormatOneBundleOpensByItsWholeHashAndIsCheckedByEntry()
    {
        byte[] a = { 1, 2, 3 };
        byte[] b = { 4, 5 };
        var legacy = new List<byte>();
        legacy.AddRange("TARNBNDL"u8.ToArray());
        legacy.AddRange(BitConverter.GetBytes(1));
        legacy.AddRange(BitConverter.GetBytes(2));
        // Data starts after the header of 8 + 4 + 4 = 16 bytes and two entries of 2 (name length)
        // + 10 (name) + 16 (offset and size) bytes: 16 + 56 = 72. Data/a.bin is at 72 and
        // Data/b.bin at 75. The names must stay 10 characters long for this to hold.
        long offset = 16 + (2 + 10 + 16) * 2;
        foreach ((string name, byte[] data) in new[] { ("Data/a.bin", a), ("Data/b.bin", b) })
        {
            legacy.AddRange(BitConverter.GetBytes((ushort)name.Length));
            legacy.AddRange(System.Text.Encoding.UTF8.GetBytes(name));
            legacy.AddRange(BitConverter.GetBytes(offset));
            legacy.AddRange(BitConverter.GetBytes((long)data.Length));
            offset += data.Length;
        }

        legacy.AddRange(a);
        legacy.AddRange(b);
        byte[] bytes = legacy.ToArray();
        string path = Path.Combine(_folder, "legacy.bundle");
        File.WriteAllBytes(path, bytes);
        string sha = Convert.ToHexStringLower(SHA256.HashData(bytes));

        Assert.Null(BundleFile.ComputeIndexSha256(path));
        // An index hash is passed too, yet the open succeeds by the whole-file hash, since a
        // format 1 index has no hash of its own to compare.
        BundleFile bundle = BundleFile.OpenVerified(path, bytes.Length, sha, expectedIndexSha256: new string('0', 64))!;
        Assert.Equal(b, bundle.Read("Data/b.bin"));
        Assert.Equal(a, BundleFile.Open(path).Read("Data/a.bin"));

        bytes[^1] ^= 0xFF;
        File.WriteAllBytes(path, bytes);
        // The format 1 index holds no entry hashes, so what this read is compared with must have
        // been taken while the file was still unchanged.
        Assert.Throws<BundleMismatchException>(() => bundle.Read("Data/b.bin"));
        Assert.Null(BundleFile.OpenVerified(path, bytes.Length, sha));
    }
}

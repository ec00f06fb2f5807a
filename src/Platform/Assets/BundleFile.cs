using System;
using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Platform.Assets;

/// <summary>
/// The bundle file format: a header ("TARNBNDL", format 1, entry count), a table of (location, offset, length) and
/// the assets' bytes. Little-endian. Reading checks every declared length against the file before it trusts it.
/// Any thread; an open bundle keeps its table (and, when asked, its checked bytes) and otherwise opens the file again
/// for each read.
/// </summary>
public sealed class BundleFile
{
    /// <summary>Largest number of entries a bundle may declare.</summary>
    public const int MaxEntries = 1 << 20;

    private const int Format = 1;
    private const int HeaderSize = 16;

    // A table entry is at least a name length, an offset and a size: 2 + 8 + 8 bytes.
    private const int MinEntrySize = 18;
    private const int HashBufferSize = 1 << 20;
    private static ReadOnlySpan<byte> Magic => "TARNBNDL"u8;

    private readonly Dictionary<string, (long Offset, long Length)> _entries;
    private readonly byte[]? _contents;

    private BundleFile(string path, Dictionary<string, (long Offset, long Length)> entries, byte[]? contents)
    {
        Path = path;
        _entries = entries;
        _contents = contents;
    }

    /// <summary>The bundle's file.</summary>
    public string Path { get; }

    /// <summary>The locations the bundle holds.</summary>
    public IEnumerable<string> Locations => _entries.Keys;

    /// <summary>Whether the bundle holds a location.</summary>
    public bool Contains(string location) => _entries.ContainsKey(location);

    /// <summary>Writes a bundle of (location, bytes) pairs to a file, through a temporary file moved into place.</summary>
    public static void Write(string path, IReadOnlyList<KeyValuePair<string, byte[]>> assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        AtomicFile.Write(path, stream => Write(stream, assets));
    }

    /// <summary>Writes a bundle of (location, bytes) pairs to a stream.</summary>
    public static void Write(Stream stream, IReadOnlyList<KeyValuePair<string, byte[]>> assets)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(assets);
        long tableSize = 0;
        var names = new byte[assets.Count][];
        for (int i = 0; i < assets.Count; i++)
        {
            names[i] = Encoding.UTF8.GetBytes(assets[i].Key);
            if (names[i].Length > ushort.MaxValue)
            {
                throw new ArgumentException("Location too long: " + assets[i].Key, nameof(assets));
            }

            tableSize += 2 + names[i].Length + 16;
        }

        Span<byte> buffer = stackalloc byte[16];
        stream.Write(Magic);
        BinaryPrimitives.WriteInt32LittleEndian(buffer, Format);
        BinaryPrimitives.WriteInt32LittleEndian(buffer[4..], assets.Count);
        stream.Write(buffer[..8]);
        long offset = 16 + tableSize;
        for (int i = 0; i < assets.Count; i++)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(buffer, (ushort)names[i].Length);
            stream.Write(buffer[..2]);
            stream.Write(names[i]);
            BinaryPrimitives.WriteInt64LittleEndian(buffer, offset);
            BinaryPrimitives.WriteInt64LittleEndian(buffer[8..], assets[i].Value.Length);
            stream.Write(buffer);
            offset += assets[i].Value.Length;
        }

        for (int i = 0; i < assets.Count; i++)
        {
            stream.Write(assets[i].Value);
        }
    }

    /// <summary>Reads a bundle's table. Throws <see cref="InvalidDataException"/> naming the file when it is malformed.</summary>
    public static BundleFile Open(string path)
    {
        using FileStream stream = OpenRead(path);
        return ReadTable(path, stream, stream.Length, contents: null);
    }

    /// <summary>
    /// Reads a bundle that must be exactly <paramref name="expectedSize"/> bytes hashing to
    /// <paramref name="expectedSha256"/> (hex): the whole file is checked before its table is trusted. Null when the
    /// file is not those bytes. With <paramref name="keepContents"/> the checked bytes stay in memory and every read
    /// comes from them, so what is read is exactly what was checked; otherwise reads go to the file again. Throws
    /// <see cref="InvalidDataException"/> when the checked file is malformed, <see cref="IOException"/> when it cannot be read.
    /// </summary>
    public static BundleFile? OpenVerified(string path, long expectedSize, string expectedSha256, bool keepContents)
    {
        ArgumentNullException.ThrowIfNull(expectedSha256);
        using FileStream stream = OpenRead(path);
        if (stream.Length != expectedSize)
        {
            return null;
        }

        if (keepContents)
        {
            if (expectedSize > Array.MaxLength)
            {
                throw Bad(path, "too large to hold in memory");
            }

            var contents = new byte[expectedSize];
            stream.ReadExactly(contents);
            if (!HashMatches(SHA256.HashData(contents), expectedSha256))
            {
                return null;
            }

            using var memory = new MemoryStream(contents, writable: false);
            return ReadTable(path, memory, contents.Length, contents);
        }

        if (!HashMatches(HashStream(stream, expectedSize), expectedSha256))
        {
            return null;
        }

        stream.Position = 0;
        return ReadTable(path, stream, expectedSize, contents: null);
    }

    /// <summary>
    /// Whether the file at <paramref name="path"/> is exactly <paramref name="expectedSize"/> bytes hashing to
    /// <paramref name="expectedSha256"/> (hex). Throws <see cref="IOException"/> when it cannot be read.
    /// </summary>
    public static bool Matches(string path, long expectedSize, string expectedSha256)
    {
        ArgumentNullException.ThrowIfNull(expectedSha256);
        using FileStream stream = OpenRead(path);
        return stream.Length == expectedSize && HashMatches(HashStream(stream, expectedSize), expectedSha256);
    }

    /// <summary>Reads the bytes of one location, or null when the bundle does not hold it.</summary>
    public byte[]? Read(string location)
    {
        if (!_entries.TryGetValue(location, out (long Offset, long Length) entry))
        {
            return null;
        }

        if (entry.Length > Array.MaxLength)
        {
            throw Bad(Path, "entry '" + location + "' too large");
        }

        if (_contents is not null)
        {
            // A copy: the asset made from it may be handed around, the checked bytes stay as they were.
            return _contents.AsSpan((int)entry.Offset, (int)entry.Length).ToArray();
        }

        var bytes = new byte[entry.Length];
        using var stream = new FileStream(Path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        stream.Position = entry.Offset;
        stream.ReadExactly(bytes);
        return bytes;
    }

    private static BundleFile ReadTable(string path, Stream stream, long length, byte[]? contents)
    {
        var reader = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
        try
        {
            if (length < HeaderSize)
            {
                throw Bad(path, "too short");
            }

            Span<byte> magic = stackalloc byte[8];
            stream.ReadExactly(magic);
            if (!magic.SequenceEqual(Magic))
            {
                throw Bad(path, "not a bundle");
            }

            int format = reader.ReadInt32();
            int count = reader.ReadInt32();
            if (format != Format)
            {
                throw Bad(path, "format " + format + " is not supported");
            }

            // The count is only a claim until the table is read: it sizes nothing beyond what the file can hold.
            if (count < 0 || count > MaxEntries || count > (length - HeaderSize) / MinEntrySize)
            {
                throw Bad(path, "entry count " + count + " out of range");
            }

            var entries = new Dictionary<string, (long, long)>(count, StringComparer.Ordinal);
            for (int i = 0; i < count; i++)
            {
                int nameLength = reader.ReadUInt16();
                if (stream.Position + nameLength + 16 > length)
                {
                    throw Bad(path, "table runs past the end");
                }

                string location = Encoding.UTF8.GetString(reader.ReadBytes(nameLength));
                long offset = reader.ReadInt64();
                long size = reader.ReadInt64();
                if (offset < 0 || size < 0 || offset > length || size > length - offset)
                {
                    throw Bad(path, "entry '" + location + "' runs past the end");
                }

                if (!entries.TryAdd(location, (offset, size)))
                {
                    throw Bad(path, "entry '" + location + "' repeated");
                }
            }

            return new BundleFile(path, entries, contents);
        }
        catch (EndOfStreamException)
        {
            throw Bad(path, "truncated");
        }
    }

    private static FileStream OpenRead(string path) =>
        new(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, bufferSize: 4096, FileOptions.SequentialScan);

    private static byte[] HashStream(Stream stream, long length)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(HashBufferSize);
        try
        {
            long left = length;
            while (left > 0)
            {
                int read = stream.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
                if (read == 0)
                {
                    // The file shrank under us: whatever it holds now is not the checked size.
                    return Array.Empty<byte>();
                }

                hash.AppendData(buffer, 0, read);
                left -= read;
            }

            return hash.GetHashAndReset();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static bool HashMatches(byte[] hash, string expectedHex) =>
        hash.Length == SHA256.HashSizeInBytes && string.Equals(Convert.ToHexStringLower(hash), expectedHex, StringComparison.OrdinalIgnoreCase);

    private static InvalidDataException Bad(string path, string why) => new("Bad bundle file " + path + ": " + why + ".");
}

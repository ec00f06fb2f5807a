using System;
using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Microsoft.Win32.SafeHandles;

namespace Platform.Assets;

/// <summary>
/// The bundle file format: a header ("TARNBNDL", format, entry count, index length), an index of (location, offset,
/// length, SHA-256) and the assets' bytes. Little-endian. Format 1 (no index length, no per-entry hashes) is still
/// read. Reading checks every declared length against the file before it trusts it. A verified bundle checks every
/// read against the hash of its entry, so what it hands out is what the signed manifest vouches for, whatever happens
/// to the file after it was opened. An open bundle keeps its file open for its reads until it is disposed. Any thread.
/// </summary>
public sealed class BundleFile : IDisposable
{
    /// <summary>Largest number of entries a bundle may declare.</summary>
    public const int MaxEntries = 1 << 20;

    private const int LegacyFormat = 1;
    private const int Format = 2;
    private const int LegacyHeaderSize = 16;
    private const int HeaderSize = 24;
    private const int HashSize = 32;

    // A table entry is at least a name length, an offset and a size (2 + 8 + 8 bytes), and in format 2 a hash.
    private const int LegacyMinEntrySize = 18;
    private const int MinEntrySize = LegacyMinEntrySize + HashSize;
    private const int HashBufferSize = 1 << 20;
    private static ReadOnlySpan<byte> Magic => "TARNBNDL"u8;

    private readonly Dictionary<string, Entry> _entries;
    private readonly bool _verified;
    private readonly SafeFileHandle _handle;

    private BundleFile(string path, SafeFileHandle handle, Dictionary<string, Entry> entries, bool verified)
    {
        Path = path;
        _handle = handle;
        _entries = entries;
        _verified = verified;
    }

    /// <summary>The bundle's file.</summary>
    public string Path { get; }

    /// <summary>The locations the bundle holds.</summary>
    public IEnumerable<string> Locations => _entries.Keys;

    /// <summary>Whether every read is checked against a hash that the bundle's signed manifest vouches for.</summary>
    public bool IsVerified => _verified;

    /// <summary>Whether the bundle holds a location.</summary>
    public bool Contains(string location) => _entries.ContainsKey(location);

    /// <summary>Closes the bundle's file; reads after this throw <see cref="ObjectDisposedException"/>.</summary>
    public void Dispose() => _handle.Dispose();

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
        long indexLength = HeaderSize;
        byte[][] names = new byte[assets.Count][];
        for (int i = 0; i < assets.Count; i++)
        {
            names[i] = Encoding.UTF8.GetBytes(assets[i].Key);
            if (names[i].Length > ushort.MaxValue)
            {
                throw new ArgumentException("Location too long: " + assets[i].Key, nameof(assets));
            }

            indexLength += 2 + names[i].Length + 16 + HashSize;
        }

        Span<byte> buffer = stackalloc byte[16];
        Span<byte> hash = stackalloc byte[HashSize];
        stream.Write(Magic);
        BinaryPrimitives.WriteInt32LittleEndian(buffer, Format);
        BinaryPrimitives.WriteInt32LittleEndian(buffer[4..], assets.Count);
        BinaryPrimitives.WriteInt64LittleEndian(buffer[8..], indexLength);
        stream.Write(buffer);
        long offset = indexLength;
        for (int i = 0; i < assets.Count; i++)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(buffer, (ushort)names[i].Length);
            stream.Write(buffer[..2]);
            stream.Write(names[i]);
            BinaryPrimitives.WriteInt64LittleEndian(buffer, offset);
            BinaryPrimitives.WriteInt64LittleEndian(buffer[8..], assets[i].Value.Length);
            stream.Write(buffer);
            SHA256.HashData(assets[i].Value, hash);
            stream.Write(hash);
            offset += assets[i].Value.Length;
        }

        for (int i = 0; i < assets.Count; i++)
        {
            stream.Write(assets[i].Value);
        }
    }

    /// <summary>
    /// The SHA-256 (hex) of a bundle's header and index, for its manifest entry; null for a format 1 bundle, whose
    /// index carries no entry hashes and so cannot stand for its contents. Throws <see cref="InvalidDataException"/>
    /// naming the file when it is malformed.
    /// </summary>
    public static string? ComputeIndexSha256(string path)
    {
        using SafeFileHandle handle = OpenRead(path);
        byte[] index = ReadIndexBytes(path, handle, RandomAccess.GetLength(handle), out int format);
        return format == LegacyFormat ? null : Convert.ToHexStringLower(SHA256.HashData(index));
    }

    /// <summary>Reads a bundle's table without checking it against anything. Throws <see cref="InvalidDataException"/> naming the file when it is malformed.</summary>
    public static BundleFile Open(string path)
    {
        SafeFileHandle handle = OpenRead(path);
        try
        {
            long length = RandomAccess.GetLength(handle);
            byte[] index = ReadIndexBytes(path, handle, length, out int format);
            return new BundleFile(path, handle, ParseIndex(path, index, format, length), verified: false);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Opens a bundle that must be exactly <paramref name="expectedSize"/> bytes hashing to <paramref name="expectedSha256"/>
    /// (hex). With <paramref name="expectedIndexSha256"/> (the manifest's hash of the header and index) only the index
    /// is read and checked; otherwise the whole file is hashed once and each entry's hash taken on the way. Either way
    /// every later read is checked against its entry's hash. Null when the file is not those bytes. Throws
    /// <see cref="InvalidDataException"/> when the checked file is malformed, <see cref="IOException"/> when it cannot be read.
    /// </summary>
    public static BundleFile? OpenVerified(string path, long expectedSize, string expectedSha256, string? expectedIndexSha256 = null)
    {
        ArgumentNullException.ThrowIfNull(expectedSha256);
        SafeFileHandle handle = OpenRead(path);
        BundleFile? file = null;
        try
        {
            file = OpenVerified(path, handle, expectedSize, expectedSha256, expectedIndexSha256);
            return file;
        }
        finally
        {
            if (file is null)
            {
                handle.Dispose();
            }
        }
    }

    private static BundleFile? OpenVerified(string path, SafeFileHandle handle, long expectedSize, string expectedSha256, string? expectedIndexSha256)
    {
        if (RandomAccess.GetLength(handle) != expectedSize)
        {
            return null;
        }

        byte[] index;
        int format;
        Dictionary<string, Entry> entries;
        try
        {
            index = ReadIndexBytes(path, handle, expectedSize, out format);
            if (!string.IsNullOrEmpty(expectedIndexSha256) && format != LegacyFormat)
            {
                // Only the index is vouched for here; its entry hashes vouch for the rest, read by read.
                return HashMatches(SHA256.HashData(index), expectedIndexSha256)
                    ? new BundleFile(path, handle, ParseIndex(path, index, format, expectedSize), verified: true)
                    : null;
            }

            entries = ParseIndex(path, index, format, expectedSize);
        }
        catch (InvalidDataException) when (!Matches(path, expectedSize, expectedSha256))
        {
            // Not even a bundle, and not the bytes the manifest names either: simply not this bundle.
            return null;
        }

        return HashWhole(handle, index, entries, expectedSize, expectedSha256) ? new BundleFile(path, handle, entries, verified: true) : null;
    }

    /// <summary>
    /// Whether the file at <paramref name="path"/> is exactly <paramref name="expectedSize"/> bytes hashing to
    /// <paramref name="expectedSha256"/> (hex). Throws <see cref="IOException"/> when it cannot be read.
    /// </summary>
    public static bool Matches(string path, long expectedSize, string expectedSha256)
    {
        ArgumentNullException.ThrowIfNull(expectedSha256);
        using SafeFileHandle handle = OpenRead(path);
        if (RandomAccess.GetLength(handle) != expectedSize)
        {
            return false;
        }

        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(HashBufferSize);
        try
        {
            long position = 0;
            while (position < expectedSize)
            {
                int read = RandomAccess.Read(handle, buffer.AsSpan(0, (int)Math.Min(buffer.Length, expectedSize - position)), position);
                if (read == 0)
                {
                    return false;
                }

                hash.AppendData(buffer, 0, read);
                position += read;
            }

            return HashMatches(hash.GetHashAndReset(), expectedSha256);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Reads the bytes of one location, or null when the bundle does not hold it. On a verified bundle, bytes that do
    /// not hash to their entry (the file changed since it was opened) throw <see cref="BundleMismatchException"/>.
    /// </summary>
    public byte[]? Read(string location)
    {
        if (!_entries.TryGetValue(location, out Entry? entry))
        {
            return null;
        }

        if (entry.Length > Array.MaxLength)
        {
            throw Bad(Path, "entry '" + location + "' too large");
        }

        byte[] bytes = new byte[entry.Length];
        int done = 0;
        while (done < bytes.Length)
        {
            int read = RandomAccess.Read(_handle, bytes.AsSpan(done), entry.Offset + done);
            if (read == 0)
            {
                if (_verified)
                {
                    throw new BundleMismatchException(Path, location);
                }

                throw Bad(Path, "entry '" + location + "' truncated");
            }

            done += read;
        }

        if (_verified)
        {
            Span<byte> hash = stackalloc byte[HashSize];
            SHA256.HashData(bytes, hash);
            if (!hash.SequenceEqual(entry.Sha256))
            {
                throw new BundleMismatchException(Path, location);
            }
        }

        return bytes;
    }

    // The header and index as they are on disk: what a format 2 manifest's index hash covers, and the prefix of the
    // whole-file hash for either format.
    private static byte[] ReadIndexBytes(string path, SafeFileHandle handle, long length, out int format)
    {
        Span<byte> header = stackalloc byte[HeaderSize];
        if (length < LegacyHeaderSize)
        {
            throw Bad(path, "too short");
        }

        ReadFully(path, handle, header[..LegacyHeaderSize], 0);
        if (!header[..8].SequenceEqual(Magic))
        {
            throw Bad(path, "not a bundle");
        }

        format = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
        int count = BinaryPrimitives.ReadInt32LittleEndian(header[12..]);
        long indexLength;
        if (format == Format)
        {
            if (length < HeaderSize)
            {
                throw Bad(path, "too short");
            }

            ReadFully(path, handle, header[LegacyHeaderSize..], LegacyHeaderSize);
            indexLength = BinaryPrimitives.ReadInt64LittleEndian(header[LegacyHeaderSize..]);
            if (indexLength < HeaderSize || indexLength > length || indexLength > Array.MaxLength)
            {
                throw Bad(path, "index length " + indexLength + " out of range");
            }
        }
        else if (format == LegacyFormat)
        {
            indexLength = LegacyIndexLength(path, handle, length, count);
        }
        else
        {
            throw Bad(path, "format " + format + " is not supported");
        }

        CheckCount(path, count, format, indexLength);
        byte[] index = new byte[indexLength];
        ReadFully(path, handle, index, 0);
        return index;
    }

    // Format 1 does not say where its table ends: walk it, reading only the name lengths.
    private static long LegacyIndexLength(string path, SafeFileHandle handle, long length, int count)
    {
        CheckCount(path, count, LegacyFormat, length);
        Span<byte> nameLength = stackalloc byte[2];
        long position = LegacyHeaderSize;
        for (int i = 0; i < count; i++)
        {
            if (position + 2 > length)
            {
                throw Bad(path, "table runs past the end");
            }

            ReadFully(path, handle, nameLength, position);
            position += 2 + BinaryPrimitives.ReadUInt16LittleEndian(nameLength) + 16;
            if (position > length)
            {
                throw Bad(path, "table runs past the end");
            }
        }

        return position;
    }

    // The count is only a claim until the table is read: it sizes nothing beyond what the bytes can hold.
    private static void CheckCount(string path, int count, int format, long indexLength)
    {
        int header = format == LegacyFormat ? LegacyHeaderSize : HeaderSize;
        int entrySize = format == LegacyFormat ? LegacyMinEntrySize : MinEntrySize;
        if (count < 0 || count > MaxEntries || count > (indexLength - header) / entrySize)
        {
            throw Bad(path, "entry count " + count + " out of range");
        }
    }

    private static Dictionary<string, Entry> ParseIndex(string path, ReadOnlySpan<byte> index, int format, long length)
    {
        int count = BinaryPrimitives.ReadInt32LittleEndian(index[12..]);
        int position = format == LegacyFormat ? LegacyHeaderSize : HeaderSize;
        int entrySize = format == LegacyFormat ? 16 : 16 + HashSize;
        var entries = new Dictionary<string, Entry>(count, StringComparer.Ordinal);
        for (int i = 0; i < count; i++)
        {
            if (position + 2 > index.Length)
            {
                throw Bad(path, "table runs past the end");
            }

            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(index[position..]);
            position += 2;
            if (position + nameLength + entrySize > index.Length)
            {
                throw Bad(path, "table runs past the end");
            }

            string location = Encoding.UTF8.GetString(index.Slice(position, nameLength));
            position += nameLength;
            long offset = BinaryPrimitives.ReadInt64LittleEndian(index[position..]);
            long size = BinaryPrimitives.ReadInt64LittleEndian(index[(position + 8)..]);
            position += 16;
            byte[] sha256 = Array.Empty<byte>();
            if (format != LegacyFormat)
            {
                sha256 = index.Slice(position, HashSize).ToArray();
                position += HashSize;
            }

            // The assets' bytes follow the index, so an entry's hash never covers the index it is listed in.
            if (offset < index.Length || size < 0 || offset > length || size > length - offset)
            {
                throw Bad(path, "entry '" + location + "' runs past the end");
            }

            if (!entries.TryAdd(location, new Entry(offset, size, sha256)))
            {
                throw Bad(path, "entry '" + location + "' repeated");
            }
        }

        if (format != LegacyFormat && position != index.Length)
        {
            throw Bad(path, "index length does not match its table");
        }

        return entries;
    }

    // Hashes the whole file once (the index from memory, the rest as it streams) and takes each entry's own hash on
    // the way, so a bundle without an index hash in its manifest is checked whole and read by entry from then on.
    private static bool HashWhole(SafeFileHandle handle, byte[] index, Dictionary<string, Entry> entries, long length, string expectedSha256)
    {
        var ordered = new List<Entry>(entries.Count);
        foreach (Entry entry in entries.Values)
        {
            if (entry.Length == 0)
            {
                entry.Sha256 = SHA256.HashData(ReadOnlySpan<byte>.Empty);
            }
            else
            {
                ordered.Add(entry);
            }
        }

        ordered.Sort(static (a, b) => a.Offset.CompareTo(b.Offset));
        var active = new List<(Entry Entry, IncrementalHash Hash)>();
        using var file = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        file.AppendData(index);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(HashBufferSize);
        try
        {
            long position = index.Length;
            int next = 0;
            while (position < length)
            {
                int read = RandomAccess.Read(handle, buffer.AsSpan(0, (int)Math.Min(buffer.Length, length - position)), position);
                if (read == 0)
                {
                    // The file shrank under us: whatever it holds now is not the checked size.
                    return false;
                }

                file.AppendData(buffer, 0, read);
                long end = position + read;
                while (next < ordered.Count && ordered[next].Offset < end)
                {
                    active.Add((ordered[next], IncrementalHash.CreateHash(HashAlgorithmName.SHA256)));
                    next++;
                }

                for (int i = active.Count - 1; i >= 0; i--)
                {
                    (Entry entry, IncrementalHash hash) = active[i];
                    long from = Math.Max(position, entry.Offset);
                    long to = Math.Min(end, entry.Offset + entry.Length);
                    hash.AppendData(buffer, (int)(from - position), (int)(to - from));
                    if (entry.Offset + entry.Length <= end)
                    {
                        entry.Sha256 = hash.GetHashAndReset();
                        hash.Dispose();
                        active.RemoveAt(i);
                    }
                }

                position = end;
            }

            return HashMatches(file.GetHashAndReset(), expectedSha256);
        }
        finally
        {
            foreach ((Entry _, IncrementalHash hash) in active)
            {
                hash.Dispose();
            }

            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static void ReadFully(string path, SafeFileHandle handle, Span<byte> into, long offset)
    {
        int done = 0;
        while (done < into.Length)
        {
            int read = RandomAccess.Read(handle, into[done..], offset + done);
            if (read == 0)
            {
                throw Bad(path, "truncated");
            }

            done += read;
        }
    }

    private static SafeFileHandle OpenRead(string path) =>
        File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, FileOptions.None);

    private static bool HashMatches(byte[] hash, string expectedHex) =>
        hash.Length == SHA256.HashSizeInBytes && string.Equals(Convert.ToHexStringLower(hash), expectedHex, StringComparison.OrdinalIgnoreCase);

    private static InvalidDataException Bad(string path, string why) => new("Bad bundle file " + path + ": " + why + ".");

    private sealed class Entry
    {
        public Entry(long offset, long length, byte[] sha256)
        {
            Offset = offset;
            Length = length;
            Sha256 = sha256;
        }

        public long Offset { get; }

        public long Length { get; }

        public byte[] Sha256 { get; set; }
    }
}

using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.Text;
using Engine;

namespace Platform.Assets;

/// <summary>
/// The bundle file format: a header ("TARNBNDL", format 1, entry count), a table of (location, offset, length) and
/// the assets' bytes. Little-endian. Reading checks every declared length against the file before it trusts it.
/// Any thread; an open bundle only keeps its table and opens the file again for each read.
/// </summary>
public sealed class BundleFile
{
    /// <summary>Largest number of entries a bundle may declare.</summary>
    public const int MaxEntries = 1 << 20;

    private const int Format = 1;
    private static ReadOnlySpan<byte> Magic => "TARNBNDL"u8;

    private readonly Dictionary<string, (long Offset, long Length)> _entries;

    private BundleFile(string path, Dictionary<string, (long Offset, long Length)> entries)
    {
        Path = path;
        _entries = entries;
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
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        long length = stream.Length;
        var reader = new BinaryReader(stream, Encoding.UTF8, leaveOpen: true);
        try
        {
            if (length < 16)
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

            if (count < 0 || count > MaxEntries)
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

            return new BundleFile(path, entries);
        }
        catch (EndOfStreamException)
        {
            throw Bad(path, "truncated");
        }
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

        var bytes = new byte[entry.Length];
        using var stream = new FileStream(Path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        stream.Position = entry.Offset;
        stream.ReadExactly(bytes);
        return bytes;
    }

    private static InvalidDataException Bad(string path, string why) => new("Bad bundle file " + path + ": " + why + ".");
}

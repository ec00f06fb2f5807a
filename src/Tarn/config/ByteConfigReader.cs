using System;
using System.Collections.Generic;
using System.IO;
using System.Text;

/// <summary>
/// Field readers of the binary table format (little-endian numbers, strings with a 7-bit length prefix, counted
/// arrays and maps). Each consumes exactly one field. A declared count or length that the bytes left cannot hold fails
/// with an end-of-data error before anything is allocated. Main thread only.
/// </summary>
public static class ByteConfigReader
{
    private const int Int32Size = 4;
    private const int Float32Size = 4;

    // The smallest string is its one-byte length prefix.
    private const int MinStringSize = 1;

    /// <summary>A little-endian 32-bit integer.</summary>
    public static int GetInt32(BinaryReader br) => br.ReadInt32();

    /// <summary>A little-endian 64-bit integer.</summary>
    public static long GetInt64(BinaryReader br) => br.ReadInt64();

    /// <summary>A little-endian single-precision number.</summary>
    public static float GetFloat32(BinaryReader br) => br.ReadSingle();

    /// <summary>UTF-8 text after a 7-bit length prefix; invalid sequences decode to U+FFFD.</summary>
    public static string GetString(BinaryReader br)
    {
        int length = br.Read7BitEncodedInt();
        if (length < 0)
        {
            throw new FormatException("String length " + (uint)length + " is out of range.");
        }

        if (length == 0)
        {
            return string.Empty;
        }

        Stream stream = br.BaseStream;
        if (stream.CanSeek)
        {
            long left = stream.Length - stream.Position;
            if (length > left)
            {
                throw TooShort("String of " + length + " bytes", left);
            }

            if (stream is MemoryStream memory && memory.TryGetBuffer(out ArraySegment<byte> buffer))
            {
                int start = buffer.Offset + (int)memory.Position;
                string text = Encoding.UTF8.GetString(buffer.Array!, start, length);
                memory.Position += length;
                return text;
            }

            return Encoding.UTF8.GetString(ReadExactly(br, length));
        }

        return Encoding.UTF8.GetString(ReadInChunks(br, length));
    }

    /// <summary>A count followed by that many 32-bit integers.</summary>
    public static int[] GetInt32Array(BinaryReader br)
    {
        int count = ReadCount(br, Int32Size, "Int32 array");
        if (!br.BaseStream.CanSeek)
        {
            return ReadUnsized(br, count, static r => r.ReadInt32());
        }

        int[] result = new int[count];
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = br.ReadInt32();
        }

        return result;
    }

    /// <summary>A count followed by that many single-precision numbers.</summary>
    public static float[] GetFloat32Array(BinaryReader br)
    {
        int count = ReadCount(br, Float32Size, "Float32 array");
        if (!br.BaseStream.CanSeek)
        {
            return ReadUnsized(br, count, static r => r.ReadSingle());
        }

        float[] result = new float[count];
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = br.ReadSingle();
        }

        return result;
    }

    /// <summary>A count followed by that many length-prefixed strings.</summary>
    public static string[] GetStringArray(BinaryReader br)
    {
        int count = ReadCount(br, MinStringSize, "String array");
        if (!br.BaseStream.CanSeek)
        {
            return ReadUnsized(br, count, static r => GetString(r));
        }

        string[] result = new string[count];
        for (int i = 0; i < result.Length; i++)
        {
            result[i] = GetString(br);
        }

        return result;
    }

    /// <summary>Counted (key, value) pairs; a repeated key fails with a duplicate-key error.</summary>
    public static Dictionary<int, int> GetIntIntDic(BinaryReader br)
    {
        int count = ReadCount(br, Int32Size + Int32Size, "Int-int map");
        var result = new Dictionary<int, int>(Presize(br, count));
        for (int i = 0; i < count; i++)
        {
            int key = br.ReadInt32();
            result.Add(key, br.ReadInt32());
        }

        return result;
    }

    /// <summary>Counted (key, value) pairs; a repeated key fails with a duplicate-key error.</summary>
    public static Dictionary<int, float> GetIntFloatDic(BinaryReader br)
    {
        int count = ReadCount(br, Int32Size + Float32Size, "Int-float map");
        var result = new Dictionary<int, float>(Presize(br, count));
        for (int i = 0; i < count; i++)
        {
            int key = br.ReadInt32();
            result.Add(key, br.ReadSingle());
        }

        return result;
    }

    /// <summary>Counted (key, value) pairs; a repeated key fails with a duplicate-key error.</summary>
    public static Dictionary<int, string> GetIntStringDic(BinaryReader br)
    {
        int count = ReadCount(br, Int32Size + MinStringSize, "Int-string map");
        var result = new Dictionary<int, string>(Presize(br, count));
        for (int i = 0; i < count; i++)
        {
            int key = br.ReadInt32();
            result.Add(key, GetString(br));
        }

        return result;
    }

    /// <summary>Counted (key, value) pairs; a repeated key fails with a duplicate-key error.</summary>
    public static Dictionary<string, int> GetStringIntDic(BinaryReader br)
    {
        int count = ReadCount(br, MinStringSize + Int32Size, "String-int map");
        var result = new Dictionary<string, int>(Presize(br, count));
        for (int i = 0; i < count; i++)
        {
            string key = GetString(br);
            result.Add(key, br.ReadInt32());
        }

        return result;
    }

    /// <summary>A string naming a member of <typeparamref name="T"/> (case-sensitive) or its number.</summary>
    public static T GetEnum<T>(BinaryReader br)
        where T : struct, Enum
    {
        return Tarn.Config.DataRow.ParseEnum<T>(GetString(br));
    }

    /// <summary>A tagged big number, kept exactly as stored (not normalised).</summary>
    public static Tarn.BigNumber.BigNumber GetBigNumber(BinaryReader br)
    {
        var result = new Tarn.BigNumber.BigNumber();
        int tag = br.ReadInt32();
        if (tag == 2)
        {
            result.Value = br.ReadDouble();
            result.UnitId = br.ReadInt32();
        }
        else if (tag == 1)
        {
            result.Value = br.ReadDouble();
        }

        return result;
    }

    // Reads a count and checks it against the bytes left, so a hostile count cannot make us allocate.
    private static int ReadCount(BinaryReader br, int minItemSize, string what)
    {
        int count = br.ReadInt32();
        if (count < 0)
        {
            throw new EndOfStreamException(what + " count " + count + " is negative.");
        }

        Stream stream = br.BaseStream;
        if (stream.CanSeek)
        {
            long left = stream.Length - stream.Position;
            if ((long)count * minItemSize > left)
            {
                throw TooShort(what + " of " + count + " items", left);
            }
        }

        return count;
    }

    // A stream of unknown length cannot vouch for a count; the array grows with what actually arrives instead.
    private static T[] ReadUnsized<T>(BinaryReader br, int count, Func<BinaryReader, T> read)
    {
        var items = new List<T>(Math.Min(count, 1024));
        for (int i = 0; i < count; i++)
        {
            items.Add(read(br));
        }

        return items.ToArray();
    }

    private static int Presize(BinaryReader br, int count) => br.BaseStream.CanSeek ? count : Math.Min(count, 1024);

    private static EndOfStreamException TooShort(string what, long left) =>
        new(what + " needs more than the " + left + " bytes left.");

    private static byte[] ReadExactly(BinaryReader br, int length)
    {
        byte[] bytes = br.ReadBytes(length);
        if (bytes.Length < length)
        {
            throw TooShort("String of " + length + " bytes", bytes.Length);
        }

        return bytes;
    }

    // Without a length to check against, grow with what actually arrives.
    private static byte[] ReadInChunks(BinaryReader br, int length)
    {
        const int Chunk = 81920;
        using var collected = new MemoryStream();
        int left = length;
        while (left > 0)
        {
            byte[] part = br.ReadBytes(Math.Min(left, Chunk));
            if (part.Length == 0)
            {
                throw TooShort("String of " + length + " bytes", length - left);
            }

            collected.Write(part);
            left -= part.Length;
        }

        return collected.ToArray();
    }
}

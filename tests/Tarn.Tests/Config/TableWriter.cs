/*
 * Builds binary fixtures in memory for tests that read the table format. Methods that write return
 * the writer itself, so calls chain and the byte layout follows the order of the calls. The array
 * and map methods write an Int32 count and then pass each element to the scalar methods. Nothing
 * marks field names or types, so a reader has to ask for the same types in the same order. ToArray
 * takes the bytes out, and the static Reader methods wrap them in a BinaryReader with the same
 * UTF-8 encoding.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;

namespace Tarn.Tests.Config;

/// <summary>Writes the binary table format for fixtures: little-endian numbers, 7-bit string lengths, counted arrays and maps.</summary>
public sealed class TableWriter
{
    private readonly MemoryStream _stream = new();
    private readonly BinaryWriter _writer;

    public TableWriter()
    {
        _writer = new BinaryWriter(_stream, Encoding.UTF8);
    }

    public TableWriter Int32(int value)
    {
        _writer.Write(value);
        return this;
    }

    public TableWriter Int64(long value)
    {
        _writer.Write(value);
        return this;
    }

    public TableWriter Float32(float value)
    {
        _writer.Write(value);
        return this;
    }

    public TableWriter Double(double value)
    {
        _writer.Write(value);
        return this;
    }

    /// <summary>
    /// Writes the bytes as they are, with no count in front; a caller whose format needs a length
    /// writes it first with Int32.
    /// </summary>
    public TableWriter Bytes(params byte[] bytes)
    {
        _writer.Write(bytes);
        return this;
    }

    /// <summary>
    /// The prefix counts UTF-8 bytes, not characters, so a one-character string that encodes to
    /// three bytes gets the prefix 3.
    /// </summary>
    public TableWriter String(string value)
    {
        _writer.Write(value);
        return this;
    }

    /// <summary>
    /// Int32Array(7, 8) gives 12 bytes: the count 2, then 7, then 8, four bytes each. With no
    /// arguments only the count 0 is written.
    /// </summary>
    public TableWriter Int32Array(params int[] values)
    {
        Int32(values.Length);
        foreach (int v in values)
        {
            Int32(v);
        }

        return this;
    }

    public TableWriter Float32Array(params float[] values)
    {
        Int32(values.Length);
        foreach (float v in values)
        {
            Float32(v);
        }

        return this;
    }

    public TableWriter StringArray(params string[] values)
    {
        Int32(values.Length);
        foreach (string v in values)
        {
            String(v);
        }

        return this;
    }

    /// <summary>
    /// Pairs go out in argument order and are not checked, so a fixture can hold duplicate or
    /// unsorted keys.
    /// </summary>
    public TableWriter IntIntDic(params (int Key, int Value)[] pairs)
    {
        Int32(pairs.Length);
        foreach ((int key, int value) in pairs)
        {
            Int32(key).Int32(value);
        }

        return this;
    }

    public TableWriter IntFloatDic(params (int Key, float Value)[] pairs)
    {
        Int32(pairs.Length);
        foreach ((int key, float value) in pairs)
        {
            Int32(key).Float32(value);
        }

        return this;
    }

    public TableWriter IntStringDic(params (int Key, string Value)[] pairs)
    {
        Int32(pairs.Length);
        foreach ((int key, string value) in pairs)
        {
            Int32(key).String(value);
        }

        return this;
    }

    public TableWriter StringIntDic(params (string Key, int Value)[] pairs)
    {
        Int32(pairs.Length);
        foreach ((string key, int value) in pairs)
        {
            String(key).Int32(value);
        }

        return this;
    }

    /// <summary>Tag 2: mantissa and unit.</summary>
    public TableWriter BigNumber(double value, int unit) => Int32(2).Double(value).Int32(unit);

    /// <summary>Tag 1: mantissa only, unit 0.</summary>
    public TableWriter BigNumber(double value) => Int32(1).Double(value);

    /// <summary>
    /// The stream stays open and its content is copied, so more can be written afterwards without
    /// changing an array already taken.
    /// </summary>
    public byte[] ToArray()
    {
        _writer.Flush();
        return _stream.ToArray();
    }

    /// <summary>
    /// The stream reads straight from the given array and cannot be written to.
    /// </summary>
    public static BinaryReader Reader(byte[] bytes) =>
        new(new MemoryStream(bytes, 0, bytes.Length, writable: false, publiclyVisible: true), Encoding.UTF8);

    public static BinaryReader Reader(TableWriter writer) => Reader(writer.ToArray());
}

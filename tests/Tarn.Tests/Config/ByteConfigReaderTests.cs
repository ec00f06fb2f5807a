/*
 * Pins down the binary format that ByteConfigReader decodes: length-prefixed strings, counted
 * arrays and maps, enums stored as text, and tagged big numbers. Most tests build their input with
 * TableWriter or from literal bytes, read it back, and check the stream position as well as the
 * value, because a reader that takes one byte too many would shift the fields after it. The rest
 * feed short, oversized or contradictory input and fix the exception type expected for it.
 * ForwardOnlyStream repeats some of this on a stream without a length.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using Xunit;

namespace Tarn.Tests.Config;

public sealed class ByteConfigReaderTests
{
    private static BinaryReader Bytes(params byte[] bytes) => TableWriter.Reader(bytes);

    /// <summary>
    /// The prefix counts bytes, not characters: é has prefix 2 and decodes to one character. A byte
    /// that is not valid UTF-8 becomes U+FFFD and does not fail the read.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x00 }, "")]
    [InlineData(new byte[] { 0x03, (byte)'a', (byte)'b', (byte)'c' }, "abc")]
    [InlineData(new byte[] { 0x02, 0xC3, 0xA9 }, "é")]
    [InlineData(new byte[] { 0x02, 0xFF, (byte)'x' }, "\uFFFDx")]
    public void GetString_ReadsByteCountedUtf8(byte[] bytes, string expected)
    {
        using BinaryReader reader = Bytes(bytes);

        Assert.Equal(expected, ByteConfigReader.GetString(reader));
        Assert.Equal(bytes.Length, reader.BaseStream.Position);
    }

    [Fact]
    public void GetString_TwoBytePrefixAnnouncesTwoHundredBytes()
    {
        // The prefix holds seven bits per byte, lowest first, and the high bit means that more
        // follow: 0xC8 gives 72 and 0x01 adds 128, which makes 200. The trailing 7 shows that
        // reading stops right after the text.
        byte[] bytes = new byte[] { 0xC8, 0x01 }.Concat(Enumerable.Repeat((byte)'z', 200)).Append((byte)7).ToArray();
        using BinaryReader reader = Bytes(bytes);

        Assert.Equal(new string('z', 200), ByteConfigReader.GetString(reader));
        Assert.Equal(7, reader.ReadByte());
    }

    /// <summary>
    /// A prefix has at most five bytes and must fit an int. With 0x0F as its fifth byte the value
    /// passes int.MaxValue and is a format error; with 0x07 it is exactly int.MaxValue, a legal
    /// length that then runs out of data.
    /// </summary>
    public static TheoryData<string, byte[], Type> BadStrings => new()
    {
        { "six-byte prefix", new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01 }, typeof(FormatException) },
        { "prefix above int range", new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x0F }, typeof(FormatException) },
        { "prefix cut short", new byte[] { 0x80 }, typeof(EndOfStreamException) },
        { "nothing at all", Array.Empty<byte>(), typeof(EndOfStreamException) },
        { "fewer bytes than announced", new byte[] { 0x05, (byte)'a', (byte)'b' }, typeof(EndOfStreamException) },
        { "huge length, few bytes", new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x07, (byte)'a' }, typeof(EndOfStreamException) },
    };

    [Theory]
    [MemberData(nameof(BadStrings))]
    public void GetString_BadPrefixOrShortData_Fails(string name, byte[] bytes, Type error)
    {
        using BinaryReader reader = Bytes(bytes);

        Exception ex = Assert.ThrowsAny<Exception>(() => ByteConfigReader.GetString(reader));
        // The type is compared exactly, so a derived exception does not pass, and the case name
        // goes into the failure message.
        Assert.True(error == ex.GetType(), name + ": " + ex.GetType().Name);
    }

    [Fact]
    public void EveryReader_ConsumesExactlyItsField()
    {
        // The fields are written in the same order as they are read below, so one reader taking
        // too much or too little upsets those after it.
        TableWriter writer = new TableWriter()
            .Int32(-7).Int64(long.MinValue).Float32(1.25f).String("名字")
            .Int32Array(1, 2, 3).Float32Array(0.5f).StringArray("a", string.Empty, "c")
            .IntIntDic((1, 10), (2, 20)).IntFloatDic((3, 1.5f)).IntStringDic((4, "d")).StringIntDic(("e", 5))
            .String("Second").String("1")
            .Int32(0).BigNumber(1500).BigNumber(2.5, -3).Int32(99)
            .Int32(0x7AB1E);
        using BinaryReader r = TableWriter.Reader(writer);

        Assert.Equal(-7, ByteConfigReader.GetInt32(r));
        Assert.Equal(long.MinValue, ByteConfigReader.GetInt64(r));
        Assert.Equal(1.25f, ByteConfigReader.GetFloat32(r));
        Assert.Equal("名字", ByteConfigReader.GetString(r));
        Assert.Equal(new[] { 1, 2, 3 }, ByteConfigReader.GetInt32Array(r));
        Assert.Equal(new[] { 0.5f }, ByteConfigReader.GetFloat32Array(r));
        Assert.Equal(new[] { "a", string.Empty, "c" }, ByteConfigReader.GetStringArray(r));
        Assert.Equal(new Dictionary<int, int> { [1] = 10, [2] = 20 }, ByteConfigReader.GetIntIntDic(r));
        Assert.Equal(new Dictionary<int, float> { [3] = 1.5f }, ByteConfigReader.GetIntFloatDic(r));
        Assert.Equal(new Dictionary<int, string> { [4] = "d" }, ByteConfigReader.GetIntStringDic(r));
        Assert.Equal(new Dictionary<string, int> { ["e"] = 5 }, ByteConfigReader.GetStringIntDic(r));
        Assert.Equal(Rank.Second, ByteConfigReader.GetEnum<Rank>(r));
        // Enum text may be a number as well as a name: "1" gives First.
        Assert.Equal(Rank.First, ByteConfigReader.GetEnum<Rank>(r));

        // The size of a big number depends on its leading four-byte tag: zero is the tag alone, 4
        // bytes; a plain value adds a double, 12 bytes; a value with a unit adds another int, 16
        // bytes.
        long before = r.BaseStream.Position;
        Tarn.BigNumber.BigNumber zero = ByteConfigReader.GetBigNumber(r);
        Assert.Equal(4, r.BaseStream.Position - before);
        Assert.Equal((0.0, 0), (zero.Value, zero.UnitId));

        before = r.BaseStream.Position;
        Tarn.BigNumber.BigNumber plain = ByteConfigReader.GetBigNumber(r);
        Assert.Equal(12, r.BaseStream.Position - before);
        Assert.Equal((1500.0, 0), (plain.Value, plain.UnitId));

        before = r.BaseStream.Position;
        Tarn.BigNumber.BigNumber withUnit = ByteConfigReader.GetBigNumber(r);
        Assert.Equal(16, r.BaseStream.Position - before);
        Assert.Equal((2.5, -3), (withUnit.Value, withUnit.UnitId));

        // An unknown tag reads no payload: the next four bytes are the following field.
        Assert.Equal((0.0, 0), (ByteConfigReader.GetBigNumber(r).Value, 0));
        Assert.Equal(0x7AB1E, ByteConfigReader.GetInt32(r));
        Assert.Equal(r.BaseStream.Length, r.BaseStream.Position);
    }

    /// <summary>
    /// Eight zero bytes are two counts of zero, so each read takes four bytes and returns an empty
    /// container, not null.
    /// </summary>
    [Fact]
    public void ZeroCounts_GiveFreshEmptyContainers_AfterFourBytes()
    {
        using BinaryReader r = Bytes(new byte[8]);

        int[] first = ByteConfigReader.GetInt32Array(r);
        Assert.Equal(4, r.BaseStream.Position);
        Dictionary<int, int> map = ByteConfigReader.GetIntIntDic(r);

        Assert.Empty(first);
        Assert.Empty(map);
        Assert.Equal(8, r.BaseStream.Position);
    }

    public static TheoryData<string, Func<BinaryReader, object>> CountedReaders => new()
    {
        { "int array", r => ByteConfigReader.GetInt32Array(r) },
        { "float array", r => ByteConfigReader.GetFloat32Array(r) },
        { "string array", r => ByteConfigReader.GetStringArray(r) },
        { "int-int map", r => ByteConfigReader.GetIntIntDic(r) },
        { "int-float map", r => ByteConfigReader.GetIntFloatDic(r) },
        { "int-string map", r => ByteConfigReader.GetIntStringDic(r) },
        { "string-int map", r => ByteConfigReader.GetStringIntDic(r) },
    };

    [Theory]
    [MemberData(nameof(CountedReaders))]
    public void HostileCounts_FailAsEndOfData(string name, Func<BinaryReader, object> read)
    {
        // Negative counts must fail in the same way as counts that are too large, and a huge one
        // must not surface as an overflow or out-of-memory error.
        foreach (int count in new[] { -1, int.MinValue, int.MaxValue, 1_000_000, 9 })
        {
            // Nine items never fit in the eight bytes that follow the count, whatever their kind.
            using BinaryReader reader = TableWriter.Reader(new TableWriter().Int32(count).Int32(1).Int32(2));

            Exception ex = Assert.ThrowsAny<Exception>(() => read(reader));
            Assert.True(ex is EndOfStreamException, name + " with count " + count + ": " + ex.GetType().Name);
        }
    }

    [Theory]
    [MemberData(nameof(CountedReaders))]
    public void CountsOverAStreamOfUnknownLength_StillFailAsEndOfData(string name, Func<BinaryReader, object> read)
    {
        // The stream cannot say how much is left, so the count cannot be checked against it
        // beforehand. The failure has to come from running out of data, without first reserving
        // room for int.MaxValue items.
        byte[] hostile = new TableWriter().Int32(int.MaxValue).Int32(1).Int32(2).ToArray();
        using var reader = new BinaryReader(new ForwardOnlyStream(hostile), Encoding.UTF8);

        Exception ex = Assert.ThrowsAny<Exception>(() => read(reader));
        Assert.True(ex is EndOfStreamException, name + ": " + ex.GetType().Name);
    }

    [Fact]
    public void StreamOfUnknownLength_DecodesNormally()
    {
        byte[] bytes = new TableWriter().Int32Array(4, 5).StringArray("x", "yz").ToArray();
        using var reader = new BinaryReader(new ForwardOnlyStream(bytes), Encoding.UTF8);

        Assert.Equal(new[] { 4, 5 }, ByteConfigReader.GetInt32Array(reader));
        Assert.Equal(new[] { "x", "yz" }, ByteConfigReader.GetStringArray(reader));
    }

    [Fact]
    public void MapWithARepeatedKey_FailsOnTheSecondPair()
    {
        using BinaryReader reader = TableWriter.Reader(new TableWriter().IntIntDic((1, 5), (1, 6)));

        Assert.Throws<ArgumentException>(() => ByteConfigReader.GetIntIntDic(reader));
        // The position is at the end, so the second pair was read in full before its key was
        // refused.
        Assert.Equal(reader.BaseStream.Length, reader.BaseStream.Position);
    }

    /// <summary>
    /// Names are case-sensitive: "second" does not match Second.
    /// </summary>
    [Fact]
    public void Enum_UnknownName_Fails()
    {
        using BinaryReader reader = TableWriter.Reader(new TableWriter().String("second"));

        Assert.Throws<ArgumentException>(() => ByteConfigReader.GetEnum<Rank>(reader));
    }

    /// <summary>
    /// Enum.Parse on its own accepts a list of names and combines their values, here 1 and 2 into
    /// 3, which is no member of Rank. The reader has to refuse such text.
    /// </summary>
    [Theory]
    [InlineData("First,Second")]
    [InlineData("Second, First")]
    [InlineData("1,2")]
    public void Enum_ACommaList_Fails(string text)
    {
        using BinaryReader reader = TableWriter.Reader(new TableWriter().String(text));

        Assert.Throws<ArgumentException>(() => ByteConfigReader.GetEnum<Rank>(reader));
    }

    /// <summary>
    /// Each case stops one byte short: 3 of the 4 tag bytes, 11 of the 12 bytes of a plain value,
    /// and 15 of the 16 bytes of a value with a unit.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 0, 0 })]
    [InlineData(new byte[] { 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    [InlineData(new byte[] { 2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    public void TruncatedFields_FailAsEndOfData(byte[] bytes)
    {
        using BinaryReader reader = Bytes(bytes);

        Assert.Throws<EndOfStreamException>(() => ByteConfigReader.GetBigNumber(reader));
    }

    private enum Rank
    {
        First = 1,
        Second = 2,
    }

    // A stream that cannot seek or tell its length, as a network stream would.
    private sealed class ForwardOnlyStream : Stream
    {
        private readonly MemoryStream _inner;

        public ForwardOnlyStream(byte[] bytes) => _inner = new MemoryStream(bytes);

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        /// <summary>
        /// Length and Position throw, so a reader that asks for them without looking at CanSeek
        /// fails its test.
        /// </summary>
        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        /// <summary>
        /// At the end of the data this returns 0, the only sign of the end that a caller of this
        /// stream gets.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => _inner.Read(buffer, offset, count);

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}

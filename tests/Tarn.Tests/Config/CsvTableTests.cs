/*
 * Pins down how CSV text becomes a DataTable and how DataRow getters convert its cells.
 * CSVService.LoadTables takes the first line as the header and the others as rows, and each row
 * refers to the table's header list to find a cell by name. The first tests cover splitting,
 * headers and row positions; the later ones mostly use the Row helper to parse a single line and
 * then call typed getters on it. Tests that expect log lines open a ConfigTestWorld first, since
 * it does the recording.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Threading;
using Engine;
using Tarn.Config;
using Xunit;

namespace Tarn.Tests.Config;

public sealed class CsvTableTests
{
    private static readonly string[] s_noCells = Array.Empty<string>();

    /// <summary>
    /// Each entry is a label for failure messages, the text, the expected header and the expected
    /// rows. Empty lines vanish, but a line holding only CR, spaces or TABs survives as a row with
    /// zero cells, so it still counts in row positions. A quote only switches quoting on or off and
    /// is never kept, which is why "x""y" gives xy and ab"c,d"e gives abc,de. Cells are trimmed
    /// even when the spaces were inside quotes.
    /// </summary>
    public static TheoryData<string, string, string[], string[][]> Parses => new()
    {
        { "plain lines", "id,name\n1,Bob\n", new[] { "id", "name" }, new[] { new[] { "1", "Bob" } } },
        { "CR LF line ends", "id,name\r\n1,Bob\r\n", new[] { "id", "name" }, new[] { new[] { "1", "Bob" } } },
        { "no final line feed", "a\nx", new[] { "a" }, new[] { new[] { "x" } } },
        { "empty lines dropped", "a\n\n\nx\n\n", new[] { "a" }, new[] { new[] { "x" } } },
        { "CR-only line is a row without cells", "a\n1\n\r\n2\n", new[] { "a" }, new[] { new[] { "1" }, s_noCells, new[] { "2" } } },
        { "blank line of spaces and TABs is a row without cells", "a\n \t \n2", new[] { "a" }, new[] { s_noCells, new[] { "2" } } },
        { "BOM stays in the first header name", "\uFEFFid,name\n1,a", new[] { "\uFEFFid", "name" }, new[] { new[] { "1", "a" } } },
        { "quoted comma", "h\n\"a,b\",c", new[] { "h" }, new[] { new[] { "a,b", "c" } } },
        { "doubled quote yields nothing", "h\n\"x\"\"y\"", new[] { "h" }, new[] { new[] { "xy" } } },
        { "TAB outside quotes dropped", "h\na\tb", new[] { "h" }, new[] { new[] { "ab" } } },
        { "TAB inside quotes kept", "h\n\"a\tb\",c", new[] { "h" }, new[] { new[] { "a\tb", "c" } } },
        { "spaces inside quotes at the ends trimmed", "h\n\" a \"", new[] { "h" }, new[] { new[] { "a" } } },
        { "inner spaces kept", "h\n  a b  ,c", new[] { "h" }, new[] { new[] { "a b", "c" } } },
        { "trailing comma gives an empty last cell", "h\na,", new[] { "h" }, new[] { new[] { "a", string.Empty } } },
        { "lone comma gives two empty cells", "h\n,", new[] { "h" }, new[] { new[] { string.Empty, string.Empty } } },
        { "unterminated quote keeps the rest of the line", "h\n\"abc,d\te", new[] { "h" }, new[] { new[] { "abc,d\te" } } },
        { "line ends trimmed of CR, space and TAB", "h\n\t 1 , 2 \r", new[] { "h" }, new[] { new[] { "1", "2" } } },
        { "rows keep their own widths", "a,b\n1\n1,2,3", new[] { "a", "b" }, new[] { new[] { "1" }, new[] { "1", "2", "3" } } },
        { "literal backslash-n is no line break", "h\nx\\ny", new[] { "h" }, new[] { new[] { "x\\ny" } } },
        { "look-alike cells stay apart", "h\nabxc,aaxc\naaxc,abxc\n\"abxc\",ab\txc", new[] { "h" }, new[] { new[] { "abxc", "aaxc" }, new[] { "aaxc", "abxc" }, new[] { "abxc", "abxc" } } },
        { "quoted cells with spaces around", "h\n  \"a b\" ,\"c\",  \" d\"", new[] { "h" }, new[] { new[] { "a b", "c", "d" } } },
        { "empty quoted cells", "h\n\"\",x,\"\"", new[] { "h" }, new[] { new[] { string.Empty, "x", string.Empty } } },
        { "quoted cell then trailing comma", "h\n\"a\",", new[] { "h" }, new[] { new[] { "a", string.Empty } } },
        { "quote in the middle of a cell", "h\nab\"c,d\"e,f", new[] { "h" }, new[] { new[] { "abc,de", "f" } } },
        { "empty text", string.Empty, s_noCells, Array.Empty<string[]>() },
        { "only line feeds", "\n\n", s_noCells, Array.Empty<string[]>() },
    };

    [Theory]
    [MemberData(nameof(Parses))]
    public void LoadTables_SplitsLinesAndCells(string name, string text, string[] header, string[][] rows)
    {
        DataTable table = CSVService.LoadTables(text);

        Assert.True(header.SequenceEqual(table._fileds), name + ": header " + string.Join("|", table._fileds));
        Assert.Equal(rows.Length, table.getRowCount());
        for (int i = 0; i < rows.Length; i++)
        {
            DataRow row = table.getDataRow(i);
            Assert.True(rows[i].SequenceEqual(row._values), name + ": row " + i + " " + string.Join("|", row._values));
            // Rows share the header list by reference rather than holding a copy.
            Assert.Same(table._fileds, row._fields);
        }
    }

    /// <summary>
    /// Row 499 has the unique label l499, while row 500 has l3, because 500 % 7 is 3. Checking all
    /// 1000 rows shows that a cell's text stays right both while values are new and once they
    /// repeat.
    /// </summary>
    [Fact]
    public void LongTables_KeepEveryCell_WhetherColumnsRepeatOrNot()
    {
        var text = new System.Text.StringBuilder("id,kind,label\n");
        for (int i = 0; i < 1000; i++)
        {
            // Labels are unique at first and repeat later; kinds repeat throughout.
            string label = i < 500 ? "l" + i : "l" + (i % 7);
            text.Append(i).Append(",k").Append(i % 3).Append(",\"").Append(label).Append("\"\n");
        }

        DataTable table = CSVService.LoadTables(text.ToString());

        Assert.Equal(1000, table.getRowCount());
        for (int i = 0; i < 1000; i++)
        {
            DataRow row = table.getDataRow(i);
            Assert.Equal(i, row.GetInt32("id"));
            Assert.Equal("k" + (i % 3), row.GetString("kind"));
            Assert.Equal(i < 500 ? "l" + i : "l" + (i % 7), row.GetString("label"));
        }
    }

    [Fact]
    public void UnterminatedQuote_LogsFormatError()
    {
        using var world = new ConfigTestWorld();

        CSVService.LoadTables("h\n\"abc\n\"ok\"");

        // One line for two data lines: the open quote ends with its own line, so "ok" on the next
        // line parses normally. It is logged at the plain Log level, not as an Error.
        Assert.Equal(new[] { "csv line format error" }, world.Texts(LogType.Log));
    }

    [Fact]
    public void Header_LookupAndRowPositions()
    {
        DataTable table = CSVService.LoadTables("\uFEFFid,x,x\n1,2,3\n");

        // The byte order mark belongs to the first header name, so a lookup of plain id misses
        // while the name with the mark finds column 0.
        Assert.Equal(-1, table.filedIndex("id"));
        Assert.Equal(0, table.filedIndex("\uFEFFid"));
        // Of two columns with the same name the first wins, so GetString("x") below reads 2 and
        // never 3. Case matters, as the lookup of X shows.
        Assert.Equal(1, table.filedIndex("x"));
        Assert.Equal(-1, table.filedIndex("X"));
        Assert.Equal("2", table.getDataRow(0).GetString("x"));
        Assert.Throws<ArgumentOutOfRangeException>(() => table.getDataRow(table.getRowCount()));
        Assert.Throws<ArgumentOutOfRangeException>(() => table.getDataRow(-1));
    }

    [Fact]
    public void SetFileds_DoesNotReachRowsAlreadyInserted()
    {
        DataTable table = CSVService.LoadTables("a\n1");
        List<string> original = table._fileds;

        // This replaces the table's list instead of editing it, so rows inserted earlier go on
        // resolving names against the old header.
        table.setFileds(new List<string> { "b" });
        var later = new DataRow();
        // Inserting is what gives a row its header: the new DataRow takes the list the table holds
        // at that moment.
        table.insertRow(later);

        Assert.Same(original, table.getDataRow(0)._fields);
        Assert.Same(table._fileds, later._fields);
    }

    /// <summary>
    /// The cells go through the real parser, so text with a comma in it must be quoted. An empty
    /// cells string makes no row at all, and the lookup of row 0 then fails; tests of an empty cell
    /// therefore put another column beside it.
    /// </summary>
    private static DataRow Row(string header, string cells) => CSVService.LoadTables(header + "\n" + cells).getDataRow(0);

    /// <summary>
    /// The cell is compared as text with "0", not parsed: 00 and false both count as true, and so
    /// does an empty cell.
    /// </summary>
    [Theory]
    [InlineData("0", false)]
    [InlineData("", true)]
    [InlineData("00", true)]
    [InlineData("false", true)]
    [InlineData("1", true)]
    public void GetBool_IsFalseOnlyForZero(string cell, bool expected)
    {
        DataRow row = Row("a,b", "\"" + cell + "\",x");

        Assert.Equal(expected, row.GetBool("a"));
        Assert.Equal(expected, row.GetBool(0));
    }

    /// <summary>
    /// After logging, a missing column acts like an empty cell. That makes GetBool true, because
    /// empty text is not "0", and makes arrays and maps empty, while the number getters throw
    /// because there is nothing to parse.
    /// </summary>
    [Fact]
    public void MissingColumn_LogsAndFallsBackPerGetter()
    {
        using var world = new ConfigTestWorld();
        DataRow row = Row("a", "1");

        Assert.Equal(string.Empty, row.GetString("nope"));
        Assert.Equal(string.Empty, row.GetKeyString("nope"));
        Assert.True(row.GetBool("nope"));
        Assert.Empty(row.GetStringArray("nope"));
        Assert.Empty(row.GetInt32Array("nope"));
        Assert.Empty(row.GetIntIntDic("nope"));
        Assert.Empty(row.GetStringIntDic("nope"));
        Assert.Throws<FormatException>(() => row.GetInt32("nope"));
        Assert.Throws<FormatException>(() => row.GetFloat32("nope"));
        Assert.Throws<IndexOutOfRangeException>(() => row.GetBigNumber("nope"));

        Assert.All(world.Texts(LogType.Log), line => Assert.Equal("can not find filed: nope", line));
        // Ten getters are called above, so each logs the missing name exactly once, including
        // those that go on to throw.
        Assert.Equal(10, world.Texts(LogType.Log).Count());
    }

    /// <summary>
    /// Column b exists in the header but this row has only one cell. That is an error, unlike an
    /// unknown name, which falls back to an empty value.
    /// </summary>
    [Fact]
    public void ShortRowOrPositionPastTheCells_FailsOutOfRange()
    {
        DataRow row = Row("a,b", "1");

        Assert.Throws<ArgumentOutOfRangeException>(() => row.GetString("b"));
        Assert.Throws<ArgumentOutOfRangeException>(() => row.GetInt32(1));
    }

    [Fact]
    public void GetString_ByName_TurnsLineMarkersIntoLineFeeds()
    {
        // In this C# literal \\n is a backslash followed by n, not a line feed, so the row stays
        // on one line until a getter converts the marker.
        DataRow row = Row("t,n", "x\\ny<br>z,\"1:a\\nb|2:c<br>d\"");

        Assert.Equal("x\ny\nz", row.GetString("t"));
        // GetKeyString and access by position return the raw text; only GetString by name, and the
        // string values of a map, have both markers converted.
        Assert.Equal("x\\ny<br>z", row.GetKeyString("t"));
        Assert.Equal("x\\ny<br>z", row.GetString(0));
        Assert.Equal(new Dictionary<int, string> { [1] = "a\nb", [2] = "c\nd" }, row.GetIntStringDic("n"));
    }

    [Fact]
    public void Numbers_ParseInTheInvariantCulture()
    {
        CultureInfo previous = Thread.CurrentThread.CurrentCulture;
        // German uses a comma for decimals and a dot for groups, so a getter that followed the
        // thread's culture would misread 1.5.
        Thread.CurrentThread.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            DataRow row = Row("f,g,i,a", "1.5,\"1,000.25\", -42 ,\"0.5|2.25\"");

            Assert.Equal(1.5f, row.GetFloat32("f"));
            Assert.Equal(1.5, row.GetFloat64("f"));
            Assert.Equal(1.5, row.GetDouble(0));
            Assert.Equal(1000.25, row.GetFloat64("g"));
            Assert.Equal(-42, row.GetInt32("i"));
            Assert.Equal(-42L, row.GetInt64(2));
            Assert.Equal(new[] { 0.5f, 2.25f }, row.GetFloat32Array("a"));
            Assert.Equal(1.5, row.GetBigNumber("f").Value);
        }
        finally
        {
            // The culture belongs to the thread, which other tests may use later, so it is put
            // back even when an assertion fails.
            Thread.CurrentThread.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// Range and format errors are kept apart. GetInt8 is unsigned, so both 256 and -1 overflow.
    /// 1e40 is beyond the largest float, about 3.4e38, and fails GetBigNumber too because that
    /// reads its value as a float. One bad element fails a whole array.
    /// </summary>
    public static TheoryData<string, Func<DataRow, object>, Type> NumberFailures => new()
    {
        { "256", r => r.GetInt8("v"), typeof(OverflowException) },
        { "-1", r => r.GetInt8("v"), typeof(OverflowException) },
        { "40000", r => r.GetInt16("v"), typeof(OverflowException) },
        { "2147483648", r => r.GetInt32("v"), typeof(OverflowException) },
        { "1.5", r => r.GetInt32("v"), typeof(FormatException) },
        { "abc", r => r.GetInt64("v"), typeof(FormatException) },
        { "1e40", r => r.GetFloat32("v"), typeof(OverflowException) },
        { "1e400", r => r.GetFloat64("v"), typeof(OverflowException) },
        { "1e40", r => r.GetBigNumber("v"), typeof(OverflowException) },
        { "1|x", r => r.GetInt32Array("v"), typeof(FormatException) },
        { "1|300", r => r.GetInt8Array("v"), typeof(OverflowException) },
    };

    [Theory]
    [MemberData(nameof(NumberFailures))]
    public void Numbers_MalformedOrOutOfRange_Fail(string cell, Func<DataRow, object> read, Type error)
    {
        DataRow row = Row("v", cell);

        Exception ex = Assert.ThrowsAny<Exception>(() => read(row));
        // ThrowsAny accepts whatever is thrown; IsType then demands exactly the listed type, not a
        // subclass.
        Assert.IsType(error, ex);
    }

    [Fact]
    public void Numbers_InRange()
    {
        DataRow row = Row("v,w,x", "255,-32768,Infinity");

        Assert.Equal((byte)255, row.GetInt8("v"));
        Assert.Equal(short.MinValue, row.GetInt16("w"));
        // The word Infinity is accepted, while a finite number too large for a float, such as
        // 1e40, is an overflow.
        Assert.True(float.IsPositiveInfinity(row.GetFloat32("x")));
    }

    [Fact]
    public void Arrays_SplitOnAWholeSeparatorAndDropEmptyPieces()
    {
        DataRow row = Row("a,b,c,d", "a||b,,1|2|3,1::2::::3");

        Assert.Equal(new[] { "a", "b" }, row.GetStringArray("a"));
        Assert.Empty(row.GetStringArray("b"));
        Assert.Equal(new[] { 1, 2, 3 }, row.GetInt32Array("c"));
        Assert.Equal(new short[] { 1, 2, 3 }, row.GetInt16Array("c"));
        Assert.Equal(new byte[] { 1, 2, 3 }, row.GetInt8Array("c"));
        Assert.Equal(new[] { 1, 2, 3 }, row.GetInt32Array(3, "::"));
        // The separator is matched as a whole string: the ab in 1ab2 stays, and the empty piece
        // between the two adjoining ba is dropped. Splitting on the single letters would give 1, 2
        // and 3.
        Assert.Equal(new[] { "1ab2", "3" }, Row("v", "1ab2baba3").GetStringArray("v", "ba"));
    }

    [Fact]
    public void Maps_FirstKeyWins_AndEveryValueIsStillConverted()
    {
        DataRow row = Row("a,b,c,d,e,f,g", "1:10|2:20|1:30,1,1:a:b,x:1|y:2|x:3,1:10|1:bad,1:0.5|2:1e3,1:");

        Assert.Equal(new Dictionary<int, int> { [1] = 10, [2] = 20 }, row.GetIntIntDic("a"));
        // The cell 1 has no colon and so no value part, which fails instead of being skipped.
        Assert.Throws<ArgumentOutOfRangeException>(() => row.GetIntIntDic("b"));
        Assert.Equal(new Dictionary<int, string> { [1] = "a" }, row.GetIntStringDic("c"));
        Assert.Equal(new Dictionary<string, int> { ["x"] = 1, ["y"] = 2 }, row.GetStringIntDic("d"));
        // In 1:10|1:bad the second value would be discarded as a repeat of key 1, yet it is
        // converted first, so malformed text fails even there.
        Assert.Throws<FormatException>(() => row.GetIntIntDic("e"));
        Assert.Equal(new Dictionary<int, float> { [1] = 0.5f, [2] = 1000f }, row.GetIntFloatDic("f"));
        // An empty value after the colon is kept as an empty string, and pieces past the second,
        // as in 1:a:b, are ignored.
        Assert.Equal(new Dictionary<int, string> { [1] = string.Empty }, row.GetIntStringDic("g"));
    }

    private enum Colour
    {
        Red = 1,
        Green = 2,
    }

    [Fact]
    public void GetEnum_ByCaseSensitiveNameOrNumber()
    {
        DataRow row = Row("a,b,c", "Green,1,green");

        Assert.Equal(Colour.Green, row.GetEnum<Colour>("a"));
        Assert.Equal(Colour.Red, row.GetEnum<Colour>("b"));
        Assert.Throws<ArgumentException>(() => row.GetEnum<Colour>("c"));
    }

    /// <summary>
    /// Enum.Parse by itself accepts comma lists and combines them, so Red,Green would become 3,
    /// which is no member. The getter has to refuse such a list. The quotes keep the comma inside
    /// one cell.
    /// </summary>
    [Theory]
    [InlineData("\"Red,Green\"")]
    [InlineData("\"Green, Red\"")]
    [InlineData("\"1,2\"")]
    public void GetEnum_ACommaListNamesNoMemberAndFails(string cell)
    {
        DataRow row = Row("a", cell);

        Assert.Throws<ArgumentException>(() => row.GetEnum<Colour>("a"));
    }

    /// <summary>
    /// A cell is value:unit, with unit 0 when none is given. Normalising moves the value by
    /// thousands: 2500:1 becomes 2.5 at unit 2, and 0.5 becomes 500 at unit -1. Empty pieces are
    /// dropped before reading, so ::3 is the value 3, and a third piece is ignored.
    /// </summary>
    [Theory]
    [InlineData("5", 5, 0)]
    [InlineData("1.5:2", 1.5, 2)]
    [InlineData("2500:1", 2.5, 2)]
    [InlineData("0.5", 500, -1)]
    [InlineData("7:1:9", 7, 1)]
    [InlineData("::3", 3, 0)]
    public void GetBigNumber_ReadsValueAndUnitAndNormalises(string cell, double value, int unit)
    {
        Tarn.BigNumber.BigNumber n = Row("v", cell).GetBigNumber("v");

        Assert.Equal(value, n.Value, 1e-4);
        Assert.Equal(unit, n.UnitId);
    }

    [Fact]
    public void GetBigNumber_ReadsInSinglePrecision_AndFailsOnEmpty()
    {
        DataRow row = Row("v,e", "0.1,");

        // 0.1 as a float is about 0.1000000015, so the value scaled by 1000 differs from 100 by
        // roughly 1.5e-6. The 1e-9 tolerance is tight enough to tell that from a double parse.
        Assert.Equal((double)0.1f * 1000, row.GetBigNumber("v").Value, 1e-9);
        Assert.Throws<IndexOutOfRangeException>(() => row.GetBigNumber("e"));
    }
}

using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using CsvHelper;
using nietras.SeparatedValues;
using Tarn.Config;

namespace Benchmarks;

/// <summary>
/// A table text of 50 or 200 MB, already in memory, parsed into rows of string cells (header apart). The baseline is
/// <c>CSVService.LoadTables</c>, which builds a <c>DataTable</c> of <c>DataRow</c>s (each row a list of its cells)
/// and shares one string per repeated short cell. Sep and CsvHelper read the same text, with quotes removed, in two
/// shapes. Into a list of <c>string[]</c> rows, a lighter result than a table (one object per row where a table row
/// holds three): as they come (a new string per cell), and each with its own string pooling switched on, the advantage
/// our parser has. And, pooled, into the same <c>DataTable</c> as the baseline, the work a loader built on them would
/// do: the header list set once, the row list sized from the line count as ours is, and each row's cells put straight
/// into an exactly sized list of a <c>DataRow</c>. Setup checks that every reader gives the same rows and cells.
/// </summary>
[MemoryDiagnoser]
public class ConfigCsvLoadBenchmark
{
    private string _text = string.Empty;

    [Params(50, 200)]
    public int Megabytes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _text = MakeTable(Megabytes * 1024 * 1024);
        string sample = MakeTable(1024 * 1024);
        DataTable loaded = CSVService.LoadTables(sample);
        List<string[]> expected = Rows(loaded);
        Check(expected, ReadWithSep(sample, pooled: false), "Sep");
        Check(expected, ReadWithSep(sample, pooled: true), "SepPooled");
        Check(expected, ReadWithCsvHelper(sample, pooled: false), "CsvHelper");
        Check(expected, ReadWithCsvHelper(sample, pooled: true), "CsvHelperPooled");
        CheckTable(loaded, SepIntoTable(sample), "SepPooledIntoTable");
        CheckTable(loaded, CsvHelperIntoTable(sample), "CsvHelperPooledIntoTable");
    }

    [Benchmark(Baseline = true)]
    public int CsvServiceLoadTables() => CSVService.LoadTables(_text).getRowCount();

    [Benchmark]
    public int Sep() => ReadWithSep(_text, pooled: false).Count;

    [Benchmark]
    public int SepPooled() => ReadWithSep(_text, pooled: true).Count;

    [Benchmark]
    public int CsvHelper() => ReadWithCsvHelper(_text, pooled: false).Count;

    [Benchmark]
    public int CsvHelperPooled() => ReadWithCsvHelper(_text, pooled: true).Count;

    [Benchmark]
    public int SepPooledIntoTable() => SepIntoTable(_text).getRowCount();

    [Benchmark]
    public int CsvHelperPooledIntoTable() => CsvHelperIntoTable(_text).getRowCount();

    private static string MakeTable(int targetChars)
    {
        var builder = new StringBuilder(targetChars + 1024);
        builder.Append("id,name,desc,tags,rewards,price,rarity,enabled\n");
        for (int i = 0; builder.Length < targetChars; i++)
        {
            builder.Append(i.ToString(CultureInfo.InvariantCulture)).Append(",\"Item, number ")
                .Append(i.ToString(CultureInfo.InvariantCulture)).Append("\",A plain description of item ")
                .Append(i.ToString(CultureInfo.InvariantCulture)).Append(",1|2|3,1:10|2:20,")
                .Append((i % 997).ToString(CultureInfo.InvariantCulture)).Append(".5:2,Rare,")
                .Append((i & 1).ToString(CultureInfo.InvariantCulture)).Append('\n');
        }

        return builder.ToString();
    }

    private static List<string[]> ReadWithSep(string text, bool pooled)
    {
        var rows = new List<string[]>();
        using SepReader reader = nietras.SeparatedValues.Sep.Reader(o => o with
        {
            Unescape = true,
            DisableColCountCheck = true,
            CreateToString = pooled ? SepToString.PoolPerCol() : SepToString.Direct,
        }).FromText(text);
        foreach (SepReader.Row row in reader)
        {
            string[] cells = new string[row.ColCount];
            for (int i = 0; i < cells.Length; i++)
            {
                cells[i] = row[i].ToString();
            }

            rows.Add(cells);
        }

        return rows;
    }

    private static List<string[]> ReadWithCsvHelper(string text, bool pooled)
    {
        var rows = new List<string[]>();
        using var reader = CsvReader.FromText(text, new CsvReaderOptions { HasHeader = true, PoolStrings = pooled });
        foreach (CsvRow row in reader)
        {
            string[] cells = new string[row.FieldCount];
            for (int i = 0; i < cells.Length; i++)
            {
                cells[i] = row.GetString(i);
            }

            rows.Add(cells);
        }

        return rows;
    }

    private static DataTable SepIntoTable(string text)
    {
        var table = new DataTable();
        table._data_rows.Capacity = text.AsSpan().Count('\n') + 1;
        using SepReader reader = nietras.SeparatedValues.Sep.Reader(o => o with
        {
            Unescape = true,
            DisableColCountCheck = true,
            CreateToString = SepToString.PoolPerCol(),
        }).FromText(text);
        table.setFileds(new List<string>(reader.Header.ColNames));
        foreach (SepReader.Row row in reader)
        {
            var cells = new List<string>(row.ColCount);
            for (int i = 0; i < row.ColCount; i++)
            {
                cells.Add(row[i].ToString());
            }

            table.insertRow(new DataRow(table._fileds, cells));
        }

        return table;
    }

    private static DataTable CsvHelperIntoTable(string text)
    {
        var table = new DataTable();
        table._data_rows.Capacity = text.AsSpan().Count('\n') + 1;
        using var reader = CsvReader.FromText(text, new CsvReaderOptions { HasHeader = true, PoolStrings = true });
        bool header = true;
        foreach (CsvRow row in reader)
        {
            if (header)
            {
                table.setFileds(new List<string>(reader.Headers));
                header = false;
            }

            var cells = new List<string>(row.FieldCount);
            for (int i = 0; i < row.FieldCount; i++)
            {
                cells.Add(row.GetString(i));
            }

            table.insertRow(new DataRow(table._fileds, cells));
        }

        return table;
    }

    private static List<string[]> Rows(DataTable table)
    {
        var rows = new List<string[]>(table.getRowCount());
        for (int i = 0; i < table.getRowCount(); i++)
        {
            rows.Add(table.getDataRow(i)._values.ToArray());
        }

        return rows;
    }

    private static void CheckTable(DataTable expected, DataTable actual, string reader)
    {
        if (!System.Linq.Enumerable.SequenceEqual(expected._fileds, actual._fileds))
        {
            throw new InvalidOperationException(reader + " does not give the same header as CSVService.LoadTables");
        }

        Check(Rows(expected), Rows(actual), reader);
    }

    private static void Check(List<string[]> expected, List<string[]> actual, string reader)
    {
        bool same = expected.Count == actual.Count;
        for (int i = 0; same && i < expected.Count; i++)
        {
            same = expected[i].AsSpan().SequenceEqual(actual[i]);
        }

        if (!same)
        {
            throw new InvalidOperationException(reader + " does not give the same rows and cells as CSVService.LoadTables");
        }
    }
}

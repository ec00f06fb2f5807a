using System.Collections.Generic;
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using CsvHelper;
using nietras.SeparatedValues;
using Tarn.Config;

namespace Benchmarks;

// A 50 MB table text parsed into string cells: our parser against Sep and CsvHelper on the same in-memory text.
[MemoryDiagnoser]
public class ConfigCsvLoadBenchmark
{
    private const int TargetBytes = 50 * 1024 * 1024;

    private string _text = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        var builder = new StringBuilder(TargetBytes + 1024);
        builder.Append("id,name,desc,tags,rewards,price,rarity,enabled\n");
        for (int i = 0; builder.Length < TargetBytes; i++)
        {
            builder.Append(i.ToString(CultureInfo.InvariantCulture)).Append(",\"Item, number ")
                .Append(i.ToString(CultureInfo.InvariantCulture)).Append("\",A plain description of item ")
                .Append(i.ToString(CultureInfo.InvariantCulture)).Append(",1|2|3,1:10|2:20,")
                .Append((i % 997).ToString(CultureInfo.InvariantCulture)).Append(".5:2,Rare,")
                .Append((i & 1).ToString(CultureInfo.InvariantCulture)).Append('\n');
        }

        _text = builder.ToString();
    }

    [Benchmark(Baseline = true)]
    public int CsvServiceLoadTables() => CSVService.LoadTables(_text).getRowCount();

    [Benchmark]
    public int Sep()
    {
        var rows = new List<string[]>();
        using SepReader reader = nietras.SeparatedValues.Sep.Reader(o => o with { Unescape = true, DisableColCountCheck = true }).FromText(_text);
        foreach (SepReader.Row row in reader)
        {
            var cells = new string[row.ColCount];
            for (int i = 0; i < cells.Length; i++)
            {
                cells[i] = row[i].ToString();
            }

            rows.Add(cells);
        }

        return rows.Count;
    }

    [Benchmark]
    public int CsvHelper() => ReadWithCsvHelper(poolStrings: false);

    // Our parser shares repeated short cells; this is CsvHelper doing the same.
    [Benchmark]
    public int CsvHelperPooled() => ReadWithCsvHelper(poolStrings: true);

    private int ReadWithCsvHelper(bool poolStrings)
    {
        var rows = new List<string[]>();
        using CsvReader reader = CsvReader.FromText(_text, new CsvReaderOptions { HasHeader = true, PoolStrings = poolStrings });
        foreach (CsvRow row in reader)
        {
            var cells = new string[row.FieldCount];
            for (int i = 0; i < cells.Length; i++)
            {
                cells[i] = row.GetString(i);
            }

            rows.Add(cells);
        }

        return rows.Count;
    }
}

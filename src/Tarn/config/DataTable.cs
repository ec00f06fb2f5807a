using System;
using System.Collections.Generic;
using System.IO;

namespace Tarn.Config;

/// <summary>
/// A loaded configuration table: header names and rows of a text table, or the open reader of a binary table.
/// Main thread only.
/// </summary>
public class DataTable
{
    /// <summary>Header names in file order.</summary>
    public List<string> _fileds = new();

    /// <summary>Data rows in file order; the header is not a row.</summary>
    public List<DataRow> _data_rows = new();

    /// <summary>The open reader of a binary table; null for a text table.</summary>
    public BinaryReader? _binaryReader { get; set; }

    /// <summary>Replaces the header list; rows inserted earlier keep the list they were given.</summary>
    public void setFileds(List<string> fields)
    {
        _fileds = fields;
    }

    /// <summary>Position of the first header name equal to <paramref name="field"/> (ordinal), or -1.</summary>
    public int filedIndex(string field) => _fileds.IndexOf(field);

    /// <summary>Points the row at this table's header list and appends it.</summary>
    public void insertRow(DataRow data_row)
    {
        ArgumentNullException.ThrowIfNull(data_row);
        data_row._fields = _fileds;
        _data_rows.Add(data_row);
    }

    /// <summary>The data row at a position; outside 0 to count-1 fails with an out-of-range error.</summary>
    public DataRow getDataRow(int index) => _data_rows[index];

    /// <summary>Number of data rows.</summary>
    public int getRowCount() => _data_rows.Count;

    /// <summary>Closes the binary reader when there is one; the property keeps its value.</summary>
    public void CloseReader()
    {
        _binaryReader?.Close();
    }
}

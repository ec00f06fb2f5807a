using System.Collections.Generic;
using System.IO;
using System.Threading.Tasks;
using Engine;

namespace Tarn.Config;

/// <summary>
/// Base of the game's typed tables: decodes records of type <typeparamref name="T"/> from "Config/" + name +
/// ".bytes", keeps them in file order and by id (the first record of an id wins). Main thread only.
/// </summary>
public abstract class ConfigTable<T> : IConfigTable
    where T : ConfigBase, new()
{
    private const string DuplicateIdMessage = " An item with the same key has already been added. Key: ";

    private readonly IConfigLoader _loader = new ByteConfigLoader();
    private string? _tableName;

    /// <summary>Every decoded record in file order, duplicates included.</summary>
    protected List<T> _list = new();

    /// <summary>The first record of each id.</summary>
    protected Dictionary<int, T> _dic = new();

    /// <summary>Creates an empty table with its binary loader.</summary>
    protected ConfigTable()
    {
    }

    /// <summary>The record at a list position; outside the list fails with an out-of-range error.</summary>
    public T this[int index] => _list[index];

    /// <summary>
    /// Loads the table and decodes its records. A missing file leaves the table as it was (the loader logs why); a
    /// record that fails to decode fails the task, keeping the records decoded before it.
    /// </summary>
    public virtual async System.Threading.Tasks.Task LoadAsync(string tableName)
    {
        _tableName = tableName;
        DataTable? table = await _loader.LoadTableAsync(tableName);
        if (table is null)
        {
            return;
        }

        MakeConfig(table);
    }

    /// <summary>Loads synchronously through the binary loader, which does not support it: always fails.</summary>
    public virtual void Load(string tableName)
    {
        _tableName = tableName;
        DataTable? table = _loader.LoadTable(tableName);
        if (table is not null)
        {
            MakeConfig(table);
        }
    }

    /// <summary>The live list of records (not a copy).</summary>
    public List<T> GetConfigList() => _list;

    /// <summary>Empties the list and the map; the table name stays.</summary>
    public void ClearData()
    {
        _list.Clear();
        _dic.Clear();
    }

    private void AddConfig(T cfg)
    {
        _list.Add(cfg);
        if (!_dic.TryAdd(cfg.Id, cfg))
        {
            Log.Error("table " + _tableName + DuplicateIdMessage + cfg.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    private void MakeConfig(DataTable table)
    {
        BinaryReader? reader = table._binaryReader;
        if (reader is null)
        {
            return;
        }

        // The reader is closed whether decoding ends at the last record or fails in the middle.
        try
        {
            int count = reader.ReadInt32();
            for (int i = 0; i < count; i++)
            {
                var cfg = new T();
                cfg.LoadFromBinary(reader);
                AddConfig(cfg);
            }
        }
        finally
        {
            table.CloseReader();
        }
    }
}

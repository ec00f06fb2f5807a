using System;
using System.Collections.Generic;
using System.Threading.Tasks;
using Engine;

namespace Tarn.Config;

/// <summary>
/// The process-wide registry of typed tables: loads a table of a class and keeps the first table of each class for
/// later lookup. Main thread only; takes no lock.
/// </summary>
public class ConfigManager
{
    // Field names fixed by the system's contract.
#pragma warning disable IDE1006
    private static ConfigManager? _instance;
#pragma warning restore IDE1006

    private readonly List<IConfigTable> _tables = new();
    private readonly Dictionary<Type, IConfigTable> _tableDic = new();

    /// <summary>The registry, created on first read.</summary>
    public static ConfigManager Instance => _instance ??= new ConfigManager();

    /// <summary>Creates a table of class <typeparamref name="T"/>, loads it, registers it and completes with it.</summary>
    public async Task<T> LoadTableAsync<T>(string tableName)
        where T : class, IConfigTable, new()
    {
        var table = new T();
        await table.LoadAsync(tableName);
        AddTable(table);
        return table;
    }

    /// <summary>
    /// Returns at once; once the table is loaded and registered, <paramref name="callback"/> gets it. A failure is
    /// logged as an exception and the callback is not called.
    /// </summary>
    public void LoadTableAsync<T>(string tableName, Action<T> callback)
        where T : class, IConfigTable, new()
    {
        _ = LoadThenCallAsync(tableName, callback);
    }

    /// <summary>Loads synchronously; with binary tables this always fails and registers nothing.</summary>
    public T LoadTable<T>(string tableName)
        where T : class, IConfigTable, new()
    {
        var table = new T();
        table.Load(tableName);
        AddTable(table);
        return table;
    }

    /// <summary>The table registered for class <typeparamref name="T"/>, or null.</summary>
    public T? GetTable<T>()
        where T : class, IConfigTable
    {
        return _tableDic.TryGetValue(typeof(T), out IConfigTable? table) ? (T)table : null;
    }

    private async System.Threading.Tasks.Task LoadThenCallAsync<T>(string tableName, Action<T> callback)
        where T : class, IConfigTable, new()
    {
        try
        {
            T table = await LoadTableAsync<T>(tableName);
            callback(table);
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
        }
    }

    // The first table of a class stays; later ones are dropped without a word.
    private void AddTable<T>(T table)
        where T : class, IConfigTable
    {
        if (_tableDic.TryAdd(typeof(T), table))
        {
            _tables.Add(table);
        }
    }
}

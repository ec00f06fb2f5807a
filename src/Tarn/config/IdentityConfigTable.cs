using System.Collections.Generic;

namespace Tarn.Config;

/// <summary>A typed table with lookup by record id. Main thread only.</summary>
public abstract class IdentityConfigTable<T> : ConfigTable<T>
    where T : ConfigBase, new()
{
    /// <summary>Creates an empty table.</summary>
    protected IdentityConfigTable()
    {
    }

    /// <summary>The record with that id, or null.</summary>
    public T? GetConfig(int id) => _dic.TryGetValue(id, out T? cfg) ? cfg : null;

    /// <summary>The live map from id to record.</summary>
    public Dictionary<int, T> GetDataDictionary() => _dic;
}

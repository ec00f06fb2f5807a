using System.Threading.Tasks;

namespace Tarn.Config;

/// <summary>A typed table that loads itself by table name. Main thread only.</summary>
public interface IConfigTable
{
    /// <summary>Loads and decodes the table; completes when the records are in.</summary>
    System.Threading.Tasks.Task LoadAsync(string tableName);

    /// <summary>Loads synchronously; fails with binary tables.</summary>
    void Load(string tableName);
}

using System.Threading.Tasks;

namespace Tarn.Config;

/// <summary>Turns a table name into a <see cref="DataTable"/> loaded from the asset system. Main thread only.</summary>
public interface IConfigLoader
{
    /// <summary>Loads the table synchronously.</summary>
    DataTable? LoadTable(string tableName);

    /// <summary>Loads the table; the task completes on the main thread once the asset system has the file.</summary>
    Task<DataTable?> LoadTableAsync(string tableName);
}

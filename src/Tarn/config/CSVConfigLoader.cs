using System;
using System.Text;
using System.Threading.Tasks;
using Engine;

namespace Tarn.Config;

/// <summary>
/// Loads text tables from "Config/" + name + ".csv" and parses them. Failures are logged and give null; every load
/// releases its asset handle exactly once. Main thread only.
/// </summary>
public class CSVConfigLoader : IConfigLoader
{
    /// <summary>The folder of the table files.</summary>
    public static readonly string ConfigsPath;

    private const string Extension = ".csv";
    private const string NoRowsMessage = "load table count <= 0, path: {0}";

    static CSVConfigLoader()
    {
        ConfigsPath = "Config/";
    }

    /// <summary>Loads, parses and releases synchronously; null (logged) when the file is missing or unreadable.</summary>
    public DataTable? LoadTable(string tableName)
    {
        IConfigAssetHandle? handle = null;
        bool released = false;
        try
        {
            handle = ConfigAssets.Source.LoadAsset(ConfigsPath + tableName + Extension);
            DataTable table = LoadTableFromAsset(tableName, RequireText(handle, ConfigsPath + tableName + Extension));
            released = true;
            handle.Release();
            return table;
        }
        catch (Exception ex)
        {
            Log.Error(ConfigLoadErrors.LoadFailed(tableName, ex));
            if (handle is not null && !released)
            {
                handle.Release();
            }

            return null;
        }
    }

    /// <summary>Loads, releases, then parses; completes with null (logged) when the file is missing or unreadable.</summary>
    public async Task<DataTable?> LoadTableAsync(string tableName)
    {
        IConfigAssetHandle? handle = null;
        bool released = false;
        try
        {
            handle = ConfigAssets.Source.LoadAssetAsync(ConfigsPath + tableName + Extension);
            await handle.Operation;

            // The asset's bytes stay valid after the release; the parse runs on this reference.
            var asset = handle.AssetObject as TextAsset;
            string missing = asset is null ? ConfigAssets.Missing(ConfigsPath + tableName + Extension, handle) : string.Empty;
            released = true;
            handle.Release();
            return LoadTableFromAsset(tableName, asset ?? throw new InvalidOperationException(missing));
        }
        catch (Exception ex)
        {
            Log.Error(ConfigLoadErrors.LoadFailed(tableName, ex));
            if (handle is not null && !released)
            {
                handle.Release();
            }

            return null;
        }
    }

    private static TextAsset RequireText(IConfigAssetHandle handle, string location) =>
        handle.AssetObject as TextAsset ?? throw new InvalidOperationException(ConfigAssets.Missing(location, handle));

    private static DataTable LoadTableFromAsset(string tableName, TextAsset asset)
    {
        // Raw bytes, not the asset's text: a byte-order mark stays part of the first header name.
        string text = Encoding.UTF8.GetString(asset.Bytes);
        DataTable table = CSVService.LoadTables(text);
        if (table.getRowCount() == 0)
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, NoRowsMessage, tableName));
        }

        return table;
    }
}

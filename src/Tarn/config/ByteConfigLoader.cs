using System;
using System.IO;
using System.Text;
using System.Threading.Tasks;
using Engine;

namespace Tarn.Config;

/// <summary>
/// Loads binary tables from "Config/" + name + ".bytes" and hands out a reader standing at byte 0; the typed table
/// that asked closes it. Only the asynchronous form exists. Main thread only.
/// </summary>
public class ByteConfigLoader : IConfigLoader
{
    /// <summary>The folder of the table files.</summary>
    public static readonly string ConfigsPath;

    private const string Extension = ".bytes";
    private const string NullReaderMessage = " - BinaryReader is null";

    static ByteConfigLoader()
    {
        ConfigsPath = "Config/";
    }

    /// <summary>Always fails: binary tables load only asynchronously.</summary>
    public DataTable? LoadTable(string tableName)
    {
        throw new NotSupportedException("Binary table " + tableName + " can only be loaded asynchronously.");
    }

    /// <summary>Completes with a table holding an open reader over the file, or null (logged).</summary>
    public async Task<DataTable?> LoadTableAsync(string tableName)
    {
        IConfigAssetHandle? handle = null;
        bool released = false;
        try
        {
            string location = ConfigsPath + tableName + Extension;
            handle = ConfigAssets.Source.LoadAssetAsync(location);
            await handle.Operation;
            EngineObject? loaded = handle.AssetObject;
            string missing = loaded is TextAsset ? string.Empty : ConfigAssets.Missing(location, handle);
            released = true;
            handle.Release();
            if (loaded is not TextAsset asset)
            {
                throw new InvalidOperationException(missing);
            }

            // The asset's array is wrapped, not copied; exposing it lets the string reader decode in place.
            var stream = new MemoryStream(asset.Bytes, 0, asset.Bytes.Length, writable: false, publiclyVisible: true);
            var reader = new BinaryReader(stream, Encoding.UTF8);
            return LoadTableFromAsset(tableName, reader);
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

    private static DataTable LoadTableFromAsset(string tableName, BinaryReader br)
    {
        DataTable table = ByteService.LoadTables(br);
        if (table._binaryReader is null)
        {
            Log.Error(tableName + NullReaderMessage);
        }

        return table;
    }
}

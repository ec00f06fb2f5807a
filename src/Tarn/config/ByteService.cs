using System.IO;

namespace Tarn.Config;

/// <summary>Wraps an open binary reader in a table. Main thread only.</summary>
public class ByteService
{
    /// <summary>A new, empty table holding <paramref name="br"/> as its reader.</summary>
    public static DataTable LoadTables(BinaryReader br)
    {
        return new DataTable { _binaryReader = br };
    }
}

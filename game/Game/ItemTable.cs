using System.IO;
using Tarn.BigNumber;
using Tarn.Config;

namespace Game;

/// <summary>One record of the binary item table "cfg_items": id, name, price and tags.</summary>
public sealed class ItemConfig : ConfigBase
{
    /// <summary>Display name.</summary>
    public string Name { get; private set; } = string.Empty;

    /// <summary>Price as a big number.</summary>
    public BigNumber Price { get; private set; } = new(0);

    /// <summary>Tag ids.</summary>
    public int[] Tags { get; private set; } = [];

    /// <inheritdoc/>
    public override void LoadFromBinary(BinaryReader binaryReader)
    {
        Id = ByteConfigReader.GetInt32(binaryReader);
        Name = ByteConfigReader.GetString(binaryReader);
        Price = ByteConfigReader.GetBigNumber(binaryReader);
        Tags = ByteConfigReader.GetInt32Array(binaryReader);
    }
}

/// <summary>The binary item table, looked up by id.</summary>
public sealed class ItemTable : IdentityConfigTable<ItemConfig>
{
}

using System.IO;

namespace Tarn.Config;

/// <summary>Base of the game's record classes: the id, and the decoding each record class writes itself.</summary>
public abstract class ConfigBase : IConfig
{
    private int _id;

    /// <summary>Creates a record with id 0; record classes need a parameterless constructor.</summary>
    protected ConfigBase()
    {
    }

    /// <summary>The record id; 0 until set.</summary>
    public virtual int Id
    {
        get => _id;
        set => _id = value;
    }

    /// <summary>Reads the record's fields, its id included, with the readers of <see cref="ByteConfigReader"/>.</summary>
    public abstract void LoadFromBinary(BinaryReader binaryReader);
}

using System.IO;

namespace Tarn.Config;

/// <summary>A record of a typed table: an id and its own decoding from a binary table. Main thread only.</summary>
public interface IConfig
{
    /// <summary>The record id.</summary>
    int Id { get; set; }

    /// <summary>Reads the record's fields, its id included, from the reader's current position.</summary>
    void LoadFromBinary(BinaryReader binaryReader);
}

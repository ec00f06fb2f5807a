namespace Tarn;

/// <summary>A place that keeps named files. Main thread.</summary>
public abstract class Storage
{
    /// <summary>Whether the named file exists.</summary>
    public abstract bool Exists(string file);

    /// <summary>Creates the named directory unless it exists.</summary>
    public abstract void CreateDirectory(string dir);

    /// <summary>Writes the text to the named file, replacing its content.</summary>
    public abstract void Store(string file, string data);

    /// <summary>Writes the bytes to the named file, replacing its content.</summary>
    public abstract void StoreBytes(string file, byte[] data);

    /// <summary>The text of the named file, or null when it cannot be read.</summary>
    public abstract string? Load(string file);

    /// <summary>The bytes of the named file, or null when it cannot be read.</summary>
    public abstract byte[]? LoadBytes(string file);
}

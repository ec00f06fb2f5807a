using System;

namespace Engine;

/// <summary>A font asset: the bytes of a TrueType file. The window backend rasterises it on demand.</summary>
public sealed class Font : EngineObject
{
    /// <summary>Creates a font over the bytes of a TrueType file.</summary>
    public Font(string name, byte[] data)
    {
        Name = name;
        Data = data ?? throw new ArgumentNullException(nameof(data));
    }

    /// <summary>The TrueType bytes.</summary>
    public byte[] Data { get; }
}

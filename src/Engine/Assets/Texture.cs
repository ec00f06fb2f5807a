using System;
using System.Buffers.Binary;

namespace Engine;

/// <summary>An image asset: encoded PNG bytes and their size. The window backend decodes and uploads it.</summary>
public sealed class Texture : EngineObject
{
    private static readonly byte[] s_pngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Creates a texture of PNG bytes; width and height are read from the PNG header.</summary>
    public Texture(string name, byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        if (!TryReadPngSize(png, out int width, out int height))
        {
            throw new FormatException("Not a PNG image: " + name);
        }

        Name = name;
        EncodedData = png;
        Width = width;
        Height = height;
    }

    /// <summary>The encoded PNG bytes.</summary>
    public byte[] EncodedData { get; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>Reads width and height from a PNG header; false when the bytes are not a PNG.</summary>
    public static bool TryReadPngSize(ReadOnlySpan<byte> png, out int width, out int height)
    {
        width = 0;
        height = 0;
        if (png.Length < 24 || !png[..8].SequenceEqual(s_pngSignature) || !png.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            return false;
        }

        width = BinaryPrimitives.ReadInt32BigEndian(png.Slice(16, 4));
        height = BinaryPrimitives.ReadInt32BigEndian(png.Slice(20, 4));
        return width > 0 && height > 0;
    }
}

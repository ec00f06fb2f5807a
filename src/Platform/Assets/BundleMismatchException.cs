using System.IO;

namespace Platform.Assets;

/// <summary>A read from a verified bundle whose bytes no longer hash to what its manifest vouches for.</summary>
public sealed class BundleMismatchException : IOException
{
    /// <summary>Makes the error for one entry of one bundle file.</summary>
    public BundleMismatchException(string path, string location)
        : base("Bundle file " + path + " changed: entry '" + location + "' does not match its manifest.")
    {
        Path = path;
        Location = location;
    }

    /// <summary>The bundle's file.</summary>
    public string Path { get; }

    /// <summary>The entry whose bytes failed.</summary>
    public string Location { get; }
}

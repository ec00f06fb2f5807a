namespace Platform.Assets;

/// <summary>Where the asset system takes its content from.</summary>
public enum AssetMode
{
    /// <summary>Reads the content source folder directly, unpacked and unsigned; for development.</summary>
    Simulated = 0,

    /// <summary>Reads only the signed bundles shipped beside the app.</summary>
    Packaged = 1,

    /// <summary>Shipped bundles plus a verified download cache filled from a remote host.</summary>
    RemoteHost = 2,
}

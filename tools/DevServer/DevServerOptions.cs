using System.Collections.Generic;

namespace DevServer;

/// <summary>Settings of the development server.</summary>
public sealed class DevServerOptions
{
    /// <summary>Port on 127.0.0.1; 0 picks a free one (see <see cref="DevServerHost.BaseAddress"/>).</summary>
    public int Port { get; set; }

    /// <summary>
    /// Content folders served at "/content/{name}/": each maps a folder name of the address (normally a bundle
    /// version, "1") to a host-form folder of the content builder.
    /// </summary>
    public Dictionary<string, string> ContentFolders { get; } = new();

    /// <summary>
    /// Body served at the gateway's manifest path. When null the server writes one whose folder address is its own
    /// "/content/" and whose fallback bundle version is <see cref="FallbackBundleVersion"/>.
    /// </summary>
    public string? GatewayManifestJson { get; set; }

    /// <summary>Bundle version of the generated gateway manifest.</summary>
    public long FallbackBundleVersion { get; set; } = 1;

    /// <summary>Lowest client version of the generated gateway manifest.</summary>
    public string ClientMinVersion { get; set; } = "1.0.0";
}

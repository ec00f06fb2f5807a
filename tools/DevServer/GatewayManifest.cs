using System.Collections.Generic;
using System.Text.Json.Serialization;

namespace DevServer;

/// <summary>The publisher gateway's resource-version manifest, as the client reads it.</summary>
public sealed class GatewayManifest
{
    /// <summary>Path the gateway serves the Android manifest at.</summary>
    public const string AndroidPath = "/hotfix/VexBundleResVersionAndroid.json";

    /// <summary>Version of the document itself.</summary>
    [JsonPropertyName("updateJsonVersion")]
    public long UpdateJsonVersion { get; set; } = 1;

    /// <summary>Lowest client version allowed to run.</summary>
    [JsonPropertyName("clientMinVersion")]
    public string ClientMinVersion { get; set; } = "1.0.0";

    /// <summary>Where a new client can be downloaded.</summary>
    [JsonPropertyName("downloadClientUrl")]
    public string DownloadClientUrl { get; set; } = string.Empty;

    /// <summary>Base address of the content folders; a bundle version is appended to it.</summary>
    [JsonPropertyName("forderUrl")]
    public string ForderUrl { get; set; } = string.Empty;

    /// <summary>Bundle version for a client version that no entry lists.</summary>
    [JsonPropertyName("fallbackResVersion")]
    public long FallbackResVersion { get; set; } = -1;

    /// <summary>Which bundle version serves which client versions.</summary>
    [JsonPropertyName("bundleVersionList")]
    public List<BundleVersionEntry> BundleVersionList { get; set; } = new();

    /// <summary>One bundle version and the client major versions it serves.</summary>
    public sealed class BundleVersionEntry
    {
        /// <summary>The bundle version.</summary>
        [JsonPropertyName("bundleVersion")]
        public long BundleVersion { get; set; } = -1;

        /// <summary>Client major-version texts served by it.</summary>
        [JsonPropertyName("clientVersionList")]
        public List<string> ClientVersionList { get; set; } = new();
    }
}

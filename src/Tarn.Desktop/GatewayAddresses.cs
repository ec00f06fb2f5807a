using System;
using Tarn.SDK;

namespace Tarn.Desktop;

/// <summary>
/// Points the platform services at the server given with "--gateway": the development server answers the maker's
/// endpoints (remote environment, time, China-IP check, heartbeat, real-name and play-time checks, geo-IP) beside the
/// gateway, and runs the game server on the same host. Main thread only.
/// </summary>
public static class GatewayAddresses
{
    /// <summary>Environment key the sample game reads the game server's host from.</summary>
    public const string GameServerHostKey = "game_server_host";

    /// <summary>Sets the maker addresses to <paramref name="gateway"/> (scheme, host and port) and the game server's host to its host.</summary>
    public static void Apply(string gateway)
    {
        ArgumentNullException.ThrowIfNull(gateway);
        string address = gateway.TrimEnd('/');
        SdkSettings.ApiUrlOverride = address;
        SdkSettings.CdnApiUrlOverride = address;
        SdkSettings.AccountApiUrlOverride = address;
        SdkSettings.GeoIpUrlOverride = address;
        if (Uri.TryCreate(address, UriKind.Absolute, out Uri? uri))
        {
            Tarn.Environment.SetValue(GameServerHostKey, uri.Host);
        }
    }

    /// <summary>Returns the addresses to the build's settings.</summary>
    public static void Clear() => SdkSettings.ClearOverrides();
}

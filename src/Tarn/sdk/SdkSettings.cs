/*
 * Reads six build settings from the assembly's metadata attributes once, when the class is
 * initialised, and serves them from memory afterwards. Each address getter prefers its override to
 * the value read. An override does not replace the reading: a setting that is missing or empty
 * makes the initialisation fail, and the class then cannot be used, overrides included.
 */
using System;
using System.Reflection;

namespace Tarn.SDK;

// Build settings of the platform services: server addresses and vendor ids. The ids and keys are never logged.
// Tests point the addresses at a loopback server through the overrides.
internal static class SdkSettings
{
    private static readonly string s_apiUrl = Read("Tarn.MakerApiUrl");
    private static readonly string s_cdnApiUrl = Read("Tarn.MakerCdnApiUrl");
    private static readonly string s_accountApiUrl = Read("Tarn.MakerAccountApiUrl");
    private static readonly string s_geoIpUrl = Read("Tarn.GeoIpUrl");

    public static string? ApiUrlOverride { get; set; }

    public static string? CdnApiUrlOverride { get; set; }

    public static string? AccountApiUrlOverride { get; set; }

    public static string? GeoIpUrlOverride { get; set; }

    /// <summary>
    /// Only a null override falls back to the build value; an empty one is used as it is. Trailing
    /// slashes go at each read, so "host/api//" comes out as "host/api" and a path can be joined
    /// with one slash.
    /// </summary>
    public static string ApiUrl => Trim(ApiUrlOverride ?? s_apiUrl);

    public static string CdnApiUrl => Trim(CdnApiUrlOverride ?? s_cdnApiUrl);

    public static string AccountApiUrl => Trim(AccountApiUrlOverride ?? s_accountApiUrl);

    public static string GeoIpUrl => Trim(GeoIpUrlOverride ?? s_geoIpUrl);

    public static string TalkingDataAppId { get; } = Read("Tarn.TalkingDataAppId");

    public static string ReYunAppKey { get; } = Read("Tarn.ReYunAppKey");

    public static void ClearOverrides()
    {
        ApiUrlOverride = null;
        CdnApiUrlOverride = null;
        AccountApiUrlOverride = null;
        GeoIpUrlOverride = null;
    }

    private static string Trim(string url) => url.TrimEnd('/');

    private static string Read(string name)
    {
        // An attribute with the right name but an empty value is passed over like an absent one;
        // the first non-empty match wins.
        foreach (AssemblyMetadataAttribute attribute in typeof(SdkSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (attribute.Key == name && !string.IsNullOrEmpty(attribute.Value))
            {
                return attribute.Value;
            }
        }

        throw new InvalidOperationException("The build setting " + name + " is missing from the Tarn assembly.");
    }
}

using System;
using quicksdk;
using Tarn;

/// <summary>Addresses of the privacy agreement's pages; the channel Lumo has a pair of its own.</summary>
public class PolicyConst
{
    /// <summary>Address of the privacy-policy page, from the build's settings.</summary>
    public static readonly string URL_POLICY;
    /// <summary>Address of the service-terms page, from the build's settings.</summary>
    public static readonly string URL_PRIVACY;
    /// <summary>Address of the channel Lumo's privacy-policy page, from the build's settings.</summary>
    public static readonly string LUMO_URL_POLICY;
    /// <summary>Address of the channel Lumo's app agreement page, with the app's "sourceid" in its query; empty when the build sets no page.</summary>
    public static readonly string LUMO_URL_PRIVACY;

    private const int LumoChannelType = 2086;
    private const int LumoSecondChannelType = 69;

    static PolicyConst()
    {
        BootSettings settings = BootSettings.Current;
        URL_POLICY = settings.PolicyUrl;
        URL_PRIVACY = settings.PrivacyUrl;
        LUMO_URL_POLICY = settings.LumoPolicyUrl;
        // An empty address stays empty instead of turning into a bare query. Otherwise the escaped
        // source id is appended, so an id of "a b" gives "?sourceid=a%20b".
        LUMO_URL_PRIVACY = settings.LumoPrivacyUrl.Length == 0
            ? string.Empty
            : settings.LumoPrivacyUrl + "?sourceid=" + Uri.EscapeDataString(settings.LumoSourceId);
    }

    /// <summary>The privacy-policy page for this build's channel (Lumo's for channel types 2086 and 69); the channel is read on each call.</summary>
    public static string GetPolicyUrl() => IsLumo() ? LUMO_URL_POLICY : URL_POLICY;

    /// <summary>The service-terms page for this build's channel (Lumo's agreement page for channel types 2086 and 69); the channel is read on each call.</summary>
    public static string GetPrivacyUrl() => IsLumo() ? LUMO_URL_PRIVACY : URL_PRIVACY;

    private static bool IsLumo()
    {
        int channelType = QuickSDK.getInstance().channelType();
        // Either of the two channel numbers selects the Lumo pair.
        return channelType == LumoChannelType || channelType == LumoSecondChannelType;
    }
}

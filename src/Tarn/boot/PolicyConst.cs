/*
 * Picks the agreement addresses by channel. The static constructor reads BootSettings once, on
 * first use of the class, so the settings must be in place by then; the channel is asked for again
 * on each call.
 */
using System;
using quicksdk;
using Tarn;

/// <summary>Addresses of the privacy agreement's pages; the channel Lumo has a pair of its own.</summary>
public class PolicyConst
{
    public static readonly string URL_POLICY;
    public static readonly string URL_PRIVACY;
    public static readonly string LUMO_URL_POLICY;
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

    public static string GetPolicyUrl() => IsLumo() ? LUMO_URL_POLICY : URL_POLICY;

    public static string GetPrivacyUrl() => IsLumo() ? LUMO_URL_PRIVACY : URL_PRIVACY;

    private static bool IsLumo()
    {
        int channelType = QuickSDK.getInstance().channelType();
        // Either of the two channel numbers selects the Lumo pair.
        return channelType == LumoChannelType || channelType == LumoSecondChannelType;
    }
}

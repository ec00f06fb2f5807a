using System;
using System.Globalization;
using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tarn;

/// <summary>
/// Settings of the build that the start-up reads: the publisher's gateway, the content host, the crash reporter's app
/// id, the content signature's public key, the agreement pages and the distribution channel. They ship as the built-in
/// resource "BootSettings" (a JSON object); the app and tests may replace <see cref="Current"/>. Main thread only.
/// </summary>
public sealed class BootSettings
{
    /// <summary>Name of the built-in resource that holds the settings as a JSON object.</summary>
    public const string ResourceName = "BootSettings";

    private const string LoadFailedText = "BootSettings: the built-in resource \"BootSettings\" is not a settings object: ";

    private static BootSettings? s_current;

    /// <summary>Scheme and host of the publisher's gateway that serves the resource-version manifest.</summary>
    public string GatewayHost { get; set; } = string.Empty;

    /// <summary>Scheme and host of the publisher's content-delivery host.</summary>
    public string ContentHost { get; set; } = string.Empty;

    /// <summary>App id of the crash reporter.</summary>
    public string CrashReportAppId { get; set; } = string.Empty;

    /// <summary>Public key (base64 or PEM) that downloaded content must be signed with; empty trusts no signed content.</summary>
    public string ContentPublicKey { get; set; } = string.Empty;

    /// <summary>Privacy-policy page.</summary>
    public string PolicyUrl { get; set; } = string.Empty;

    /// <summary>Service-terms page.</summary>
    public string PrivacyUrl { get; set; } = string.Empty;

    /// <summary>Privacy-policy page of the channel Lumo.</summary>
    public string LumoPolicyUrl { get; set; } = string.Empty;

    /// <summary>App agreement page of the channel Lumo's account portal, without its query.</summary>
    public string LumoPrivacyUrl { get; set; } = string.Empty;

    /// <summary>The app's source id at the channel Lumo's account portal.</summary>
    public string LumoSourceId { get; set; } = string.Empty;

    /// <summary>Numeric type of the distribution channel this build is made for.</summary>
    public int ChannelType { get; set; }

    /// <summary>The settings in use: loaded from the built-in resource on first read unless set before.</summary>
    public static BootSettings Current
    {
        get => s_current ??= Load();
        set => s_current = value;
    }

    /// <summary>Forgets the settings in use, so the next read loads them again.</summary>
    public static void Reset() => s_current = null;

    /// <summary>Reads the built-in resource; a missing one gives empty settings, a broken one is logged and gives empty settings.</summary>
    public static BootSettings Load()
    {
        var settings = new BootSettings();
        TextAsset? text = BuiltInResources.Load<TextAsset>(ResourceName);
        if (text is null)
        {
            return settings;
        }

        try
        {
            settings.Apply(JObject.Parse(text.Text));
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidCastException or OverflowException or ArgumentException)
        {
            Log.Error(LoadFailedText + ex.Message);
            return new BootSettings();
        }

        return settings;
    }

    /// <summary>Sets the members that a JSON object names; other members stay.</summary>
    public void Apply(JObject values)
    {
        ArgumentNullException.ThrowIfNull(values);
        GatewayHost = Text(values, "gateway_host", GatewayHost);
        ContentHost = Text(values, "content_host", ContentHost);
        CrashReportAppId = Text(values, "crash_report_app_id", CrashReportAppId);
        ContentPublicKey = Text(values, "content_public_key", ContentPublicKey);
        PolicyUrl = Text(values, "policy_url", PolicyUrl);
        PrivacyUrl = Text(values, "privacy_url", PrivacyUrl);
        LumoPolicyUrl = Text(values, "lumo_policy_url", LumoPolicyUrl);
        LumoPrivacyUrl = Text(values, "lumo_privacy_url", LumoPrivacyUrl);
        LumoSourceId = Text(values, "lumo_source_id", LumoSourceId);
        if (values.TryGetValue("channel_type", out JToken? channel))
        {
            ChannelType = channel.Type == JTokenType.Integer
                ? channel.Value<int>()
                : int.Parse(channel.Value<string>() ?? string.Empty, NumberStyles.Integer, CultureInfo.InvariantCulture);
        }
    }

    private static string Text(JObject values, string key, string current)
    {
        if (!values.TryGetValue(key, out JToken? token) || token.Type == JTokenType.Null)
        {
            return current;
        }

        if (token.Type != JTokenType.String)
        {
            throw new FormatException("\"" + key + "\" must be a text");
        }

        return token.Value<string>()!;
    }
}

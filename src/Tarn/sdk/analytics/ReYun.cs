using System.Collections.Generic;
using System.Globalization;
using Platform.Sdk;

namespace Tarn.SDK;

/// <summary>The system's wrapper of the install-attribution SDK: its start, its log switch and its custom events. Main thread.</summary>
public class ReYun : Singleton<ReYun>
{
    /// <summary>The attribution SDK's custom events, sent as "event_" + the number.</summary>
    public enum EventId
    {
        /// <summary>A level was passed ("event_1").</summary>
        OnLevelPass = 1,
        /// <summary>A guide was finished ("event_2").</summary>
        OnGuideFinished = 2,
        /// <summary>An achievement was unlocked ("event_3").</summary>
        OnAchievementUnlock = 3,
    }

    /// <summary>Creates the wrapper; the SDK starts only with <see cref="init"/>.</summary>
    public ReYun()
    {
    }

    /// <summary>Turns the attribution SDK's own log output on or off.</summary>
    public void setPrintLog(bool print) => AttributionSdk.SetPrintLog(print);

    /// <summary>Starts the attribution SDK with the app key, the channel and the device ids given.</summary>
    public void init(string appKey, string? channelId, string? caid1, string? caid2, string? oaid, string? assetFileName,
        string? oaidLibraryString, Dictionary<string, object?>? startupParams, Dictionary<string, object?>? installParams)
    {
        AttributionSdk.Init(appKey, channelId, caid1, caid2, oaid, assetFileName, oaidLibraryString, startupParams, installParams);
    }

    /// <summary>Sends "event_" + the event number with the texts as "param0", "param1", ... in order.</summary>
    public void SetEvent(EventId eventId, string[] args)
    {
        var parameters = new Dictionary<string, string>(args.Length);
        for (int i = 0; i < args.Length; i++)
        {
            parameters.Add("param" + i.ToString(CultureInfo.InvariantCulture), args[i]);
        }

        AttributionSdk.SetEvent("event_" + ((int)eventId).ToString(CultureInfo.InvariantCulture), parameters);
    }
}

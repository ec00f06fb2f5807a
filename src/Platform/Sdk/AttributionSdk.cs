using System.Collections.Generic;

namespace Platform.Sdk;

/// <summary>
/// Desktop stand-in of the install-attribution SDK: it records its start and the newest custom events in order,
/// without growing over a long run. Main thread only.
/// </summary>
public static class AttributionSdk
{
    private static readonly BoundedRecord<AnalyticsCall> s_calls = new();

    /// <summary>The newest calls (the last 4,096), oldest first.</summary>
    public static IReadOnlyList<AnalyticsCall> Calls => s_calls;

    /// <summary>Whether the SDK prints its own log.</summary>
    public static bool PrintLog { get; private set; } = true;

    /// <summary>Whether <see cref="Init"/> ran.</summary>
    public static bool IsInitialized { get; private set; }

    /// <summary>Forgets the recorded calls and the start; for tests.</summary>
    public static void Reset()
    {
        s_calls.Clear();
        PrintLog = true;
        IsInitialized = false;
    }

    /// <summary>Turns the SDK's own log output on or off.</summary>
    public static void SetPrintLog(bool print)
    {
        PrintLog = print;
        s_calls.Add(new AnalyticsCall(nameof(SetPrintLog), [print]));
    }

    /// <summary>Starts the SDK; the app key is recorded as given and never printed.</summary>
    public static void Init(string appKey, string? channelId, string? caid1, string? caid2, string? oaid, string? assetFileName,
        string? oaidLibraryString, IDictionary<string, object?>? startupParams, IDictionary<string, object?>? installParams)
    {
        IsInitialized = true;
        s_calls.Add(new AnalyticsCall(nameof(Init), [appKey, channelId, caid1, caid2, oaid, assetFileName, oaidLibraryString, startupParams, installParams]));
    }

    /// <summary>Sends a custom event with its parameters.</summary>
    public static void SetEvent(string eventName, IDictionary<string, string> parameters) =>
        s_calls.Add(new AnalyticsCall(nameof(SetEvent), [eventName, new Dictionary<string, string>(parameters)]));
}

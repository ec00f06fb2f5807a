using System.Collections.Generic;

namespace Platform.Sdk;

/// <summary>
/// Desktop stand-in of the game-analytics SDK: it records the newest calls in order so that the desktop app and tests
/// can see what the game reported, without growing over a long run. Main thread only.
/// </summary>
public static class TalkingDataSDK
{
    private static readonly BoundedRecord<AnalyticsCall> s_calls = new();

    /// <summary>The newest calls (the last 4,096), oldest first.</summary>
    public static IReadOnlyList<AnalyticsCall> Calls => s_calls;

    /// <summary>Whether the SDK's own log output is off.</summary>
    public static bool VerboseLogDisabled { get; private set; }

    /// <summary>Forgets the recorded calls; for tests.</summary>
    public static void Reset()
    {
        s_calls.Clear();
        VerboseLogDisabled = false;
    }

    /// <summary>Turns the SDK's own log output off.</summary>
    public static void SetVerboseLogDisable()
    {
        VerboseLogDisabled = true;
        Record(nameof(SetVerboseLogDisable));
    }

    /// <summary>Starts the SDK with the application id, the channel id and a custom text.</summary>
    public static void Init(string appId, string channelId, string custom) => Record(nameof(Init), appId, channelId, custom);

    /// <summary>The application went to the background.</summary>
    public static void OnPause() => Record(nameof(OnPause));

    /// <summary>The application came back.</summary>
    public static void OnResume() => Record(nameof(OnResume));

    /// <summary>A role logged in under a profile.</summary>
    public static void OnLogin(string profileId, TalkingDataProfile profile) => Record(nameof(OnLogin), profileId, profile);

    /// <summary>A role was created.</summary>
    public static void OnCreateRole(string name) => Record(nameof(OnCreateRole), name);

    /// <summary>A level was passed.</summary>
    public static void OnLevelPass(string profileId, string levelId) => Record(nameof(OnLevelPass), profileId, levelId);

    /// <summary>A guide was finished.</summary>
    public static void OnGuideFinished(string profileId, string guideId) => Record(nameof(OnGuideFinished), profileId, guideId);

    /// <summary>An achievement was unlocked.</summary>
    public static void OnAchievementUnlock(string profileId, string achievementId) => Record(nameof(OnAchievementUnlock), profileId, achievementId);

    /// <summary>A custom event with its data.</summary>
    public static void OnEvent(string eventId, IDictionary<string, object?>? eventData) =>
        Record(nameof(OnEvent), eventId, eventData is null ? null : new Dictionary<string, object?>(eventData));

    private static void Record(string name, params object?[] args) => s_calls.Add(new AnalyticsCall(name, args));
}

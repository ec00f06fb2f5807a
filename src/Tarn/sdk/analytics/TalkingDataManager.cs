using System;
using System.Collections.Generic;
using System.Globalization;
using Platform.Sdk;
using quicksdk;

namespace Tarn.SDK;

/// <summary>The game's key moments for the game-analytics SDK, under the profile of the role that logged in last. Main thread.</summary>
public class TalkingDataManager : Singleton<TalkingDataManager>
{
    // A setting of the build (32 upper-case hexadecimal digits); never logged.
    /// <summary>The game-analytics application id, a setting of the build.</summary>
    public static readonly string AppId;

    // Field names fixed by the system's contract.
#pragma warning disable IDE1006
    private string profileId = string.Empty;
#pragma warning restore IDE1006

    static TalkingDataManager()
    {
        AppId = SdkSettings.TalkingDataAppId;
    }

    /// <summary>Creates the facade; the SDK starts only with <see cref="Init"/>.</summary>
    public TalkingDataManager()
    {
    }

    /// <summary>The role id of the last <see cref="OnLogin"/>; empty before any.</summary>
    public string ProfileId => profileId;

    /// <summary>Starts the SDK with the application id and the channel SDK's channel type and name, its verbose log off.</summary>
    public void Init()
    {
        TalkingDataSDK.SetVerboseLogDisable();
        var quick = QuickSDK.getInstance();
        TalkingDataSDK.Init(AppId, quick.channelType().ToString(CultureInfo.InvariantCulture), "channelName:" + quick.channelName());
    }

    /// <summary>Tells the SDK that the app went to the background.</summary>
    public void OnPause() => TalkingDataSDK.OnPause();

    /// <summary>Tells the SDK that the app came back to the foreground.</summary>
    public void OnResume() => TalkingDataSDK.OnResume();

    /// <summary>Reports a role's login under a profile named by <paramref name="roleId"/>, with the channel user, server and role; later reports use that profile.</summary>
    public void OnLogin(QuickUserInfo? userInfo, string serverId, string serverName, string roleId, string gameRoleName)
    {
        var profile = TalkingDataProfile.CreateProfile();
        profileId = roleId;
        profile.SetName(roleId);
        if (userInfo is not null)
        {
            profile.SetProperty1(userInfo.uid);
            profile.SetProperty2(userInfo.userName);
            profile.SetProperty4(userInfo.channelType);
        }

        // The device's own date-time format: this text goes to the analytics profile, not to a file or a wire of ours.
        profile.SetProperty5(DateTime.Now.ToString(CultureInfo.CurrentCulture));
        profile.SetProperty6(serverId);
        profile.SetProperty7(serverName);
        profile.SetProperty8(roleId);
        profile.SetProperty9(gameRoleName);
        TalkingDataSDK.OnLogin(profileId, profile);
    }

    /// <summary>Reports a role's creation.</summary>
    public void OnCreateRole(string name) => TalkingDataSDK.OnCreateRole(name);

    /// <summary>Reports a passed level under the current profile.</summary>
    public void OnLevelPass(string levelId) => TalkingDataSDK.OnLevelPass(profileId, levelId);

    /// <summary>Reports a finished guide under the current profile.</summary>
    public void OnGuideFinished(int guideId) => TalkingDataSDK.OnGuideFinished(profileId, guideId.ToString(CultureInfo.InvariantCulture));

    /// <summary>Reports an unlocked achievement under the current profile.</summary>
    public void OnAchievementUnlock(string achievementId) => TalkingDataSDK.OnAchievementUnlock(profileId, achievementId);

    /// <summary>Reports a custom event with its data map as given.</summary>
    public void OnCustomEvent(string eventId, Dictionary<string, object?> eventData) => TalkingDataSDK.OnEvent(eventId, eventData);

    /// <summary>
    /// Reports key/value pairs: stage, 3, result, win gives stage → 3, result → win. An odd count, a null key or a
    /// repeated key is refused with an error that names the event, and nothing is sent.
    /// </summary>
    public void OnCustomEvent(string eventId, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.Length % 2 != 0)
        {
            throw new ArgumentException("Custom event " + eventId + " needs key/value pairs; it got " + args.Length.ToString(CultureInfo.InvariantCulture) + " arguments.", nameof(args));
        }

        var map = new Dictionary<string, object?>(args.Length / 2, StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i += 2)
        {
            string key = Convert.ToString(args[i], CultureInfo.InvariantCulture)
                ?? throw new ArgumentException("Custom event " + eventId + " has a null key at argument " + i.ToString(CultureInfo.InvariantCulture) + ".", nameof(args));
            if (args[i] is null || !map.TryAdd(key, args[i + 1]))
            {
                throw new ArgumentException("Custom event " + eventId + " has a null or repeated key at argument " + i.ToString(CultureInfo.InvariantCulture) + ".", nameof(args));
            }
        }

        TalkingDataSDK.OnEvent(eventId, map);
    }
}

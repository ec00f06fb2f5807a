/*
 * Stands in for a real achievement service by writing each call to the log; nothing is stored or
 * sent. Both report methods run the callback before they return, so a caller must be ready for the
 * answer while still inside its own call.
 */
using System;
using System.Globalization;
using Engine;

namespace Tarn.SDK;

/// <summary>The achievement stub: logs each call and answers success inside it. Main thread.</summary>
public class AchievementServiceDefault : AchievementService
{
    public override void ReportAchievementProgress(string achievementId, double progress, Action<bool> callback)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "ReportAchievementProgress: {0}, {1}", achievementId, progress));
        callback(true);
    }

    public override void ReportLeaderboardScore(string leaderboardId, long score, Action<bool> callback)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "ReportScore: {0}, {1}", leaderboardId, score));
        callback(true);
    }

    public override void ShowAchievementsUI() => Log.Info("ShowAchievementsUI");

    public override void ShowLeaderboardUI() => Log.Info("ShowLeaderboardUI");
}

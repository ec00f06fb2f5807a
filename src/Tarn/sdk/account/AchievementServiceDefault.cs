/*
 * A stand-alone implementation that contacts no platform: both reports log their arguments and
 * then run the callback synchronously with true, so a caller's follow-up code executes before the
 * report call returns.
 */
using System;
using System.Globalization;
using Engine;

namespace Tarn.SDK;

/// <summary>The achievement stub: logs each call and answers success inside it. Main thread.</summary>
public class AchievementServiceDefault : AchievementService
{
    /// <inheritdoc/>
    public override void ReportAchievementProgress(string achievementId, double progress, Action<bool> callback)
    {
        // Invariant culture keeps the decimal point the same on every device locale, so 0.5 logs
        // as "0.5", never "0,5".
        Log.Info(string.Format(CultureInfo.InvariantCulture, "ReportAchievementProgress: {0}, {1}", achievementId, progress));
        callback(true);
    }

    /// <inheritdoc/>
    public override void ReportLeaderboardScore(string leaderboardId, long score, Action<bool> callback)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "ReportScore: {0}, {1}", leaderboardId, score));
        // Invoked without a null check, so callers must pass a callback.
        callback(true);
    }

    /// <inheritdoc/>
    public override void ShowAchievementsUI() => Log.Info("ShowAchievementsUI");

    /// <inheritdoc/>
    public override void ShowLeaderboardUI() => Log.Info("ShowLeaderboardUI");
}

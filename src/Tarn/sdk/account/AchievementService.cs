using System;

namespace Tarn.SDK;

/// <summary>Base of an achievement and leaderboard service. Main thread.</summary>
public abstract class AchievementService
{
    /// <summary>Reports progress towards an achievement; <paramref name="callback"/> gets whether the report succeeded.</summary>
    public abstract void ReportAchievementProgress(string achievementId, double progress, Action<bool> callback);

    /// <summary>Reports a leaderboard score; <paramref name="callback"/> gets whether the report succeeded.</summary>
    public abstract void ReportLeaderboardScore(string leaderboardId, long score, Action<bool> callback);

    /// <summary>Shows the achievements screen of the platform.</summary>
    public abstract void ShowAchievementsUI();

    /// <summary>Shows the leaderboards screen of the platform.</summary>
    public abstract void ShowLeaderboardUI();
}

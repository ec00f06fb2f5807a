using System;

namespace Tarn.SDK;

/// <summary>Base of an achievement and leaderboard service. Main thread.</summary>
public abstract class AchievementService
{
    public abstract void ReportAchievementProgress(string achievementId, double progress, Action<bool> callback);

    public abstract void ReportLeaderboardScore(string leaderboardId, long score, Action<bool> callback);

    public abstract void ShowAchievementsUI();

    public abstract void ShowLeaderboardUI();
}

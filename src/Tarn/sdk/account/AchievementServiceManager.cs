using System;

namespace Tarn.SDK;

/// <summary>Holds the achievement service (the stub until the game installs its own) and forwards to it. Main thread.</summary>
public class AchievementServiceManager : TarnSingleton<AchievementServiceManager>
{
    /// <summary>The held service; the stub until the game installs its own.</summary>
    protected AchievementService _achievementService = new AchievementServiceDefault();

    /// <summary>Installs the achievement service; null fails.</summary>
    public void SetAchievementService(AchievementService achievementService)
    {
        ArgumentNullException.ThrowIfNull(achievementService);
        // Later calls go to the new service; a report already handed to the former one stays with
        // it.
        _achievementService = achievementService;
    }

    /// <summary>Forwards to the held service's <see cref="AchievementService.ReportAchievementProgress"/>.</summary>
    public void ReportAchievementProgress(string achievementId, double progress, Action<bool> callback) =>
        _achievementService.ReportAchievementProgress(achievementId, progress, callback);

    /// <summary>Forwards to the held service's <see cref="AchievementService.ReportLeaderboardScore"/>.</summary>
    public void ReportLeaderboardScore(string leaderboardId, long score, Action<bool> callback) =>
        _achievementService.ReportLeaderboardScore(leaderboardId, score, callback);

    /// <summary>Forwards to the held service's <see cref="AchievementService.ShowAchievementsUI"/>.</summary>
    public void ShowAchievementsUI() => _achievementService.ShowAchievementsUI();

    /// <summary>Forwards to the held service's <see cref="AchievementService.ShowLeaderboardUI"/>.</summary>
    public void ShowLeaderboardUI() => _achievementService.ShowLeaderboardUI();
}

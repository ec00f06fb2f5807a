/*
 * Keeps one current achievement service and passes each request straight to it, callback included,
 * so when the answer comes and what it says is up to that service. The field starts with the stub
 * and the setter refuses null, which is why the forwarding methods call it without a null test.
 */
using System;

namespace Tarn.SDK;

/// <summary>Holds the achievement service (the stub until the game installs its own) and forwards to it. Main thread.</summary>
public class AchievementServiceManager : TarnSingleton<AchievementServiceManager>
{
    protected AchievementService _achievementService = new AchievementServiceDefault();

    public void SetAchievementService(AchievementService achievementService)
    {
        ArgumentNullException.ThrowIfNull(achievementService);
        // Later calls go to the new service; a report already handed to the former one stays with
        // it.
        _achievementService = achievementService;
    }

    public void ReportAchievementProgress(string achievementId, double progress, Action<bool> callback) =>
        _achievementService.ReportAchievementProgress(achievementId, progress, callback);

    public void ReportLeaderboardScore(string leaderboardId, long score, Action<bool> callback) =>
        _achievementService.ReportLeaderboardScore(leaderboardId, score, callback);

    public void ShowAchievementsUI() => _achievementService.ShowAchievementsUI();

    public void ShowLeaderboardUI() => _achievementService.ShowLeaderboardUI();
}

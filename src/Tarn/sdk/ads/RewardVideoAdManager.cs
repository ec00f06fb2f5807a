using System;

namespace Tarn.SDK;

/// <summary>Holds the rewarded-video implementation (the simulated one until the game installs its own) and forwards to it; as a step it initialises the ad. Main thread.</summary>
public class RewardVideoAdManager : Task
{
    public static RewardVideoAdManager? Instance;

    private RewardVideoAd _rewardVideoAd = new RewardVideoAdDefault();

    public static class Event
    {
        public const string REWARD_VIDEO_AD_READY = "REWARD_VIDEO_AD_READY";
        public const string REWARD_VIDEO_AD_OPEN = "REWARD_VIDEO_AD_OPEN";
        public const string REWARD_VIDEO_AD_CLOSE = "REWARD_VIDEO_AD_CLOSE";
        public const string REWARD_VIDEO_AD_SHOW_ERROR = "REWARD_VIDEO_AD_SHOW_ERROR";
    }

    public bool IsReady => _rewardVideoAd.IsReady();

    public override void OnCreated()
    {
        base.OnCreated();
        Instance = this;
    }

    public void SetRewardVideoAdHandler(RewardVideoAd rewardVideoAd)
    {
        ArgumentNullException.ThrowIfNull(rewardVideoAd);
        _rewardVideoAd = rewardVideoAd;
    }

    /// <summary>Reports the button click to the analytics bus, then asks the ad to show.</summary>
    public void ShowRewardVideoAd(string from, Action<object?[]>? complateCallback, object?[]? args)
    {
        (AppEventManager.Instance ?? throw new InvalidOperationException("Rewarded videos report to the analytics bus; no AppEventManager was created."))
            .RewardVideoAdButtonClicked(from);
        _rewardVideoAd.ShowAd(from, complateCallback, args);
    }

    public void Test() => _rewardVideoAd.Test();

    public override string GetTaskName() => "RewardVideoAdManager";

    public override void Run(TaskExecutor executor)
    {
        _rewardVideoAd.Init();
        executor.OnChildTaskCompleted();
    }
}

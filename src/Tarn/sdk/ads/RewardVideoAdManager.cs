using System;

namespace Tarn.SDK;

/// <summary>Holds the rewarded-video implementation (the simulated one until the game installs its own) and forwards to it; as a step it initialises the ad. Main thread.</summary>
public class RewardVideoAdManager : Task
{
    /// <summary>The manager, set when its component is created; null before.</summary>
    public static RewardVideoAdManager? Instance;

    private RewardVideoAd _rewardVideoAd = new RewardVideoAdDefault();

    /// <summary>Names of the events raised on the event bus for the game.</summary>
    public static class Event
    {
        /// <summary>A video has loaded; no arguments.</summary>
        public const string REWARD_VIDEO_AD_READY = "REWARD_VIDEO_AD_READY";
        /// <summary>A video has opened; no arguments.</summary>
        public const string REWARD_VIDEO_AD_OPEN = "REWARD_VIDEO_AD_OPEN";
        /// <summary>A video has closed; no arguments.</summary>
        public const string REWARD_VIDEO_AD_CLOSE = "REWARD_VIDEO_AD_CLOSE";
        /// <summary>A view was asked for while no video was ready; one int argument, the last load error id or 200.</summary>
        public const string REWARD_VIDEO_AD_SHOW_ERROR = "REWARD_VIDEO_AD_SHOW_ERROR";
    }

    /// <summary>Whether the held ad has a video ready.</summary>
    public bool IsReady => _rewardVideoAd.IsReady();

    /// <inheritdoc/>
    public override void OnCreated()
    {
        base.OnCreated();
        Instance = this;
    }

    /// <summary>Installs the rewarded-video implementation; null fails.</summary>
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

    /// <summary>Calls the held ad's test hook.</summary>
    public void Test() => _rewardVideoAd.Test();

    /// <inheritdoc/>
    public override string GetTaskName() => "RewardVideoAdManager";

    /// <inheritdoc/>
    public override void Run(TaskExecutor executor)
    {
        _rewardVideoAd.Init();
        executor.OnChildTaskCompleted();
    }
}

using System;
using Engine;

namespace Tarn.SDK;

/// <summary>The simulated rewarded video: always ready, and a view plays through and rewards inside the call. Main thread.</summary>
public class RewardVideoAdDefault : RewardVideoAd
{
    /// <inheritdoc/>
    public override bool IsReady() => true;

    /// <inheritdoc/>
    public override void Init()
    {
    }

    /// <inheritdoc/>
    protected override void LoadAd()
    {
    }

    /// <inheritdoc/>
    public override void ShowAd(string from, Action<object?[]>? complateCallback, object?[]? args)
    {
        base.ShowAd(from, complateCallback, args);
        Log.Info("RewardVideoAdEngineEditor: showRewardedVideo");
        OnAdPrepareSucc();
        OnAdOpened();
        OnAdRewarded();
        OnAdClosed();
    }
}

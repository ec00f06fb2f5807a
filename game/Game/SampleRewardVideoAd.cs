using System;
using Platform.Sdk;
using Tarn;
using Tarn.SDK;

namespace Game;

/// <summary>
/// The game's rewarded video over the ad network stand-in: it loads at start and again after every view, and is ready
/// only while a loaded video waits. The network answers on a thread of its own; its answers are handed to the main
/// thread before the base class hears them. Main thread, except the network's answers.
/// </summary>
public sealed class SampleRewardVideoAd : RewardVideoAd
{
    private readonly SimulatedAdNetwork _network;
    private bool _loaded;

    /// <summary>Creates the ad over <paramref name="network"/>.</summary>
    public SampleRewardVideoAd(SimulatedAdNetwork network)
    {
        ArgumentNullException.ThrowIfNull(network);
        _network = network;
    }

    /// <inheritdoc/>
    public override bool IsReady() => _loaded;

    /// <inheritdoc/>
    public override void Init() => LoadAd();

    /// <inheritdoc/>
    public override void ShowAd(string from, Action<object?[]>? completeCallback, object?[]? args)
    {
        base.ShowAd(from, completeCallback, args);
        if (!_loaded)
        {
            return;
        }

        // A loaded video plays once; the reload after its close brings the next.
        _loaded = false;
        _network.Show(
            () => SampleAds.OnMainThread(() => OnAdOpened()),
            () => SampleAds.OnMainThread(() => OnAdRewarded()),
            () => SampleAds.OnMainThread(() => OnAdClosed()));
    }

    /// <inheritdoc/>
    protected override void LoadAd() => _network.Load((errorId, desc) => SampleAds.OnMainThread(() =>
    {
        if (errorId == 0)
        {
            _loaded = true;
            OnAdPrepareSucc();
        }
        else
        {
            OnAdPrepareFailed(errorId, desc);
        }
    }));
}

using System.Collections.Generic;
using Tarn.SDK;

namespace Game;

/// <summary>
/// Hands the analytics bus's reports to the game-analytics vendor: each report becomes one event named after it, with
/// a copy of the report's keys, since the bus refills its map for the next report. Main thread only.
/// </summary>
public sealed class VendorAnalyticsDispatcher : AppEventDispatcher
{
    /// <summary>Name of the dispatcher in the bus's log line.</summary>
    public const string Name = "TalkingData";

    /// <inheritdoc/>
    public override string getDispatcherName() => Name;

    /// <inheritdoc/>
    protected override void OnMoneyChanged(OrderedDictionary<string, object?> args) => Forward(args);

    /// <inheritdoc/>
    protected override void OnRecharge(OrderedDictionary<string, object?> args) => Forward(args);

    /// <inheritdoc/>
    protected override void OnUpdateOnlineTime(OrderedDictionary<string, object?> args) => Forward(args);

    /// <inheritdoc/>
    protected override void OnRewardVideoAdPrepareSucc(OrderedDictionary<string, object?> args) => Forward(args);

    /// <inheritdoc/>
    protected override void OnRewardVideoAdPrepareFiled(OrderedDictionary<string, object?> args) => Forward(args);

    /// <inheritdoc/>
    protected override void OnRewardVideoAdButtonShowed(OrderedDictionary<string, object?> args) => Forward(args);

    /// <inheritdoc/>
    protected override void OnRewardVideoAdButtonClicked(OrderedDictionary<string, object?> args) => Forward(args);

    /// <inheritdoc/>
    protected override void OnRewardVideoAdOpened(OrderedDictionary<string, object?> args) => Forward(args);

    /// <inheritdoc/>
    protected override void OnRewardVideoAdClosed(OrderedDictionary<string, object?> args) => Forward(args);

    /// <inheritdoc/>
    protected override void OnRewardVideoAdError(OrderedDictionary<string, object?> args) => Forward(args);

    /// <inheritdoc/>
    protected override void OnRewardVideoAdClicked(OrderedDictionary<string, object?> args) => Forward(args);

    /// <inheritdoc/>
    protected override void OnRewardVideoAdRewarded(OrderedDictionary<string, object?> args) => Forward(args);

    /// <inheritdoc/>
    protected override void OnBannerAdPrepareSucc(OrderedDictionary<string, object?> args) => Forward(args);

    /// <inheritdoc/>
    protected override void OnBannerAdPrepareFiled(OrderedDictionary<string, object?> args) => Forward(args);

    /// <inheritdoc/>
    protected override void OnBannerAdOpened(OrderedDictionary<string, object?> args) => Forward(args);

    /// <inheritdoc/>
    protected override void OnBannerAdClosed(OrderedDictionary<string, object?> args) => Forward(args);

    /// <inheritdoc/>
    protected override void OnCustomEvent(OrderedDictionary<string, object?> args) => Forward(args);

    private static void Forward(OrderedDictionary<string, object?> args)
    {
        var data = new Dictionary<string, object?>(args.Count);
        foreach (KeyValuePair<string, object?> pair in args)
        {
            data[pair.Key] = pair.Value;
        }

        TalkingDataManager.Instance.OnCustomEvent(args["event"] as string ?? string.Empty, data);
    }
}

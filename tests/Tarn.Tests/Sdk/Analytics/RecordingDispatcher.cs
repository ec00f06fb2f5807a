/*
 * Serves the analytics tests as a dispatcher that remembers what it was given. Each handler
 * override passes its own name and the map to Record, which stores both and then runs the optional
 * hook and the optional failure. Tests set OnReport or ThrowWith before making a report, and
 * afterwards read Reports or the Last helpers.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Tarn.SDK;

namespace Tarn.Tests.Sdk;

// Keeps a copy of every report with the handler it reached; may be told to throw.
internal sealed class RecordingDispatcher : AppEventDispatcher
{
    /// <summary>
    /// Shows up in the bus's error log, as in "Dispatcher: first, Catch Exception: boom", which
    /// lets a test tell which dispatcher failed.
    /// </summary>
    private readonly string _name;

    public RecordingDispatcher(string name = "recorder")
    {
        _name = name;
    }

    /// <summary>
    /// In order of arrival, with the pairs in map order, so tests can compare key order as well as
    /// content.
    /// </summary>
    public List<(string Handler, List<KeyValuePair<string, object?>> Args)> Reports { get; } = new();

    /// <summary>
    /// The very map the bus passed in, kept by reference: it shows later changes, such as the bus
    /// emptying it. Null until the first report.
    /// </summary>
    public OrderedDictionary<string, object?>? LastMap { get; private set; }

    /// <summary>
    /// While this is set, each report throws with this message; null turns the failure off.
    /// </summary>
    public string? ThrowWith { get; set; }

    /// <summary>
    /// Runs inside the handler, while the bus is still delivering, so it can make a nested report.
    /// </summary>
    public Action? OnReport { get; set; }

    public override string getDispatcherName() => _name;

    /// <summary>
    /// Throws when nothing has been recorded yet, so a test that reads it also proves that a report
    /// arrived.
    /// </summary>
    public (string Handler, List<KeyValuePair<string, object?>> Args) Last => Reports[^1];

    public string[] LastKeys => Last.Args.Select(p => p.Key).ToArray();

    /// <summary>
    /// Single fails the test when the key is missing, so a null result means the key was there with
    /// a null value.
    /// </summary>
    public object? LastValue(string key) => Last.Args.Single(p => p.Key == key).Value;

    private void Record(string handler, OrderedDictionary<string, object?> args)
    {
        LastMap = args;
        // The pairs must be copied now, because the bus empties the map after the report. Adding
        // before the hook keeps an outer report ahead of a nested one.
        Reports.Add((handler, args.ToList()));
        OnReport?.Invoke();
        // Comes last, so a report that fails is still recorded.
        if (ThrowWith is not null)
        {
            throw new InvalidOperationException(ThrowWith);
        }
    }

    /// <summary>
    /// Each override must pass its own method name, since the routing test compares that text with
    /// the expected handler. A wrong name here would look like a routing error in the bus.
    /// </summary>
    protected override void OnLogin(OrderedDictionary<string, object?> args) => Record("OnLogin", args);

    protected override void OnLogout(OrderedDictionary<string, object?> args) => Record("OnLogout", args);

    protected override void OnCreateRole(OrderedDictionary<string, object?> args) => Record("OnCreateRole", args);

    protected override void OnEnterGame(OrderedDictionary<string, object?> args) => Record("OnEnterGame", args);

    protected override void OnLeaveGame(OrderedDictionary<string, object?> args) => Record("OnLeaveGame", args);

    protected override void OnComplateGuide(OrderedDictionary<string, object?> args) => Record("OnComplateGuide", args);

    protected override void OnMoneyChanged(OrderedDictionary<string, object?> args) => Record("OnMoneyChanged", args);

    protected override void OnRecharge(OrderedDictionary<string, object?> args) => Record("OnRecharge", args);

    protected override void OnUpdateOnlineTime(OrderedDictionary<string, object?> args) => Record("OnUpdateOnlineTime", args);

    protected override void OnRewardVideoAdPrepareSucc(OrderedDictionary<string, object?> args) => Record("OnRewardVideoAdPrepareSucc", args);

    protected override void OnRewardVideoAdPrepareFiled(OrderedDictionary<string, object?> args) => Record("OnRewardVideoAdPrepareFiled", args);

    protected override void OnRewardVideoAdButtonShowed(OrderedDictionary<string, object?> args) => Record("OnRewardVideoAdButtonShowed", args);

    protected override void OnRewardVideoAdButtonClicked(OrderedDictionary<string, object?> args) => Record("OnRewardVideoAdButtonClicked", args);

    protected override void OnRewardVideoAdOpened(OrderedDictionary<string, object?> args) => Record("OnRewardVideoAdOpened", args);

    protected override void OnRewardVideoAdClosed(OrderedDictionary<string, object?> args) => Record("OnRewardVideoAdClosed", args);

    protected override void OnRewardVideoAdError(OrderedDictionary<string, object?> args) => Record("OnRewardVideoAdError", args);

    protected override void OnRewardVideoAdClicked(OrderedDictionary<string, object?> args) => Record("OnRewardVideoAdClicked", args);

    protected override void OnRewardVideoAdRewarded(OrderedDictionary<string, object?> args) => Record("OnRewardVideoAdRewarded", args);

    protected override void OnBannerAdPrepareSucc(OrderedDictionary<string, object?> args) => Record("OnBannerAdPrepareSucc", args);

    protected override void OnBannerAdPrepareFiled(OrderedDictionary<string, object?> args) => Record("OnBannerAdPrepareFiled", args);

    protected override void OnBannerAdOpened(OrderedDictionary<string, object?> args) => Record("OnBannerAdOpened", args);

    protected override void OnBannerAdClosed(OrderedDictionary<string, object?> args) => Record("OnBannerAdClosed", args);

    protected override void OnCustomEvent(OrderedDictionary<string, object?> args) => Record("OnCustomEvent", args);

    protected override void OnStageEnter(OrderedDictionary<string, object?> args) => Record("OnStageEnter", args);

    protected override void OnStagePass(OrderedDictionary<string, object?> args) => Record("OnStagePass", args);

    protected override void OnStageFail(OrderedDictionary<string, object?> args) => Record("OnStageFail", args);
}

using System;
using System.Collections.Generic;
using System.Globalization;
using Engine;

namespace Tarn.SDK;

/// <summary>
/// Base of a rewarded-video implementation: its callbacks log, report to the analytics bus, raise the game's events,
/// retry failed loads with a growing delay and reload after each close, and always do their work on the main thread,
/// whatever thread the ad network calls them on.
/// </summary>
public abstract class RewardVideoAd
{
    private const double RetryBase = 5.0;
    private const double RetryCap = 120.0;
    private const float ReloadDelay = 0.5f;

    /// <summary>Codes of the "REWARD_VIDEO_AD_SHOW_ERROR" event besides the ad network's own error ids.</summary>
    public enum Error
    {
        /// <summary>A failure of no known kind.</summary>
        UNKNOWN = -1,
        /// <summary>No error.</summary>
        OK = 0,
        /// <summary>No video was loaded, and no load failed.</summary>
        NOT_READY = 200,
    }

    /// <summary>Placement name of the current view; set by <see cref="ShowAd"/>.</summary>
    protected string _from = string.Empty;
    /// <summary>Called with <see cref="_args"/> when the player earns the reward; set by <see cref="ShowAd"/>.</summary>
    protected Action<object?[]>? _completeCallback;
    /// <summary>Arguments handed to <see cref="_completeCallback"/>; set by <see cref="ShowAd"/>.</summary>
    protected object?[]? _args;
    /// <summary>Consecutive load failures since the last successful load.</summary>
    protected int _loadAdFailedCount;
    /// <summary>Error id of the last load failure; 0 when the last load succeeded or none failed.</summary>
    protected int _lastLoadAdErrorId;

    /// <summary>Keeps the view's placement, callback and arguments; when not ready raises "REWARD_VIDEO_AD_SHOW_ERROR" with the last load error (200 when none).</summary>
    public virtual void ShowAd(string from, Action<object?[]>? completeCallback, object?[]? args)
    {
        _from = from;
        _completeCallback = completeCallback;
        _args = args;
        if (IsReady())
        {
            return;
        }

        int code = _lastLoadAdErrorId != 0 ? _lastLoadAdErrorId : (int)Error.NOT_READY;
        Raise(RewardVideoAdManager.Event.REWARD_VIDEO_AD_SHOW_ERROR, code);
    }

    /// <summary>Whether a video is loaded and can be shown.</summary>
    public abstract bool IsReady();

    /// <summary>Sets the ad network up and starts the first load.</summary>
    public abstract void Init();

    /// <summary>Asks the ad network for a video; the result comes back through the prepare callbacks.</summary>
    protected abstract void LoadAd();

    /// <summary>A test hook for implementations; does nothing in this base.</summary>
    public virtual void Test()
    {
    }

    /// <summary>Called by the implementation when a video has loaded: logs, reports, raises "REWARD_VIDEO_AD_READY" and clears the failure count. Any thread; the work runs on the main thread.</summary>
    protected void OnAdPrepareSucc(IDictionary<string, object?>? ext = null)
    {
        if (AdThread.OnMainThread("Reward Ad Callback(OnAdPrepareSucc) Not In Main Thread", () => OnAdPrepareSucc(ext)))
        {
            Log.Info("OnAdPrepareSucc");
            AdThread.Analytics.RewardVideoAdPrepareSucc(ext);
            Raise(RewardVideoAdManager.Event.REWARD_VIDEO_AD_READY);
            _loadAdFailedCount = 0;
            _lastLoadAdErrorId = 0;
        }
    }

    /// <summary>Called by the implementation when a load failed: logs, reports, counts it and loads again after 5, 25, then 120 seconds. Any thread; the work runs on the main thread.</summary>
    protected void OnAdPrepareFailed(int errorId, string desc, IDictionary<string, object?>? ext = null)
    {
        if (AdThread.OnMainThread("Reward Ad Callback(OnAdPrepareFailed) Not In Main Thread", () => OnAdPrepareFailed(errorId, desc, ext)))
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "OnAdPrepareFailed: [{0}]: {1}", errorId, desc));
            AdThread.Analytics.RewardVideoAdPrepareFiled(errorId, desc, ext);
            _loadAdFailedCount++;
            _lastLoadAdErrorId = errorId;
            LoadLater((float)RetryDelay(_loadAdFailedCount));
        }
    }

    /// <summary>Called by the implementation when the video has opened: logs, reports and raises "REWARD_VIDEO_AD_OPEN". Any thread; the work runs on the main thread.</summary>
    protected void OnAdOpened(IDictionary<string, object?>? ext = null)
    {
        if (AdThread.OnMainThread("Reward Ad Callback(OnAdOpened) Not In Main Thread", () => OnAdOpened(ext)))
        {
            Log.Info("OnAdOpened");
            AdThread.Analytics.RewardVideoAdOpened(_from, ext);
            Raise(RewardVideoAdManager.Event.REWARD_VIDEO_AD_OPEN);
        }
    }

    /// <summary>Called by the implementation when the video has closed: logs, reports, raises "REWARD_VIDEO_AD_CLOSE" and loads the next one after 0.5 seconds. Any thread; the work runs on the main thread.</summary>
    protected void OnAdClosed(IDictionary<string, object?>? ext = null)
    {
        if (AdThread.OnMainThread("Reward Ad Callback(OnAdClosed) Not In Main Thread", () => OnAdClosed(ext)))
        {
            Log.Info("OnAdClosed");
            AdThread.Analytics.RewardVideoAdClosed(_from, ext);
            Raise(RewardVideoAdManager.Event.REWARD_VIDEO_AD_CLOSE);
            LoadLater(ReloadDelay);
        }
    }

    /// <summary>Called by the implementation when playback failed: logs and reports it, nothing more. Any thread; the work runs on the main thread.</summary>
    protected void OnAdError(int errorId, string desc, IDictionary<string, object?>? ext = null)
    {
        if (AdThread.OnMainThread("Reward Ad Callback(OnAdError) Not In Main Thread", () => OnAdError(errorId, desc, ext)))
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "OnAdError: [{0}]: {1}", errorId, desc));
            AdThread.Analytics.RewardVideoAdError(_from, errorId, desc, ext);
        }
    }

    /// <summary>Called by the implementation when the player clicked the video: logs and reports it. Any thread; the work runs on the main thread.</summary>
    protected void OnAdClicked(IDictionary<string, object?>? ext = null)
    {
        if (AdThread.OnMainThread("Reward Ad Callback(OnAdClicked) Not In Main Thread", () => OnAdClicked(ext)))
        {
            Log.Info("OnAdClicked");
            AdThread.Analytics.RewardVideoAdClicked(_from, ext);
        }
    }

    /// <summary>Called by the implementation when the player earned the reward: logs, reports, and calls the view's completion callback once. Any thread; the work runs on the main thread.</summary>
    protected void OnAdRewarded(IDictionary<string, object?>? ext = null)
    {
        if (AdThread.OnMainThread("Reward Ad Callback(OnAdRewarded) Not In Main Thread", () => OnAdRewarded(ext)))
        {
            Log.Info("OnAdRewarded");
            AdThread.Analytics.RewardVideoAdRewarded(_from, ext);

            // One showing pays once: the callback is taken before it runs, so a repeated or re-entrant reward report
            // of the same view finds nothing to pay. The next ShowAd brings the next callback.
            Action<object?[]>? pay = _completeCallback;
            object?[] args = _args ?? [];
            _completeCallback = null;
            _args = null;
            pay?.Invoke(args);
        }
    }

    /// <summary>Seconds before the next load after <paramref name="failures"/> consecutive failures: 5, 25, then 120.</summary>
    internal static double RetryDelay(int failures) => Math.Min(Math.Pow(RetryBase, failures), RetryCap);

    private static void Raise(string eventName, params object?[] args)
    {
        SdkRequests.Bus?.Dispatch(eventName, args);
    }

    private void LoadLater(float seconds)
    {
        DelayTaskService service = DelayTaskService.Instance
            ?? throw new InvalidOperationException("Rewarded-video reloads need the delay service; no DelayTaskService was created.");
        service.RunWithNoBindSceneObject(seconds, LoadAd);
    }
}

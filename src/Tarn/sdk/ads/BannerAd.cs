/*
 * Defines what a banner implementation must provide and gives it four callbacks to call when the
 * ad network reports an event. Each callback first asks AdThread.OnMainThread: on the main thread
 * it gets true and goes on to log and report. On another thread it gets false and ends there,
 * while the same call waits in the main-thread queue.
 */
using System.Collections.Generic;
using System.Drawing;
using System.Globalization;
using System.Numerics;
using Engine;

namespace Tarn.SDK;

/// <summary>
/// Base of a banner ad implementation: its callbacks log, report to the analytics bus, and always do their work on
/// the main thread, whatever thread the ad network calls them on.
/// </summary>
public abstract class BannerAd
{
    protected int _loadAdFailedCount;

    public abstract bool IsReady();

    public abstract void Init(Vector2 adPos, Vector2 adSize);

    public abstract void UpdatePos(Vector2 adPos);

    public abstract RectangleF GetLayout();

    protected abstract void LoadAd();

    public abstract void ShowAd();

    public abstract void HideAd();

    protected void OnAdPrepareSucc(IDictionary<string, object?>? ext = null)
    {
        // The lambda calls this same method with the same arguments. When the queue runs it, the
        // test gives true, so the body is done once and nothing is queued again. The dictionary
        // itself is captured, so changes made to it before then would show in the report.
        if (AdThread.OnMainThread("Banner Ad Callback(OnAdPrepareSucc) Not In Main Thread", () => OnAdPrepareSucc(ext)))
        {
            Log.Info("OnAdPrepareSucc");
            AdThread.Analytics.BannerAdPrepareSucc(ext);
        }
    }

    protected void OnAdPrepareFailed(int errorId, string desc, IDictionary<string, object?>? ext = null)
    {
        // A failure is only logged and reported here; loading again is up to the implementation.
        if (AdThread.OnMainThread("Banner Ad Callback(OnAdPrepareFailed) Not In Main Thread", () => OnAdPrepareFailed(errorId, desc, ext)))
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "OnAdPrepareFailed: [{0}]: {1}", errorId, desc));
            AdThread.Analytics.BannerAdPrepareFiled(errorId, desc, ext);
        }
    }

    protected void OnAdOpened(IDictionary<string, object?>? ext = null)
    {
        if (AdThread.OnMainThread("Banner Ad Callback(OnAdOpened) Not In Main Thread", () => OnAdOpened(ext)))
        {
            Log.Info("OnAdOpened");
            AdThread.Analytics.BannerAdOpened(ext);
        }
    }

    protected void OnAdClosed(IDictionary<string, object?>? ext = null)
    {
        if (AdThread.OnMainThread("Banner Ad Callback(OnAdClosed) Not In Main Thread", () => OnAdClosed(ext)))
        {
            Log.Info("OnAdClosed");
            AdThread.Analytics.BannerAdClosed(ext);
        }
    }
}

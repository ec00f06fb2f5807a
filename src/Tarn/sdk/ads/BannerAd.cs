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
    /// <summary>A counter of load failures for the implementation's own use; the base never changes it.</summary>
    protected int _loadAdFailedCount;

    /// <summary>Whether a banner is loaded and can be shown.</summary>
    public abstract bool IsReady();

    /// <summary>Sets the banner up at a screen position and size and starts loading it.</summary>
    public abstract void Init(Vector2 adPos, Vector2 adSize);

    /// <summary>Moves the banner to a new screen position.</summary>
    public abstract void UpdatePos(Vector2 adPos);

    /// <summary>The banner's screen rectangle.</summary>
    public abstract RectangleF GetLayout();

    /// <summary>Asks the ad network for a banner; the result comes back through the prepare callbacks.</summary>
    protected abstract void LoadAd();

    /// <summary>Shows the banner.</summary>
    public abstract void ShowAd();

    /// <summary>Hides the banner.</summary>
    public abstract void HideAd();

    /// <summary>Called by the implementation when a banner has loaded: logs and reports it. Any thread; the work runs on the main thread.</summary>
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

    /// <summary>Called by the implementation when a banner failed to load: logs and reports it, without a retry. Any thread; the work runs on the main thread.</summary>
    protected void OnAdPrepareFailed(int errorId, string desc, IDictionary<string, object?>? ext = null)
    {
        // A failure is only logged and reported here; loading again is up to the implementation.
        if (AdThread.OnMainThread("Banner Ad Callback(OnAdPrepareFailed) Not In Main Thread", () => OnAdPrepareFailed(errorId, desc, ext)))
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "OnAdPrepareFailed: [{0}]: {1}", errorId, desc));
            AdThread.Analytics.BannerAdPrepareFiled(errorId, desc, ext);
        }
    }

    /// <summary>Called by the implementation when the banner has opened: logs and reports it. Any thread; the work runs on the main thread.</summary>
    protected void OnAdOpened(IDictionary<string, object?>? ext = null)
    {
        if (AdThread.OnMainThread("Banner Ad Callback(OnAdOpened) Not In Main Thread", () => OnAdOpened(ext)))
        {
            Log.Info("OnAdOpened");
            AdThread.Analytics.BannerAdOpened(ext);
        }
    }

    /// <summary>Called by the implementation when the banner has closed: logs and reports it. Any thread; the work runs on the main thread.</summary>
    protected void OnAdClosed(IDictionary<string, object?>? ext = null)
    {
        if (AdThread.OnMainThread("Banner Ad Callback(OnAdClosed) Not In Main Thread", () => OnAdClosed(ext)))
        {
            Log.Info("OnAdClosed");
            AdThread.Analytics.BannerAdClosed(ext);
        }
    }
}

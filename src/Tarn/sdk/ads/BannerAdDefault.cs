using System.Drawing;
using System.Numerics;
using Engine;

namespace Tarn.SDK;

/// <summary>The stub banner: always ready, loads at once, 350 by 50 at the origin. Main thread.</summary>
public class BannerAdDefault : BannerAd
{
    /// <inheritdoc/>
    public override bool IsReady() => true;

    /// <inheritdoc/>
    public override void Init(Vector2 adPos, Vector2 adSize)
    {
        Log.Info("Init: adSzie: " + AdThread.Vector(adSize) + ", adPos: " + AdThread.Vector(adPos));
        LoadAd();
    }

    /// <inheritdoc/>
    public override void UpdatePos(Vector2 adPos) => Log.Info("Update Pos: " + AdThread.Vector(adPos));

    /// <inheritdoc/>
    public override RectangleF GetLayout() => new(0f, 0f, 350f, 50f);

    /// <inheritdoc/>
    protected override void LoadAd()
    {
        Log.Info("LoadAd");
        // Needs MainThreadTaskService and, on the main thread, AppEventManager to exist; otherwise
        // this throws out of Init.
        OnAdPrepareSucc();
    }

    /// <inheritdoc/>
    public override void ShowAd() => Log.Info("ShowAd");

    /// <inheritdoc/>
    public override void HideAd() => Log.Info("Hide");
}

using System.Drawing;
using System.Numerics;

namespace Tarn.SDK;

/// <summary>Holds the banner implementation (the stub until the game installs one, possibly none) and forwards to it; as a step it only completes. Main thread.</summary>
public class BannerAdManager : Task
{
    /// <summary>The manager, set when its component is created; null before.</summary>
    public static BannerAdManager? Instance;

    private BannerAd? _bannerAd = new BannerAdDefault();

    /// <summary>Whether the banner is ready; false when none is installed.</summary>
    public bool IsReady => _bannerAd?.IsReady() ?? false;

    /// <inheritdoc/>
    public override void OnCreated()
    {
        base.OnCreated();
        Instance = this;
    }

    /// <summary>Installs the banner implementation; null leaves none.</summary>
    public void SetBannerAdHandler(BannerAd? bannerAd) => _bannerAd = bannerAd;

    /// <summary>Sets the banner up at a screen position and size; does nothing when none is installed.</summary>
    public void Init(Vector2 adPos, Vector2 adSize) => _bannerAd?.Init(adPos, adSize);

    /// <summary>Moves the banner; does nothing when none is installed.</summary>
    public void UpdatePos(Vector2 adPos) => _bannerAd?.UpdatePos(adPos);

    /// <summary>The banner's screen rectangle; all zeros when none is installed.</summary>
    public RectangleF GetLayout() => _bannerAd?.GetLayout() ?? RectangleF.Empty;

    /// <summary>Shows the banner; does nothing when none is installed.</summary>
    public void ShowAd() => _bannerAd?.ShowAd();

    /// <summary>Hides the banner; does nothing when none is installed.</summary>
    public void HideAd() => _bannerAd?.HideAd();

    /// <inheritdoc/>
    public override string GetTaskName() => "BannerAdManager";

    /// <inheritdoc/>
    public override void Run(TaskExecutor executor) => executor.OnChildTaskCompleted();
}

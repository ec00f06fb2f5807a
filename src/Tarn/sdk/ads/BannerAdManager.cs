using System.Drawing;
using System.Numerics;

namespace Tarn.SDK;

/// <summary>Holds the banner implementation (the stub until the game installs one, possibly none) and forwards to it; as a step it only completes. Main thread.</summary>
public class BannerAdManager : Task
{
    public static BannerAdManager? Instance;

    private BannerAd? _bannerAd = new BannerAdDefault();

    public bool IsReady => _bannerAd?.IsReady() ?? false;

    public override void OnCreated()
    {
        base.OnCreated();
        Instance = this;
    }

    public void SetBannerAdHandler(BannerAd? bannerAd) => _bannerAd = bannerAd;

    public void Init(Vector2 adPos, Vector2 adSize) => _bannerAd?.Init(adPos, adSize);

    public void UpdatePos(Vector2 adPos) => _bannerAd?.UpdatePos(adPos);

    public RectangleF GetLayout() => _bannerAd?.GetLayout() ?? RectangleF.Empty;

    public void ShowAd() => _bannerAd?.ShowAd();

    public void HideAd() => _bannerAd?.HideAd();

    public override string GetTaskName() => "BannerAdManager";

    public override void Run(TaskExecutor executor) => executor.OnChildTaskCompleted();
}

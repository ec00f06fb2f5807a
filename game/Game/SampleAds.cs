using System.Numerics;
using Platform.Sdk;
using Tarn;
using Tarn.SDK;

namespace Game;

/// <summary>
/// The game's ads: one ad network stand-in behind the rewarded video and the banner, installed in the ad managers of
/// the launch objects when the game takes over. Main thread only.
/// </summary>
public static class SampleAds
{
    /// <summary>Position of the banner: bottom centre, in the home panel's reference pixels.</summary>
    public static readonly Vector2 BannerPosition = new(185f, 0f);

    /// <summary>Size of the banner in reference pixels.</summary>
    public static readonly Vector2 BannerSize = new(350f, 50f);

    /// <summary>The ad network behind the game's ads; null before <see cref="Install"/>.</summary>
    public static SimulatedAdNetwork? Network { get; private set; }

    /// <summary>The game's banner; null before <see cref="Install"/>.</summary>
    public static SampleBannerAd? Banner { get; private set; }

    /// <summary>
    /// Puts the game's ads into the managers and starts loading the banner; the rewarded video loads when the
    /// post-update chain runs its manager's step.
    /// </summary>
    public static void Install()
    {
        var network = new SimulatedAdNetwork();
        Network = network;
        RewardVideoAdManager.Instance?.SetRewardVideoAdHandler(new SampleRewardVideoAd(network));
        BannerAdManager? banners = BannerAdManager.Instance;
        if (!banners)
        {
            Banner = null;
            return;
        }

        Banner = new SampleBannerAd(network);
        banners!.SetBannerAdHandler(Banner);
        banners.Init(BannerPosition, BannerSize);
    }

    // The game's side of the network contract: answers are main-thread work. Once the app has closed, nobody waits
    // for a late answer.
    internal static void OnMainThread(MainThreadTaskService.TaskCallback work) => MainThreadTaskService.Instance?.Run(work);
}

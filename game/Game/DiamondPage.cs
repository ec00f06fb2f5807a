using System.Globalization;
using Engine.UI;
using Tarn;
using Tarn.SDK;
using Tarn.UI;

namespace Game;

/// <summary>
/// The home panel's diamond page: the balance, and the SDK layer the way a game uses it: a diamond pack paid through
/// the channel and credited by the currency service, spending, a rewarded video that pays once per showing, the
/// banner, an achievement and the store's review prompt. Each button's outcome is shown as a line of text.
/// Main thread only.
/// </summary>
public sealed class DiamondPage : TabViewElement
{
    /// <summary>Product id of the diamond pack, also its extra parameter: the channel hands it back for the credit.</summary>
    public const string PackProductId = "diamond_100";

    /// <summary>Display name of the diamond pack.</summary>
    public const string PackName = "100 钻石";

    /// <summary>Price of the pack in yuan.</summary>
    public const double PackPrice = 6.0;

    /// <summary>Shop item id of the pack (the last part of the channel order id).</summary>
    public const int PackShopItemId = 1;

    /// <summary>Sample server id of the order.</summary>
    public const string ServerId = "s1";

    /// <summary>Diamonds one press of the spend button costs.</summary>
    public const int SpendCost = 30;

    /// <summary>Diamonds one watched video pays.</summary>
    public const int VideoReward = 20;

    /// <summary>Placement name of the page's rewarded video.</summary>
    public const string Placement = "home_diamond_page";

    /// <summary>Achievement the page reports.</summary>
    public const string AchievementId = "sample_diamond_page";

    private const string MoneyType = "diamond";
    private const string CurrencyCode = "CNY";
    private const int SpendReason = 1;

    // The page's parts, bound by the home panel's template.

    /// <summary>Label for the diamond balance.</summary>
    public Label? balanceLabel;

    /// <summary>Label for the outcome of the last button pressed.</summary>
    public Label? outcomeLabel;

    /// <summary>Caption of the banner button, which reads show or hide by the banner's state.</summary>
    public Label? bannerCaption;

    /// <summary>Button that buys the diamond pack through the channel.</summary>
    public Button? buyButton;

    /// <summary>Button that spends <see cref="SpendCost"/> diamonds.</summary>
    public Button? spendButton;

    /// <summary>Button that plays the rewarded video, which pays <see cref="VideoReward"/> diamonds.</summary>
    public Button? watchButton;

    /// <summary>Button that shows or hides the banner.</summary>
    public Button? bannerButton;

    /// <summary>Button that reports <see cref="AchievementId"/>.</summary>
    public Button? achievementButton;

    /// <summary>Button that asks the store for its review prompt.</summary>
    public Button? reviewButton;

    private int _shownBalance = -1;
    private int _spends;

    /// <inheritdoc/>
    public override void OnCreated()
    {
        base.OnCreated();
        buyButton?.OnClick.AddListener(Buy);
        spendButton?.OnClick.AddListener(Spend);
        watchButton?.OnClick.AddListener(Watch);
        bannerButton?.OnClick.AddListener(ToggleBanner);
        achievementButton?.OnClick.AddListener(ReportAchievement);
        reviewButton?.OnClick.AddListener(AskForReview);

        // Answers of a purchase or a video may come while another page is up; the outcome line still follows them.
        RegisterEvent(PurchaseServiceManager.Event.PurchaseLocalSuccess, OnCredited);
        RegisterEvent(PurchaseServiceManager.Event.PurchaseLocalFail, OnCreditRefused);
        RegisterEvent(EventManager.CanNotHotFixId.CHARGE_FAIL, OnPaymentFailed);
        RegisterEvent(RewardVideoAdManager.Event.REWARD_VIDEO_AD_SHOW_ERROR, OnNoVideo);
    }

    /// <inheritdoc/>
    public override void OnDestroyed()
    {
        base.OnDestroyed();
        if (EventManager.Instance)
        {
            UnregisterEvent(PurchaseServiceManager.Event.PurchaseLocalSuccess, OnCredited);
            UnregisterEvent(PurchaseServiceManager.Event.PurchaseLocalFail, OnCreditRefused);
            UnregisterEvent(EventManager.CanNotHotFixId.CHARGE_FAIL, OnPaymentFailed);
            UnregisterEvent(RewardVideoAdManager.Event.REWARD_VIDEO_AD_SHOW_ERROR, OnNoVideo);
        }
    }

    /// <inheritdoc/>
    public override void OnShow(object?[]? args) => AppEventManager.Instance?.RewardVideoAdButtonShowed(Placement);

    /// <inheritdoc/>
    public override void OnUpdate()
    {
        int balance = Balance();
        if (balanceLabel && balance != _shownBalance)
        {
            _shownBalance = balance;
            balanceLabel!.Text = "钻石：" + Number(balance);
        }

        string caption = SampleAds.Banner is { IsShowing: true } ? "隐藏横幅" : "显示横幅";
        if (bannerCaption && bannerCaption!.Text != caption)
        {
            bannerCaption.Text = caption;
        }
    }

    private void Buy()
    {
        PurchaseServiceManager? purchases = PurchaseServiceManager.Instance;
        if (!purchases || !DiamondServiceManager.Instance)
        {
            Show("支付服务不可用");
            return;
        }

        Show("支付中…");
        purchases!.Purchase(new PurchaseInfo(PackProductId, PackName, PackPrice, ServerId, "示例服", "role-1", "指挥官", PackProductId, PackShopItemId));
    }

    private void OnCredited(object?[] args)
    {
        string orderId = OrderId(args);
        Show("购买成功（订单 " + orderId + "）：现有 " + Number(Balance()) + " 钻石");
        AppEventManager.Instance?.Recharge((int)(PackPrice * 100), CurrencyCode, orderId);
    }

    private void OnCreditRefused(object?[] args)
    {
        string orderId = OrderId(args);
        Show("已支付，但钻石入账失败（订单 " + orderId + "）");
    }

    private void OnPaymentFailed(object?[] args) => Show("支付未完成（已取消或失败），未入账");

    private void Spend()
    {
        DiamondServiceManager? currency = DiamondServiceManager.Instance;
        if (!currency)
        {
            Show("钻石服务不可用");
            return;
        }

        int before = currency!.Diamond;
        _spends++;
        currency.Cost("spend-" + _spends.ToString(CultureInfo.InvariantCulture), SpendCost, SpendReason, (code, _) =>
        {
            int after = Balance();
            if (code == DiamondServiceManager.Error.Succ)
            {
                Show("花费 " + Number(SpendCost) + " 钻石：现有 " + Number(after) + " 钻石");
                AppEventManager.Instance?.ChangeMoney(MoneyType, before, after - before, after, "spend");
            }
            else if (code == DiamondServiceManager.Error.NoEnougnDiamond)
            {
                Show("钻石不足：需要 " + Number(SpendCost) + "，现有 " + Number(after));
            }
            else
            {
                Show("花费失败（错误 " + Number(code) + "）");
            }
        });
    }

    private void Watch()
    {
        RewardVideoAdManager? videos = RewardVideoAdManager.Instance;
        if (!videos)
        {
            Show("广告服务不可用");
            return;
        }

        // A video that is not loaded answers with "REWARD_VIDEO_AD_SHOW_ERROR" on the next frame.
        Show("广告播放中…");
        videos!.ShowRewardVideoAd(Placement, OnRewarded, [VideoReward]);
    }

    private void OnRewarded(object?[] args)
    {
        DiamondServiceManager? currency = DiamondServiceManager.Instance;
        if (!currency)
        {
            Show("看完广告，但钻石服务不可用");
            return;
        }

        int reward = args.Length > 0 && args[0] is int value ? value : VideoReward;
        int before = currency!.Diamond;
        currency.Sync(before + reward, code =>
        {
            int after = Balance();
            Show(code == DiamondServiceManager.Error.Succ
                ? "看完广告：+" + Number(reward) + " 钻石，现有 " + Number(after) + " 钻石"
                : "看完广告，但奖励发放失败（错误 " + Number(code) + "）");
            if (code == DiamondServiceManager.Error.Succ)
            {
                AppEventManager.Instance?.ChangeMoney(MoneyType, before, reward, after, "reward_video");
            }
        });
    }

    private void OnNoVideo(object?[] args)
    {
        string error = args.Length > 0 && args[0] is int code ? Number(code) : "?";
        Show("暂无可播放的广告（错误 " + error + "），请稍后再试");
    }

    private void ToggleBanner()
    {
        BannerAdManager? banners = BannerAdManager.Instance;
        if (!banners)
        {
            Show("广告服务不可用");
            return;
        }

        if (SampleAds.Banner is { IsShowing: true })
        {
            banners!.HideAd();
            Show("横幅广告已隐藏");
        }
        else if (banners!.IsReady)
        {
            banners.ShowAd();
            Show("横幅广告已显示");
        }
        else
        {
            SampleAds.Banner?.Reload();
            Show("横幅广告未就绪（无填充），正在重新加载");
        }
    }

    private void ReportAchievement()
    {
        AchievementServiceManager? achievements = AchievementServiceManager.Instance;
        if (!achievements)
        {
            Show("成就服务不可用");
            return;
        }

        achievements!.ReportAchievementProgress(AchievementId, 100, ok =>
        {
            if (!ok)
            {
                Show("成就上报失败");
                return;
            }

            Show("成就已上报：" + AchievementId);
            TalkingDataManager.Instance.OnAchievementUnlock(AchievementId);
            ReYun.Instance.SetEvent(ReYun.EventId.OnAchievementUnlock, [AchievementId]);
        });
    }

    private void AskForReview()
    {
        ReviewServiceManager? reviews = ReviewServiceManager.Instance;
        if (!reviews)
        {
            Show("评价服务不可用");
            return;
        }

        reviews!.Review();
        Show("已请求应用商店评价");
    }

    private static int Balance() => DiamondServiceManager.Instance is { } currency ? currency.Diamond : 0;

    // The order id of a purchase outcome event: its third argument.
    private static string OrderId(object?[] args) => args.Length > 2 && args[2] is string id ? id : string.Empty;

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private void Show(string text)
    {
        if (outcomeLabel)
        {
            outcomeLabel!.Text = text;
        }
    }
}

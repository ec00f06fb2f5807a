using System;
using System.Collections.Generic;
using System.Linq;
using DevServer;
using DevServer.Api;
using DevServer.GameServer;
using DevServer.Maker;
using Engine;
using Engine.UI;
using Platform.Sdk;
using Prism.UIFramework;
using quicksdk;
using Tarn;
using Tarn.Desktop;
using TestKit;
using Xunit;

namespace EndToEnd.Tests;

// The sample game driven through the pointer, headless and in this process: the platform chains against the dev
// server's maker peer, the home panel with its tables, tabs, localised greeting, game-server call and real-name
// pop-up, and the unloading of closed screens; then the same road with nothing listening; then the diamond page,
// whose purchases, video, banner, achievement and review reach the channel, ad and analytics stand-ins.
public sealed class SampleGameTests : IDisposable
{
    private const string OfflineText = "平台服务：离线运行（未取得远程环境）";
    /// <summary>
    /// Relative to the home panel and ending in a slash, so Page + "BuyButton" gives
    /// "Tabs/DiamondPage/BuyButton".
    /// </summary>
    private const string Page = "Tabs/DiamondPage/";

    private readonly AppFixture _app = new();

    public SampleGameTests()
    {
        // The vendor stand-ins live for the process; each test starts them afresh.
        QuickSDK.Reset();
        TalkingDataSDK.Reset();
        AttributionSdk.Reset();
    }
    /// <summary>
    /// These stay null unless a test starts a server; the offline test sets none of them, hence the
    /// null check in Dispose.
    /// </summary>
    private DevServerHost? _host;
    private MakerPeer? _maker;
    private GameServerHostPeer? _game;

    /// <summary>
    /// The app goes first, while the server it talks to is still up. The clock has to be put back
    /// because FollowingClock reads this test's fixture and would otherwise outlive it in a static.
    /// </summary>
    public void Dispose()
    {
        _app.Dispose();
        Log.FilterOverride = null;
        QuickSDK.Reset();
        TimeUtils.Clock = TimeProvider.System;
        if (_host is not null)
        {
            // Task.Run moves the asynchronous disposal to a pool thread, so its continuations do
            // not wait for the test thread that is blocked here.
            System.Threading.Tasks.Task.Run(async () => await _host.DisposeAsync()).GetAwaiter().GetResult();
        }
    }

    [Fact]
    public void TheChainsReachTheMakerAndTheHomePanelWorksByThePointer()
    {
        _maker = new MakerPeer();
        // Port 0 leaves the choice to the system, so the port in use is read from Server once
        // Started has returned.
        _game = new GameServerHostPeer(0);
        _host = Started(new DevServerHost().AddPeer(_maker).AddPeer(_game));
        StartGame(_host.BaseAddress.ToString(), _game.Server!.Port);

        // The country lookup is waited for besides the flow's own flag, because the exact list of
        // four requests below would fail if that one were still on its way.
        _app.RunUntil(() => FlowDone() && _maker.Requests.Any(r => r.Path == MakerPeer.GeoIpPath));

        // Pre-update chain (environment, version gate, network probe; no China-IP check in a domestic build), then
        // the post-update chain (silent login, heartbeat with the local account) and the country lookup.
        Assert.Equal(
            [MakerPeer.EnvironmentPath, MakerPeer.TimePath, MakerPeer.TickPath, MakerPeer.GeoIpPath],
            _maker.Requests.Select(r => r.Path));
        Assert.StartsWith("?appVersion=", _maker.Requests[0].Query, StringComparison.Ordinal);
        Assert.Matches("^\\?accountId=[0-9a-f-]{36}&appVersion=", _maker.Requests[2].Query);
        Assert.Equal("平台服务：已就绪", Label("GameScreen/Status").Text);

        SceneObject home = OpenHome();
        Assert.True(home.Transform.Find("Greeting/Greeting_en")!.SceneObject.ActiveSelf);
        Assert.False(home.Transform.Find("Greeting/Greeting_zh")!.SceneObject.ActiveSelf);
        Assert.Equal("Welcome back, commander", Label(home, "Greeting/Greeting_en").Text);
        // The rows arrive some frames after the panel opens. Their text can be read while the
        // binary page is still inactive, as the tab check further down shows.
        _app.RunUntil(() => Label(home, "Tabs/BinaryPage/Rows").Text.Contains("Wooden Sword", StringComparison.Ordinal));
        // Prices read as the numbers their cells hold, and the shipped tables load without an error line.
        Assert.Contains("1. Sword, long · Rare · 价格 1500000\n", Label(home, "Tabs/CsvPage/Rows").Text, StringComparison.Ordinal);
        Assert.Contains("3. Bow elven · Rare · 价格 0.5\n", Label(home, "Tabs/CsvPage/Rows").Text, StringComparison.Ordinal);
        Assert.Contains("3. Oak Bow · 价格 9000 · 标签 3\n", Label(home, "Tabs/BinaryPage/Rows").Text, StringComparison.Ordinal);
        Assert.Contains("按编号 1 查到：Wooden Sword", Label(home, "Tabs/BinaryPage/Rows").Text, StringComparison.Ordinal);
        Assert.DoesNotContain(_app.LogLines, l => l.Type is LogType.Error or LogType.Exception);
        Assert.Equal((true, false), (Active(home, "Tabs/CsvPage"), Active(home, "Tabs/BinaryPage")));
        Click(home, "Tabs/BinaryTab");
        Assert.Equal((false, true), (Active(home, "Tabs/CsvPage"), Active(home, "Tabs/BinaryPage")));
        Assert.Equal("实名：未认证  地区：US", Label(home, "Status").Text);

        Click(home, "CallButton");
        // The reply and the push fill separate labels, so both are waited for without assuming
        // which comes first.
        _app.RunUntil(() => Label(home, "Push").Text.Length > 0 && Label(home, "Reply").Text.StartsWith("服务器回复", StringComparison.Ordinal));
        Assert.Equal("服务器回复 #1：你好，服务器", Label(home, "Reply").Text);
        Assert.Equal("服务器推送 #1：你好，服务器", Label(home, "Push").Text);
        Assert.Equal("test.coalesce", Assert.Single(_game.Server!.Requests).MethodName);

        SceneObject window = OpenRealnameWindow(home);
        Click(window, "Frame/SubmitButton");
        _app.RunUntil(() => Label(window, "Frame/Status").Text == "认证成功：成年");
        ApiRequest verify = Assert.Single(_maker.Requests, r => r.Path == MakerPeer.VerifyPath);
        // The name travels as percent-encoded UTF-8: two characters of three bytes make six
        // escapes.
        Assert.Equal("?name=%E5%BC%A0%E4%B8%89&id=110101199003071233", verify.Query);
        _app.Run(100);
        Assert.Equal("实名：已认证（成年）  地区：US", Label(home, "Status").Text);

        CloseBoth(home, window);
        Assert.True(_app.World.Roots.Single(r => r.Name == "GameScreen").ActiveSelf);

        // Closed screens stay loaded until they have been closed longer than the facade allows, then go.
        UIFrame frame = Frame();
        // The two runs bracket the unload limit on the virtual clock: after 25 s both screens must
        // still be loaded, and after 25 + 12 = 37 s both must be gone. A changed limit outside
        // that range needs new figures here.
        _app.Run(25000, 100);
        Assert.True(frame.Preforms.ContainsKey("HomePanel") && frame.Preforms.ContainsKey("RealnameWindow"));
        _app.Run(12000, 100);
        Assert.False(frame.Preforms.ContainsKey("HomePanel") || frame.Preforms.ContainsKey("RealnameWindow"));
        // The references are not null, but a destroyed scene object converts to false, so this
        // proves the screens were destroyed and not just dropped from the dictionary.
        Assert.False(home || window);

        // The start button loads the panel afresh.
        SceneObject again = OpenHome();
        Assert.NotSame(home, again);
    }

    [Fact]
    public void WithNothingListeningTheChainsGoOnOfflineAndTheScreensSaySo()
    {
        // One port with no listener serves as both gateway and game server, so the platform chains
        // and the call button fail alike.
        int closed = LoopbackPort.Closed();
        StartGame("http://127.0.0.1:" + closed, closed);

        _app.RunUntil(FlowDone, frameMs: 100);

        Assert.Equal(OfflineText, Label("GameScreen/Status").Text);
        Assert.Single(_app.LogLines, l => l.Type == LogType.Error && l.Text == "Get Environment Failed");
        SceneObject home = OpenHome();
        Click(home, "CallButton");
        // The failure text is expected as soon as the click returns, with no wait in between.
        Assert.Equal("无法连接游戏服务器 127.0.0.1:" + closed, Label(home, "Reply").Text);
        Assert.Equal(string.Empty, Label(home, "Push").Text);

        SceneObject window = OpenRealnameWindow(home);
        Click(window, "Frame/SubmitButton");
        _app.RunUntil(() => Label(window, "Frame/Status").Text == "网络错误，请稍后重试");
        CloseBoth(home, window);
    }

    [Fact]
    public void TheDiamondPageCreditsEachPaidOrderOnceAndEachWatchedVideoOnce()
    {
        SceneObject home = OpenDiamondPage();
        Assert.Equal("钻石：0", Label(home, Page + "Balance").Text);
        Assert.Single(VendorEvents("REWARD_VIDEO_AD_BUTTON_SHOWED"), e => (string?)e["from"] == "home_diamond_page");

        // Two paid orders: the channel is asked to pay each, and each is credited once.
        Click(home, Page + "BuyButton");
        // Read straight after the click, before the frames that bring the channel's answer.
        Assert.Equal("支付中…", Label(home, Page + "Outcome").Text);
        _app.RunUntil(() => Label(home, Page + "Outcome").Text.StartsWith("购买成功", StringComparison.Ordinal));
        Assert.Equal("购买成功（订单 channel-1）：现有 100 钻石", Label(home, Page + "Outcome").Text);
        OrderInfo order = QuickSDK.getInstance().LastOrder!;
        // The order id joins three parts with "$$", the middle one being the product id that
        // extrasParams also carries.
        Assert.Equal(("s1$$diamond_100$$1", "diamond_100", 6.0), (order.cpOrderID, order.extrasParams, order.amount));
        Click(home, Page + "BuyButton");
        _app.RunUntil(() => Label(home, Page + "Outcome").Text.Contains("channel-2", StringComparison.Ordinal));
        // The extra half second gives a second credit for the same order time to show: two orders
        // of 100 must still make 200.
        _app.Run(500);
        Assert.Equal("钻石：200", Label(home, Page + "Balance").Text);
        Assert.Equal(["channel-1", "channel-2"], VendorEvents("RECHARGE").Select(e => (string?)e["order_id"]));

        // A cancelled payment says so and credits nothing.
        QuickSDK.getInstance().PayOutcome = PayOutcome.Cancelled;
        Click(home, Page + "BuyButton");
        _app.RunUntil(() => Label(home, Page + "Outcome").Text == "支付未完成（已取消或失败），未入账");
        _app.Run(500);
        Assert.Equal("钻石：200", Label(home, Page + "Balance").Text);
        // The cancelled order does reach the channel, so there are three pay calls against two
        // RECHARGE events.
        Assert.Equal(3, QuickSDK.getInstance().Calls.Count(c => c == "pay"));
        Assert.Equal(2, VendorEvents("RECHARGE").Count);

        Click(home, Page + "SpendButton");
        Assert.Equal("花费 30 钻石：现有 170 钻石", Label(home, Page + "Outcome").Text);
        // Single holds because purchases are reported as RECHARGE and not as MONEY_CHANGED; the
        // spend is the first such event, 200 - 30 = 170.
        IReadOnlyDictionary<string, object?> spent = Assert.Single(VendorEvents("MONEY_CHANGED"));
        Assert.Equal((200, -30, 170, "spend"), ((int)spent["old"]!, (int)spent["delta"]!, (int)spent["current"]!, (string)spent["reason"]!));

        // The video network answers on its own thread; the reward is paid once for the showing, however long we wait.
        var network = (SimulatedAdNetwork)AppFixture.GameStatic("Game.SampleAds", "Network")!;
        // Scripted before the click because it is meant for the reload that follows the first
        // video's close. The first showing still pays, and the 3 comes back as the error number in
        // the message checked below.
        network.ScriptLoad(3);
        Click(home, Page + "WatchButton");
        _app.RunUntil(() => Label(home, Page + "Outcome").Text.StartsWith("看完广告", StringComparison.Ordinal));
        Assert.Equal("看完广告：+20 钻石，现有 190 钻石", Label(home, Page + "Outcome").Text);

        // The reload after the close finds no ad to fill: the next press says so and pays nothing.
        _app.RunUntil(() => VendorEvents("REWARD_VIDEO_AD_PREPARE_FAILED").Count == 1);
        Click(home, Page + "WatchButton");
        _app.RunUntil(() => Label(home, Page + "Outcome").Text == "暂无可播放的广告（错误 3），请稍后再试");
        Assert.Equal("钻石：190", Label(home, Page + "Balance").Text);

        // The retry five seconds later fills, and the next showing pays again, once.
        _app.RunUntil(() => VendorEvents("REWARD_VIDEO_AD_PREPARE_SUCC").Count == 2, frameMs: 100);
        Click(home, Page + "WatchButton");
        _app.RunUntil(() => Label(home, Page + "Outcome").Text == "看完广告：+20 钻石，现有 210 钻石");
        // One more second would reveal a reward paid twice: 190 + 20 must stay 210.
        _app.Run(1000);
        Assert.Equal("钻石：210", Label(home, Page + "Balance").Text);
        Assert.Equal(2, VendorEvents("REWARD_VIDEO_AD_REWARDED").Count);
        // Three presses are counted against two rewards, since the press that found no ad still
        // counts as a click.
        Assert.Equal(3, VendorEvents("REWARD_VIDEO_AD_BUTTON_CLICKED").Count);
        // Together with the balance of 200 after the purchases, these changes give 200 - 30 + 20 +
        // 20 = 210.
        Assert.Equal([-30, 20, 20], VendorEvents("MONEY_CHANGED").Select(e => (int)e["delta"]!));
        Assert.DoesNotContain(_app.LogLines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void TheDiamondPageShowsTheBannerReportsAnAchievementAsksForAReviewAndOnlineTimeIsReported()
    {
        SceneObject home = OpenDiamondPage();

        Assert.False(Active(home, "Banner"));
        // The same button shows and hides the banner, and its caption names what the next press
        // will do.
        Click(home, Page + "BannerButton");
        Assert.Equal(("横幅广告已显示", "隐藏横幅"), (Label(home, Page + "Outcome").Text, Label(home, Page + "BannerButton/Text").Text));
        Assert.True(Active(home, "Banner"));
        Click(home, Page + "BannerButton");
        Assert.Equal(("横幅广告已隐藏", "显示横幅"), (Label(home, Page + "Outcome").Text, Label(home, Page + "BannerButton/Text").Text));
        Assert.False(Active(home, "Banner"));
        // Other events are filtered out but the order is kept, so one show and hide must give
        // exactly one prepare, one open and one close.
        Assert.Equal(
            ["BANNER_AD_PREPARE_SUCC", "BANNER_AD_OPENED", "BANNER_AD_CLOSED"],
            VendorEvents().Select(e => (string)e["event"]!).Where(n => n.StartsWith("BANNER", StringComparison.Ordinal)));

        Click(home, Page + "AchievementButton");
        Assert.Equal("成就已上报：sample_diamond_page", Label(home, Page + "Outcome").Text);
        Assert.Contains(_app.LogLines, l => l.Text == "ReportAchievementProgress: sample_diamond_page, 100");
        AnalyticsCall unlock = Assert.Single(TalkingDataSDK.Calls, c => c.Name == "OnAchievementUnlock");
        Assert.Equal("sample_diamond_page", unlock.Args[1]);
        AnalyticsCall attribution = Assert.Single(AttributionSdk.Calls, c => c.Name == "SetEvent");
        Assert.Equal("event_3", attribution.Args[0]);
        Assert.Equal(new Dictionary<string, string> { ["param0"] = "sample_diamond_page" }, attribution.Args[1]);

        Click(home, Page + "ReviewButton");
        Assert.Equal("已请求应用商店评价", Label(home, Page + "Outcome").Text);
        string[] review = _app.LogLines.Select(l => l.Text).Where(t => t is "Start Review" or "Default Review Service").ToArray();
        Assert.Equal(["Start Review", "Default Review Service"], review);

        // The heartbeat's next tick, five minutes on, reports the time played to the vendor.
        Assert.Empty(VendorEvents("ONLINE_TIME"));
        // 301 s in one-second frames passes one five-minute tick but not a second, so exactly one
        // event is due. The time it reports may fall a little short of 300 s but may not exceed
        // 301.
        _app.Run(301_000, 1000);
        int seconds = (int)Assert.Single(VendorEvents("ONLINE_TIME"))["online_time"]!;
        Assert.InRange(seconds, 290, 301);
        Assert.DoesNotContain(_app.LogLines, l => l.Type is LogType.Error or LogType.Exception);
    }

    // The road with the maker's peer, up to the home panel's diamond page. Every log line is kept, since some stub
    // services answer with their log alone.
    private SceneObject OpenDiamondPage()
    {
        _maker = new MakerPeer();
        _host = Started(new DevServerHost().AddPeer(_maker));
        // The diamond page needs no game server, so the game port is one that nothing listens on.
        StartGame(_host.BaseAddress.ToString(), LoopbackPort.Closed());
        Log.FilterOverride = LogType.Log;
        _app.RunUntil(FlowDone, frameMs: 100);
        SceneObject home = OpenHome();
        Click(home, "Tabs/DiamondTab");
        Assert.Equal((false, false, true), (Active(home, "Tabs/CsvPage"), Active(home, "Tabs/BinaryPage"), Active(home, "Tabs/DiamondPage")));
        _app.Run(100);
        return home;
    }

    // What the game-analytics stand-in received as events, in order, optionally only those of one name.
    private static List<IReadOnlyDictionary<string, object?>> VendorEvents(string? name = null) =>
        TalkingDataSDK.Calls
            .Where(c => c.Name == "OnEvent" && (name is null || (string?)c.Args[0] == name))
            .Select(c => (IReadOnlyDictionary<string, object?>)c.Args[1]!)
            .ToList();

    /// <summary>
    /// The clock is set before Start, so the app runs on virtual time from its first frame. Consent
    /// and game port are written after Start but before the frames run below, so the boot passes
    /// the panel and the game finds its port.
    /// </summary>
    private void StartGame(string gateway, int gamePort)
    {
        // Close times of screens are read from this clock, so it follows the app's virtual one.
        DateTimeOffset start = DateTimeOffset.UtcNow;
        TimeUtils.Clock = new FollowingClock(start, _app);
        Assert.True(_app.Start(new DesktopOptions { GatewayHost = gateway.TrimEnd('/') }));
        Prefs.SetInt(GameInitialization.ReadToggleKey, 1);
        Tarn.Environment.SetValue("game_server_port", gamePort);
        _app.RunUntil(() => _app.HasRoot("GameScreen"));
    }

    /// <summary>
    /// False until the game has set its Current flow, so it can be polled from the first frame. The
    /// flow is read by reflection because its type is reached only by name.
    /// </summary>
    private static bool FlowDone()
    {
        object? flow = AppFixture.GameStatic("Game.StartupFlow", "Current");
        return flow is not null && (bool)flow.GetType().GetProperty("PostUpdateDone")!.GetValue(flow)!;
    }

    /// <summary>
    /// Needs an active GameScreen, which opening the panel hides. The panel returned is the
    /// instance the frame holds under "HomePanel", and it is destroyed once it has been closed long
    /// enough.
    /// </summary>
    private SceneObject OpenHome()
    {
        Click(_app.World.Roots.Single(r => r.Name == "GameScreen"), "StartButton");
        _app.Run(100);
        UIFrame frame = Frame();
        Assert.True(frame.IsPanelOpen("HomePanel"));
        Assert.False(_app.World.Roots.Single(r => r.Name == "GameScreen").ActiveSelf);
        return frame.Preforms["HomePanel"];
    }

    private SceneObject OpenRealnameWindow(SceneObject home)
    {
        Click(home, "RealnameButton");
        SceneObject window = Frame().Preforms["RealnameWindow"];
        SceneObject darken = Frame().Transform.Find("WindowLayer/PriorityParaLayer/DarkenBg")!.SceneObject;
        Assert.True(window.ActiveSelf && darken.ActiveSelf);
        // Later siblings are drawn over earlier ones, so the window needs the higher index to stay
        // out of the darkening.
        Assert.True(window.Transform.SiblingIndex > darken.Transform.SiblingIndex, "the window sits above the darkening");

        // The pop-up grows from nothing to its full size.
        Transform panel = window.Transform.Find("Frame")!;
        // Must be checked before more frames run, since 300 ms later the growth is over and the
        // scale is 1 to three decimals.
        Assert.True(panel.LocalScale.X < 1f);
        _app.Run(300);
        Assert.Equal(1f, panel.LocalScale.X, 3);
        Assert.Equal("尚未认证，请提交", Label(window, "Frame/Status").Text);
        return window;
    }

    /// <summary>
    /// The window goes first because it lies above the home panel; the darkening must be gone with
    /// it before the panel's own button is pressed.
    /// </summary>
    private void CloseBoth(SceneObject home, SceneObject window)
    {
        Click(window, "Frame/CloseButton");
        Assert.False(window.ActiveSelf);
        Assert.False(Frame().Transform.Find("WindowLayer/PriorityParaLayer/DarkenBg")!.SceneObject.ActiveSelf);
        Click(home, "CloseButton");
        Assert.False(home.ActiveSelf);
        Assert.False(Frame().IsPanelOpen("HomePanel"));
    }

    private UIFrame Frame() => _app.World.Roots.Single(r => r.Name == "UIFrame").Get<UIFrame>()!;

    /// <summary>
    /// A wrong path is reported with the path and the root's name instead of a bare null reference.
    /// </summary>
    private void Click(SceneObject root, string path)
    {
        Transform target = root.Transform.Find(path) ?? throw new InvalidOperationException("no " + path + " under " + root.Name);
        _app.ClickOn(target);
    }

    /// <summary>
    /// The first segment names the root and the rest is the path below it: "GameScreen/Status"
    /// finds "Status" under "GameScreen". At least one slash is required; further ones stay in the
    /// path.
    /// </summary>
    private Label Label(string path)
    {
        string[] parts = path.Split('/', 2);
        return Label(_app.World.Roots.Single(r => r.Name == parts[0]), parts[1]);
    }

    private static Label Label(SceneObject root, string path) => root.Transform.Find(path)!.SceneObject.Get<Label>()!;

    /// <summary>
    /// This is the object's own flag: a page can be active here while a parent is hidden.
    /// </summary>
    private static bool Active(SceneObject root, string path) => root.Transform.Find(path)!.SceneObject.ActiveSelf;

    private static DevServerHost Started(DevServerHost host)
    {
        System.Threading.Tasks.Task.Run(() => host.StartAsync()).GetAwaiter().GetResult();
        return host;
    }

    /// <summary>
    /// Adds the fixture's elapsed virtual time to a fixed start, so a run of 25000 ms moves the
    /// game's clock on by 25 s without real waiting.
    /// </summary>
    private sealed class FollowingClock(DateTimeOffset start, AppFixture app) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => start + app.Clock.Elapsed;
    }
}

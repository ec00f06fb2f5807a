using System;
using System.Linq;
using DevServer;
using DevServer.Api;
using DevServer.GameServer;
using DevServer.Maker;
using Engine;
using Engine.UI;
using Prism.UIFramework;
using Tarn;
using Tarn.Desktop;
using TestKit;
using Xunit;

namespace EndToEnd.Tests;

// The sample game driven through the pointer, headless and in this process: the platform chains against the dev
// server's maker peer, the home panel with its tables, tabs, localised greeting, game-server call and real-name
// pop-up, and the unloading of closed screens; then the same road with nothing listening.
public sealed class SampleGameTests : IDisposable
{
    private const string OfflineText = "平台服务：离线运行（未取得远程环境）";

    private readonly AppFixture _app = new();
    private DevServerHost? _host;
    private MakerPeer? _maker;
    private GameServerHostPeer? _game;

    public void Dispose()
    {
        _app.Dispose();
        TimeUtils.Clock = TimeProvider.System;
        if (_host is not null)
        {
            System.Threading.Tasks.Task.Run(async () => await _host.DisposeAsync()).GetAwaiter().GetResult();
        }
    }

    [Fact]
    public void TheChainsReachTheMakerAndTheHomePanelWorksByThePointer()
    {
        _maker = new MakerPeer();
        _game = new GameServerHostPeer(0);
        _host = Started(new DevServerHost().AddPeer(_maker).AddPeer(_game));
        StartGame(_host.BaseAddress.ToString(), _game.Server!.Port);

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
        _app.RunUntil(() => Label(home, "Push").Text.Length > 0 && Label(home, "Reply").Text.StartsWith("服务器回复", StringComparison.Ordinal));
        Assert.Equal("服务器回复 #1：你好，服务器", Label(home, "Reply").Text);
        Assert.Equal("服务器推送 #1：你好，服务器", Label(home, "Push").Text);
        Assert.Equal("test.coalesce", Assert.Single(_game.Server!.Requests).MethodName);

        SceneObject window = OpenRealnameWindow(home);
        Click(window, "Frame/SubmitButton");
        _app.RunUntil(() => Label(window, "Frame/Status").Text == "认证成功：成年");
        ApiRequest verify = Assert.Single(_maker.Requests, r => r.Path == MakerPeer.VerifyPath);
        Assert.Equal("?name=%E5%BC%A0%E4%B8%89&id=110101199003071233", verify.Query);
        _app.Run(100);
        Assert.Equal("实名：已认证（成年）  地区：US", Label(home, "Status").Text);

        CloseBoth(home, window);
        Assert.True(_app.World.Roots.Single(r => r.Name == "GameScreen").ActiveSelf);

        // Closed screens stay loaded until they have been closed longer than the facade allows, then go.
        UIFrame frame = Frame();
        _app.Run(25000, 100);
        Assert.True(frame.Preforms.ContainsKey("HomePanel") && frame.Preforms.ContainsKey("RealnameWindow"));
        _app.Run(12000, 100);
        Assert.False(frame.Preforms.ContainsKey("HomePanel") || frame.Preforms.ContainsKey("RealnameWindow"));
        Assert.False(home || window);

        // The start button loads the panel afresh.
        SceneObject again = OpenHome();
        Assert.NotSame(home, again);
    }

    [Fact]
    public void WithNothingListeningTheChainsGoOnOfflineAndTheScreensSaySo()
    {
        int closed = LoopbackPort.Closed();
        StartGame("http://127.0.0.1:" + closed, closed);

        _app.RunUntil(FlowDone, frameMs: 100);

        Assert.Equal(OfflineText, Label("GameScreen/Status").Text);
        Assert.Single(_app.LogLines, l => l.Type == LogType.Error && l.Text == "Get Environment Failed");
        SceneObject home = OpenHome();
        Click(home, "CallButton");
        Assert.Equal("无法连接游戏服务器 127.0.0.1:" + closed, Label(home, "Reply").Text);
        Assert.Equal(string.Empty, Label(home, "Push").Text);

        SceneObject window = OpenRealnameWindow(home);
        Click(window, "Frame/SubmitButton");
        _app.RunUntil(() => Label(window, "Frame/Status").Text == "网络错误，请稍后重试");
        CloseBoth(home, window);
    }

    private void StartGame(string gateway, int gamePort)
    {
        // Close times of screens are read from this clock, so it follows the app's virtual one.
        var start = DateTimeOffset.UtcNow;
        TimeUtils.Clock = new FollowingClock(start, _app);
        Assert.True(_app.Start(new DesktopOptions { GatewayHost = gateway.TrimEnd('/') }));
        Prefs.SetInt(GameInitialization.ReadToggleKey, 1);
        Tarn.Environment.SetValue("game_server_port", gamePort);
        _app.RunUntil(() => _app.HasRoot("GameScreen"));
    }

    private static bool FlowDone()
    {
        object? flow = AppFixture.GameStatic("Game.StartupFlow", "Current");
        return flow is not null && (bool)flow.GetType().GetProperty("PostUpdateDone")!.GetValue(flow)!;
    }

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
        Assert.True(window.Transform.SiblingIndex > darken.Transform.SiblingIndex, "the window sits above the darkening");

        // The pop-up grows from nothing to its full size.
        Transform panel = window.Transform.Find("Frame")!;
        Assert.True(panel.LocalScale.X < 1f);
        _app.Run(300);
        Assert.Equal(1f, panel.LocalScale.X, 3);
        Assert.Equal("尚未认证，请提交", Label(window, "Frame/Status").Text);
        return window;
    }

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

    private void Click(SceneObject root, string path)
    {
        Transform target = root.Transform.Find(path) ?? throw new InvalidOperationException("no " + path + " under " + root.Name);
        _app.ClickOn(target);
    }

    private Label Label(string path)
    {
        string[] parts = path.Split('/', 2);
        return Label(_app.World.Roots.Single(r => r.Name == parts[0]), parts[1]);
    }

    private static Label Label(SceneObject root, string path) => root.Transform.Find(path)!.SceneObject.Get<Label>()!;

    private static bool Active(SceneObject root, string path) => root.Transform.Find(path)!.SceneObject.ActiveSelf;

    private static DevServerHost Started(DevServerHost host)
    {
        System.Threading.Tasks.Task.Run(() => host.StartAsync()).GetAwaiter().GetResult();
        return host;
    }

    private sealed class FollowingClock(DateTimeOffset start, AppFixture app) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => start + app.Clock.Elapsed;
    }
}

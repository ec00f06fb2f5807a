/*
 * Follows calls and answers between the game and the channel SDK through SDKManagerBeforeHotFix,
 * QuickManager and the SDKManager facade. The fake channel records what it is asked and answers as
 * a message on a later frame, and the event bus delivers a frame after that, so most tests call,
 * run Frames and then read. Start configures the channel and creates the first manager; tests that
 * log in or pay through the facade add it afterwards. The tests cover start-up with attribution,
 * login, payment, role reports and closing the game.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Engine;
using Platform.Sdk;
using quicksdk;
using Tarn.SDK;
using Tarn.Tests.Foundation;
using Xunit;

namespace Tarn.Tests.Sdk;

public sealed class ChannelBridgeTests : SdkTestBase
{
    private static QuickSDK _quick => QuickSDK.getInstance();

    public ChannelBridgeTests()
    {
        Listen("QUICK_INIT_END", "QUICK_LOGIN_SUCCESS", "QUICK_LOGIN_FAIL", "QUICK_SWITCH_ACCOUNT", "QUICK_LOGIN_OUT", "CHARGE_START");
    }

    private SDKManagerBeforeHotFix Start(int channelType = 0)
    {
        // The channel type has to be set first, because adding the manager starts the channel at
        // once. Two frames then cover the answer and its event.
        ChannelSdk.Instance.Configure(channelType);
        SDKManagerBeforeHotFix manager = new SceneObject("BeforeHotFixSdks").Add<SDKManagerBeforeHotFix>();
        Frames(2);
        return manager;
    }

    private SDKManager Facade() => new SceneObject("Sdks").Add<SDKManager>();

    [Fact]
    public void CreationStartsTheChannelAndAnalyticsAndTheFirstGoodStartStartsAttribution()
    {
        ChannelSdk.Instance.Configure(114);
        // Start is not used here, since the test has to look at the state before any frame has
        // run.
        SDKManagerBeforeHotFix manager = new SceneObject("BeforeHotFixSdks").Add<SDKManagerBeforeHotFix>();

        Assert.Same(manager, SDKManagerBeforeHotFix.Instance);
        Assert.Same(manager.quickManager, manager.SceneObject.Get<QuickManager>());
        // The listener is set before init, so the answer to init has someone to receive it.
        Assert.Equal(new[] { "setListener", "init" }, _quick.Calls);
        Assert.Equal(new[] { "quicksdk: SetCallBack", "Quick初始化开始", "quicksdk: Init", "TalkingData初始化开始" }, Logs.Messages.Select(m => m.Text));
        Assert.Equal(new[] { "SetVerboseLogDisable", "Init" }, TalkingDataSDK.Calls.Select(c => c.Name));
        Assert.Equal(new object?[] { TalkingDataManager.AppId, "114", "channelName:desktop" }, TalkingDataSDK.Calls[1].Args);
        Assert.False(AttributionSdk.PrintLog);
        // Attribution waits for the channel's answer, because it takes the oaid from there;
        // analytics has already started.
        Assert.False(AttributionSdk.IsInitialized);
        Assert.False(manager.isQuickInitSucc);

        // The channel answers as a message on a later frame; the bus delivers the event on the frame after.
        Frames(2);
        Assert.True(manager.isQuickInitSucc);
        Assert.False(manager.isQuickInitFail);
        Assert.True(manager.quickManager.InitSucc);
        // Only gives the arguments of the event, so this asks for one that carries none.
        Assert.Empty(Only("QUICK_INIT_END"));
        Assert.True(Logged(LogType.Log, "Quick初始化成功"));
        AnalyticsCall init = Assert.Single(AttributionSdk.Calls, c => c.Name == "Init");
        Assert.Equal(SdkSettings.ReYunAppKey, init.Args[0]);
        Assert.Equal("114", init.Args[1]);
        Assert.True(Logged(LogType.Log, "android ReYun初始化开始 ， 没有从 quick 获得 oaid ，使用虚假的 oaid = 123456114"));
        // The key goes to the SDK but must not show up in the log.
        Assert.DoesNotContain(Logs.Messages, m => m.Text.Contains(SdkSettings.ReYunAppKey, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0, "", "123456114", null, "android ReYun初始化开始 ， 没有从 quick 获得 oaid ，使用虚假的 oaid = 123456114")]
    [InlineData(114, "  ", "123456114", null, "android ReYun初始化开始 ， 没有从 quick 获得 oaid ，使用虚假的 oaid = 123456114")]
    [InlineData(5, "", null, "msaoaidsec", "android ReYun初始化开始 ， 没有从 quick 获得 oaid")]
    [InlineData(5, "oaid-1", "oaid-1", null, "android ReYun初始化开始 ， 从 quick 获得 oaid ， oaid = oaid-1")]
    [InlineData(0, "oaid-2", "oaid-2", null, "android ReYun初始化开始 ， 从 quick 获得 oaid ， oaid = oaid-2")]
    public void AttributionGetsTheChannelsOaidOrAStandIn(int channelType, string oaid, string? expectedOaid, string? expectedLibrary, string expectedLog)
    {
        _quick.Oaid = oaid;
        Start(channelType);

        AnalyticsCall init = Assert.Single(AttributionSdk.Calls, c => c.Name == "Init");
        // Channels 0 and 114 get the fixed oaid when the channel has none, and blanks count as
        // none. Channel 5 gets null and the library name instead. An oaid from the channel wins on
        // both 0 and 5.
        Assert.Equal(expectedOaid, init.Args[4]);
        Assert.Equal(expectedLibrary, init.Args[6]);
        Assert.Equal(channelType.ToString(System.Globalization.CultureInfo.InvariantCulture), init.Args[1]);
        Assert.Single(Logs.Messages, m => m.Type == LogType.Log && m.Text.StartsWith("android ReYun", StringComparison.Ordinal));
        Assert.True(Logged(LogType.Log, expectedLog));
        // The arguments not checked above stay null, so a value that slips into a neighbouring
        // position is noticed.
        Assert.Equal(new object?[] { null, null, null, null, null }, new[] { init.Args[2], init.Args[3], init.Args[5], init.Args[7], init.Args[8] });
    }

    [Fact]
    public void ALoginFailureOnChannel2376StartsTheChannelAgainAndAttributionOnlyOnce()
    {
        SDKManagerBeforeHotFix manager = Start(2376);
        Facade();
        _quick.LoginError = "cancelled";
        SDKManager.Instance!.DoLogin();
        // One frame more than usual: the failed login starts the channel again, and that start
        // needs its own answer and event.
        Frames(3);

        Assert.Equal(2, _quick.Calls.Count(c => c == "init"));
        Assert.True(Logged(LogType.Warning, "Quick登录失败cancelled"));
        Assert.True(Logged(LogType.Log, "Quick重新初始化"));
        // On this channel the failure does not reach the game as an event; it shows as a warning
        // and a second init.
        Assert.Equal(0, CountOf("QUICK_LOGIN_FAIL"));
        Assert.Equal(2, CountOf("QUICK_INIT_END"));
        // The second good start finds attribution already running and leaves it alone.
        Assert.Single(AttributionSdk.Calls, c => c.Name == "Init");
        Assert.True(manager.isReYunInited);
    }

    [Fact]
    public void AFailedStartSetsTheFlagsAndIsReported()
    {
        _quick.InitError = "no network";
        SDKManagerBeforeHotFix manager = Start();
        Frames(1);

        Assert.True(manager.isQuickInitFail);
        Assert.False(manager.isQuickInitSucc);
        // The same event ends a good and a bad start, so a listener has to read the flags to tell
        // them apart.
        Assert.Single(Raised, e => e.Name == "QUICK_INIT_END");
        Assert.True(Logged(LogType.Log, "quicksdk: onInitFailed: no network"));
        Assert.True(Logged(LogType.Error, "Quick初始化失败no network"));
        Assert.False(AttributionSdk.IsInitialized);
        Assert.False(manager.quickManager.InitSucc);
    }

    [Fact]
    public void WithoutAnEventBusTheHandlersStillKeepTheFlagsAndStartAttribution()
    {
        // With the bus gone, flags and attribution can only be set by the handlers themselves, not
        // by something listening to the event.
        EngineObject.DestroyImmediate(Events);
        SDKManagerBeforeHotFix manager = Start();
        Frames(1);

        Assert.True(manager.isQuickInitSucc);
        Assert.True(AttributionSdk.IsInitialized);
        Assert.Empty(Raised);
    }

    [Fact]
    public void LoginSwitchAndLogoutReachTheGameAsEvents()
    {
        SDKManagerBeforeHotFix manager = Start(7);
        SDKManager facade = Facade();
        Assert.True(facade.IsInitSucc);
        _quick.LoginUser = new UserInfo { uid = "u1", userName = "Ann", token = "t1" };
        facade.DoLogin();
        Frames(2);

        var info = (QuickUserInfo)Only("QUICK_LOGIN_SUCCESS")[0]!;
        // The channel type 7 comes from the configuration; the user given to the fake channel has
        // no such value.
        Assert.Equal(("u1", "Ann", "t1", 7), (info.uid, info.userName, info.token, info.channelType));
        Assert.Equal("u1", manager.quickManager.LoginUser!.uid);

        _quick.SimulateSwitchAccount(new UserInfo { uid = "u2", userName = "Bob", token = "t2" });
        Frames(2);
        var switched = (QuickUserInfo)Only("QUICK_SWITCH_ACCOUNT")[0]!;
        Assert.Equal(("u2", 7), (switched.uid, switched.channelType));
        // A switch replaces the stored user as well, so later readers see u2.
        Assert.Equal("u2", manager.quickManager.LoginUser!.uid);

        facade.LogOut();
        Frames(2);
        // The facade logs before the channel does, which shows that the call goes through both.
        Assert.Equal(new[] { "SDKManager: LogOut", "quicksdk: LogOut" }, Logs.Messages.Select(m => m.Text).Where(t => t.EndsWith("LogOut", StringComparison.Ordinal)));
        Assert.Empty(Only("QUICK_LOGIN_OUT"));
        // The stored user is dropped on logout, so nobody can go on with u2.
        Assert.Null(manager.quickManager.LoginUser);

        _quick.LoginError = "denied";
        facade.DoLogin();
        Frames(2);
        Assert.Equal(new object?[] { "denied" }, Only("QUICK_LOGIN_FAIL"));
        Assert.True(Logged(LogType.Log, "quicksdk: onLoginFailed:denied"));
    }

    [Theory]
    [InlineData(PayOutcome.Success, "succ", "quicksdk: onPaySuccess ")]
    [InlineData(PayOutcome.Failed, "fail", "quicksdk: onPayFailed")]
    [InlineData(PayOutcome.Cancelled, "fail", "quicksdk: onPayCancel ")]
    public void APaymentBuildsTheOrderAndItsAnswerReachesTheMatchingCallback(PayOutcome outcome, string expected, string expectedLog)
    {
        Start();
        SDKManager facade = Facade();
        _quick.PayOutcome = outcome;
        var answers = new List<(string Kind, PayResult Result)>();
        facade.Pay(r => answers.Add(("succ", r)), r => answers.Add(("fail", r)), "g100", "Gems", 0.1, "s1", "Server 1", "r9", "Role", "gems_100", 7);
        Frames(2);

        // The order id joins server, goods and the last argument with "$$": s1, g100 and 7 give
        // s1$$g100$$7.
        Assert.Equal(new object?[] { "s1$$g100$$7", "g100", "Gems", 0.1, "s1", "Server 1", "r9", "Role", "gems_100", 7 }, Only("CHARGE_START"));
        OrderInfo order = _quick.LastOrder!;
        Assert.Equal(("g100", "Gems", "Gems", 1, "个", "s1$$g100$$7", "", "gems_100"),
            (order.goodsID, order.goodsName, order.goodsDesc, order.count, order.quantifier, order.cpOrderID, order.callbackUrl, order.extrasParams));
        Assert.Equal(0.1, order.amount);
        // The price passes through a float, so 0.1 arrives as about 0.1000000015, while the amount
        // keeps the exact double. Comparing the price with 0.1 would fail.
        Assert.Equal((double)0.1f, order.price);
        Assert.NotEqual(0.1, order.price);
        GameRoleInfo role = _quick.LastPayRole!;
        // The short payment call gives no role details, so level "1", balance "0" and an empty
        // party name are filled in.
        Assert.Equal(("r9", "s1", "Server 1", "Role", "0", "", "0", "1"),
            (role.gameRoleID, role.serverID, role.serverName, role.gameRoleName, role.gameRoleBalance, role.partyName, role.vipLevel, role.gameRoleLevel));
        Assert.Null(role.gameRolePower);
        Assert.Null(role.friendlist);

        (string kind, PayResult result) = Assert.Single(answers);
        // A cancelled payment calls the failure callback too; only the log line tells it from a
        // failed one.
        Assert.Equal(expected, kind);
        Assert.True(Logged(LogType.Log, expectedLog));
        Assert.True(Logged(LogType.Log, "quicksdk: Pay"));
        Assert.Equal(("s1$$g100$$7", "gems_100"), (result.cpOrderId, result.extraParam));
    }

    [Fact]
    public void APaymentWithTheFullRoleAlwaysSendsVipLevelZeroAndAnEmptyServerLeadsTheOrderId()
    {
        Start();
        // Both callbacks are null and so is the server id; the payment still has to be sent and
        // its answer survived.
        Facade().PayDC(null, null, "g", "Gold", 6, null!, "S", "r", "R", 12, 3400, 1700000000, "x", 0);
        Frames(2);

        // A null server id turns into an empty first part, so the id begins with the separator.
        Assert.Equal("$$g$$0", Only("CHARGE_START")[0]);
        Assert.Equal(10, Only("CHARGE_START").Length);
        GameRoleInfo role = _quick.LastPayRole!;
        Assert.Equal(("0", "12", "3400", "1700000000", "男", "0", "0", "9", "", "", "无"),
            (role.vipLevel, role.gameRoleLevel, role.gameRolePower, role.roleCreateTime, role.gameRoleGender, role.partyId, role.partyRoleId, role.professionId, role.profession, role.partyRoleName, role.friendlist));
        Assert.True(Logged(LogType.Log, "quicksdk: PayDC"));
    }

    [Fact]
    public void TheListenersPaySendsItsVipLevelWhilePayDCAlwaysSendsZero()
    {
        QuickManager quick = Start().quickManager;
        // Calls the listener directly, where count, description and VIP level can be chosen; the
        // facade's calls do not take them.
        quick.Pay("g", "G", "D", 2, 3, 3f, "o1", "s", "S", "r", "R", "7", "x", null, null);
        Assert.Equal(("7", 2, "D"), (_quick.LastPayRole!.vipLevel, _quick.LastOrder!.count, _quick.LastOrder.goodsDesc));
        quick.PayDC("g", "G", "D", 1, 3, 3f, "o2", "s", "S", "r", "R", 4, 5, 6, "7", "x", null, null);
        // The "7" passed as VIP level is dropped here and "0" is sent, while the role level 4 gets
        // through.
        Assert.Equal(("0", "4", "o2"), (_quick.LastPayRole!.vipLevel, _quick.LastPayRole.gameRoleLevel, _quick.LastOrder!.cpOrderID));
    }

    [Fact]
    public void OnlyTheNewestPaymentHearsTheAnswer()
    {
        Start();
        SDKManager facade = Facade();
        var answers = new List<string>();
        facade.Pay(_ => answers.Add("first"), _ => answers.Add("first failed"), "a", "A", 1, "s", "S", "r", "R", "", 1);
        facade.Pay(_ => answers.Add("second"), _ => answers.Add("second failed"), "b", "B", 1, "s", "S", "r", "R", "", 2);
        Frames(2);

        // One pair of callbacks is held for payments in general, not one per order. The second Pay
        // replaces it before any answer arrives, so both answers reach the second pair.
        Assert.Equal(new[] { "second", "second" }, answers);
    }

    [Fact]
    public void RoleReportsReachTheChannelWithTheirRecords()
    {
        Start();
        SDKManager facade = Facade();
        // The short role calls take the creation time from this clock, so it is fixed to make
        // 1700000123 predictable.
        TimeUtils.Clock = new FixedClock(DateTimeOffset.FromUnixTimeSeconds(1_700_000_123));
        try
        {
            facade.CreateRole("s", "S", "r", "R");
            facade.EnterGame("s", "S", "r", "R");
            facade.CreateRoleDC("s", "S", "r", "R", 5, 50, 111);
            facade.EnterGameDC("s", "S", "r", "R", 6, 60, 222);
            facade.UpdateRoleDC("s", "S", "r", "R", 7, 70, 333);
        }
        finally
        {
            // The clock is static, so it is restored even when a report throws; otherwise later
            // tests would run on the fixed time.
            TimeUtils.Clock = TimeProvider.System;
        }

        // Calls without role data send level 1, power 0 and the current time, and the DC calls
        // send their own numbers. UpdateRoleDC reaches the channel as another "enterGame".
        Assert.Equal(
            new[] { ("createRole", "1", "0", "1700000123"), ("enterGame", "1", "0", "1700000123"), ("createRole", "5", "50", "111"), ("enterGame", "6", "60", "222"), ("enterGame", "7", "70", "333") },
            _quick.RoleReports.Select(r => (r.Kind, r.Role.gameRoleLevel!, r.Role.gameRolePower!, r.Role.roleCreateTime!)));
        Assert.All(_quick.RoleReports, r => Assert.Equal(("0", "男", "无", (string?)null), (r.Role.vipLevel!, r.Role.gameRoleGender!, r.Role.friendlist!, r.Role.fightPower)));
    }

    [Fact]
    public void ClosingTheGameEndsItWhenTheChannelConfirms()
    {
        Start();
        SDKManager facade = Facade();
        facade.CloseGame();
        // The request alone does not end the game; the channel has to confirm, and that takes a
        // frame.
        Assert.False(_quick.GameExited);
        Frames(1);

        Assert.True(_quick.GameExited);
        Assert.True(World.IsQuitRequested);
        int exitGame = Logs.Messages.ToList().FindIndex(m => m.Text == "quicksdk: onExitSuccess");
        // FindIndex gives -1 when the line is missing, so this checks only that the channel's
        // confirmation was logged.
        Assert.True(exitGame >= 0);
    }
}

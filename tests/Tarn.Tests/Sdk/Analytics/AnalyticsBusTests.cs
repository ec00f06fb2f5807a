/*
 * Checks how the analytics bus turns calls such as Login or StagePass into reports and hands them
 * to its dispatchers. Two recording dispatchers are registered before each test, "first" ahead of
 * "second", so a test can compare what reached each and see whether trouble in one affects the
 * next. A report is one ordered map: its own keys first, with ids remembered from earlier calls
 * and extra values added to it. The bus keeps those ids and reuses that one map between calls, so
 * the order of calls within a test decides the expected keys.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Engine;
using Tarn.SDK;
using Xunit;

namespace Tarn.Tests.Sdk;

public sealed class AnalyticsBusTests : SdkTestBase
{
    private readonly RecordingDispatcher _first = new("first");
    private readonly RecordingDispatcher _second = new("second");

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so this runs before each one. The
    /// order counts: the failure tests need _first to be called before _second.
    /// </summary>
    public AnalyticsBusTests()
    {
        Analytics.AddDispatcher(_first);
        Analytics.AddDispatcher(_second);
    }

    public static TheoryData<string, string> Routes()
    {
        var data = new TheoryData<string, string>();
        // The handlers are paired by position with the fields of AppEventManager.Event, so this
        // list must follow their declaration order. A new event needs its handler inserted at the
        // same place.
        string[] handlers =
        [
            "OnLogin", "OnLogout", "OnCreateRole", "OnEnterGame", "OnLeaveGame", "OnComplateGuide", "OnMoneyChanged", "OnRecharge", "OnUpdateOnlineTime",
            "OnRewardVideoAdPrepareSucc", "OnRewardVideoAdPrepareFiled", "OnRewardVideoAdButtonShowed", "OnRewardVideoAdButtonClicked", "OnRewardVideoAdOpened",
            "OnRewardVideoAdClosed", "OnRewardVideoAdError", "OnRewardVideoAdClicked", "OnRewardVideoAdRewarded", "OnBannerAdPrepareSucc", "OnBannerAdPrepareFiled",
            "OnBannerAdOpened", "OnBannerAdClosed", "OnStageEnter", "OnStagePass", "OnStageFail",
        ];
        string[] names = typeof(AppEventManager.Event).GetFields().Select(f => (string)f.GetValue(null)!).ToArray();
        // Stops here when a field is added or removed, before the loop can pair names wrongly or
        // index past the handlers.
        Assert.Equal(25, names.Length);
        for (int i = 0; i < names.Length; i++)
        {
            data.Add(names[i], handlers[i]);
        }

        // These three match no known event value and fall through to the custom handler.
        // UPDATE_ONLINE_TIME is one of them because the real value is ONLINE_TIME, and "login"
        // shows that matching is case-sensitive.
        data.Add("UPDATE_ONLINE_TIME", "OnCustomEvent");
        data.Add("login", "OnCustomEvent");
        data.Add("SOMETHING_ELSE", "OnCustomEvent");
        return data;
    }

    [Theory]
    [MemberData(nameof(Routes))]
    public void EachEventNameReachesItsHandler(string eventName, string handler)
    {
        Analytics.CustomEvent(new Dictionary<string, object?> { ["event"] = eventName });
        Assert.Equal(handler, _first.Last.Handler);
    }

    [Fact]
    public void AnEventValueThatIsNotATextIsACustomEvent()
    {
        Analytics.CustomEvent(new Dictionary<string, object?> { ["event"] = 5 });
        Assert.Equal("OnCustomEvent", _first.Last.Handler);
    }

    [Fact]
    public void TheAccountIdIsRememberedFromLoginUntilTheLogoutReport()
    {
        Analytics.Login("A", AppEventManager.LoginType.STAND_ALONE, "device-1");
        Assert.Equal("OnLogin", _first.Last.Handler);
        // account_id appears once, as Login's own key; the bus remembers it for the reports that
        // follow.
        Assert.Equal(new[] { "event", "account_id", "login_type", "device_id" }, _first.LastKeys);
        Assert.Equal(AppEventManager.LoginType.STAND_ALONE, _first.LastValue("login_type"));

        // The logout report still carries "A" and the id is dropped only afterwards, so
        // CompleteGuide below goes out without account_id.
        Analytics.Logout();
        Assert.Equal(new[] { "event", "account_id" }, _first.LastKeys);
        Assert.Equal("A", _first.LastValue("account_id"));

        Analytics.CompleteGuide("g1");
        Assert.Equal(new[] { "event", "guide_id" }, _first.LastKeys);
    }

    [Fact]
    public void TheRoleIsRememberedFromEnterGameUntilTheLeaveGameReport()
    {
        Analytics.EnterGame("U", "Role", 3, 10);
        Assert.Equal(new[] { "event", "user_id", "rolename", "profession", "level" }, _first.LastKeys);

        // The remembered role changes only after the report is built. This second call therefore
        // sends its own profession 0 beside profession_id 3 from the first call; the next report
        // carries U2 and 0.
        Analytics.EnterGame("U2", "Role", 0, 11);
        Assert.Equal(0, _first.LastValue("profession"));
        Assert.Equal(3, _first.LastValue("profession_id"));

        Analytics.UpdateOnlineTime(30);
        Assert.Equal(("OnUpdateOnlineTime", "ONLINE_TIME"), (_first.Last.Handler, _first.LastValue("event")));
        Assert.Equal(new[] { "event", "online_time", "user_id", "profession_id" }, _first.LastKeys);
        // Profession 0 is a real value and is still sent, not treated as missing.
        Assert.Equal(("U2", 0), (_first.LastValue("user_id"), _first.LastValue("profession_id")));

        Analytics.LeaveGame(60);
        Assert.Equal(("U2", 0, 60), (_first.LastValue("user_id"), _first.LastValue("profession_id"), _first.LastValue("online_time")));

        Analytics.StageEnter(4);
        Assert.Equal(new[] { "event", "stageId" }, _first.LastKeys);
        Assert.True(Logged(LogType.Log, "App Event: STAGE_ENTER"));
    }

    [Fact]
    public void ANullAccountOrRoleIdRemembersNoIdAndLaterReportsStillGoOut()
    {
        Analytics.Login(null!, AppEventManager.LoginType.STAND_ALONE, "d");
        Analytics.EnterGame(null!, "Role", 2, 1);
        Analytics.CompleteGuide("g");

        // The null ids leave no key behind, while profession 2 is remembered without a user_id
        // beside it.
        Assert.Equal(new[] { "event", "guide_id", "profession_id" }, _first.LastKeys);
        Assert.Equal(3, _second.Reports.Count);
    }

    [Fact]
    public void ValuesKeepTheirTypesAndExtrasFollowInTheirOwnOrder()
    {
        // The keys z and a are deliberately out of alphabetical order, to show that extras are
        // appended as given and not sorted.
        Analytics.StagePass(7, 12.5f, new Dictionary<string, object?> { ["z"] = 1L, ["a"] = "x" });
        Assert.Equal(new[] { "event", "stageId", "battleTime", "z", "a" }, _first.LastKeys);
        Assert.IsType<float>(_first.LastValue("battleTime"));
        Assert.IsType<long>(_first.LastValue("z"));

        Analytics.RewardVideoAdClicked("shop");
        Assert.Equal(("OnRewardVideoAdClicked", "REWARD_VIDEO_AD_CLICKED", "shop"), (_first.Last.Handler, _first.LastValue("event"), _first.LastValue("from")));
    }

    [Fact]
    public void AnExtraKeyThatIsAlreadyThereFailsTheReportBeforeAnyDispatcherAndIsLeftOutOfTheEffect()
    {
        Analytics.EnterGame("U", "Role", 3, 10);
        // The extra "event" collides with the report's own key, so the exception reaches the
        // caller before any dispatcher runs. The single report in each recorder is the one from
        // EnterGame.
        Assert.Throws<ArgumentException>(() => Analytics.LeaveGame(5, new Dictionary<string, object?> { ["event"] = "x" }));
        Assert.Single(_first.Reports);
        Assert.Single(_second.Reports);

        // The leave-game effect did not happen: the role is still remembered.
        Analytics.CompleteGuide("g");
        Assert.Equal("U", _first.LastValue("user_id"));
    }

    [Fact]
    public void ARememberedAccountIdClashesWithACustomEventsOwnUntilLogout()
    {
        var custom = new Dictionary<string, object?> { ["event"] = "SHOP_OPEN", ["account_id"] = "B" };
        Analytics.Login("A", AppEventManager.LoginType.STAND_ALONE, "d");
        // The remembered "A" and the event's own "B" both want the account_id key, and the bus
        // throws instead of letting one win. After Logout the same dictionary goes through with
        // "B".
        Assert.Throws<ArgumentException>(() => Analytics.CustomEvent(custom));
        Assert.Single(_first.Reports);

        Analytics.Logout();
        Analytics.CustomEvent(custom);
        Assert.Equal(("OnCustomEvent", "B"), (_first.Last.Handler, _first.LastValue("account_id")));
    }

    [Fact]
    public void TheOneMapIsEmptiedAfterEveryReport()
    {
        Analytics.Recharge(6, "CNY", "o1");
        Analytics.BannerAdOpened();
        // LastMap is the live map and not a copy, so it is empty once the call returns, while
        // LastKeys reads the recorder's own copy.
        Assert.Same(_first.LastMap, _second.LastMap);
        Assert.Empty(_first.LastMap!);
        Assert.Equal(new[] { "event" }, _second.LastKeys);
    }

    [Fact]
    public void AFailingDispatcherIsLoggedAndTheOthersStillGetTheReport()
    {
        // The first dispatcher throws, so the report reaching the second shows that exceptions are
        // caught per dispatcher.
        _first.ThrowWith = "boom";
        Analytics.ChangeMoney("gold", 1, 2, 3, "quest");

        Assert.Equal("OnMoneyChanged", _second.Last.Handler);
        Assert.Equal(new[] { "event", "money_type", "old", "delta", "current", "reason" }, _second.LastKeys);
        Assert.Single(Logs.Messages, m => m.Type == LogType.Error);
        Assert.True(Logged(LogType.Error, "Dispatcher: first, Catch Exception: boom"));
    }

    [Fact]
    public void ACustomEventWithoutAnEventKeyFailsInEveryDispatcher()
    {
        // Unlike a key clash, a missing "event" does not throw to the caller: each dispatcher
        // fails before reaching a handler, which gives two logged errors and no reports.
        Analytics.CustomEvent(new Dictionary<string, object?> { ["x"] = 1 });
        Assert.Empty(_first.Reports);
        Assert.Empty(_second.Reports);
        Assert.Equal(2, Logs.Messages.Count(m => m.Type == LogType.Error && m.Text.StartsWith("Dispatcher: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void AReportMadeInsideAHandlerEmptiesTheMapForTheDispatchersAfterIt()
    {
        bool inner = false;
        _first.OnReport = () =>
        {
            // The inner report calls OnReport again, so without this flag the handler would call
            // itself without end.
            if (!inner)
            {
                inner = true;
                Analytics.BannerAdClosed();
            }
        };
        Analytics.BannerAdOpened();

        Assert.Equal(new[] { "OnBannerAdOpened", "OnBannerAdClosed" }, _first.Reports.Select(r => r.Handler));

        // The outer report reaches the second dispatcher as the inner one left the map: empty, so without "event".
        Assert.Equal("OnBannerAdClosed", Assert.Single(_second.Reports).Handler);
        Assert.True(LoggedStartingWith(LogType.Error, "Dispatcher: second, Catch Exception: "));
    }
}

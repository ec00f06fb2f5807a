/*
 * Checks what the analytics and attribution wrappers pass on to the vendor SDKs. Each test drives
 * a wrapper and then reads the static Calls list of the SDK class, where every entry holds a
 * method name and its arguments by position. Tests that use Single rely on no earlier calls being
 * in that list.
 */
using System.Collections.Generic;
using System.Linq;
using Platform.Sdk;
using quicksdk;
using Tarn.SDK;
using Xunit;

namespace Tarn.Tests.Sdk;

public sealed class VendorSinkTests : SdkTestBase
{
    [Fact]
    public void LoginWithoutAChannelUserSetsTheNameAndTheRoleProperties()
    {
        var sink = new TalkingDataManager();
        // The order matters: the level report goes out before the login and the guide report after
        // it, so only the guide report carries the role id r1. The number 12 arrives as the text
        // "12".
        sink.OnLevelPass("L0");
        sink.OnLogin(null, "s1", "Server", "r1", "Hero");
        sink.OnGuideFinished(12);

        AnalyticsCall[] calls = TalkingDataSDK.Calls.ToArray();
        Assert.Equal(new object?[] { "", "L0" }, calls[0].Args);
        var profile = (TalkingDataProfile)calls[1].Args[1]!;
        Assert.Equal(("r1", "r1"), ((string)calls[1].Args[0]!, profile.Name));
        // Without a channel user only keys 5 to 9 are filled; keys 1, 2 and 4 need the user, as
        // the next test shows.
        Assert.Equal(new[] { 5, 6, 7, 8, 9 }, profile.Properties.Keys.Order());
        Assert.Equal(new object?[] { "s1", "Server", "r1", "Hero" }, new[] { 6, 7, 8, 9 }.Select(k => profile.Properties[k]));
        Assert.Equal(new object?[] { "r1", "12" }, calls[2].Args);
    }

    [Fact]
    public void LoginWithAChannelUserAddsItsIdNameAndChannelType()
    {
        var sink = new TalkingDataManager();
        var user = new QuickUserInfo(new UserInfo { uid = "u", userName = "n", token = "secret" }) { channelType = 9 };
        sink.OnLogin(user, "s", "S", "r", "R");

        var profile = (TalkingDataProfile)TalkingDataSDK.Calls.Single().Args[1]!;
        Assert.Equal(new object?[] { "u", "n", 9 }, new[] { 1, 2, 4 }.Select(k => profile.Properties[k]));
        // Key 3 stays unused, and the login token must not turn up under any other key either.
        Assert.False(profile.Properties.ContainsKey(3));
        Assert.DoesNotContain("secret", profile.Properties.Values);
    }

    [Fact]
    public void CustomEventPairsBecomeAMapAndBrokenPairsAreRefused()
    {
        var sink = new TalkingDataManager();
        // The arguments after the name are read as key, value, key, value; the values keep their
        // type, so 3 stays an int.
        sink.OnCustomEvent("battle", "stage", 3, "result", "win");
        var map = (Dictionary<string, object?>)TalkingDataSDK.Calls.Single().Args[1]!;
        Assert.Equal(new object?[] { "stage", 3, "result", "win" }, map.SelectMany(p => new object?[] { p.Key, p.Value }));

        // An odd count, a null key and a repeated key each throw. The Single below shows that none
        // of them reached the SDK.
        Assert.Throws<System.ArgumentException>(() => sink.OnCustomEvent("odd", "a", 1, "b"));
        Assert.Throws<System.ArgumentException>(() => sink.OnCustomEvent("null key", null, 1));
        Assert.Throws<System.ArgumentException>(() => sink.OnCustomEvent("repeated", "a", 1, "a", 2));
        Assert.Single(TalkingDataSDK.Calls);
    }

    [Theory]
    [InlineData(ReYun.EventId.OnGuideFinished, new[] { "a", "b" }, "event_2")]
    [InlineData(ReYun.EventId.OnGuideFinished, new string[0], "event_2")]
    [InlineData(ReYun.EventId.OnLevelPass, new[] { "x" }, "event_1")]
    [InlineData(ReYun.EventId.OnAchievementUnlock, new[] { "p", "q", "r" }, "event_3")]
    public void AttributionEventsNumberTheirParameters(ReYun.EventId eventId, string[] args, string expectedName)
    {
        ReYun.Instance.SetEvent(eventId, args);
        AnalyticsCall call = AttributionSdk.Calls.Single();
        Assert.Equal(expectedName, call.Args[0]);
        var parameters = (Dictionary<string, string>)call.Args[1]!;
        // Numbering starts at 0, so "a", "b" becomes param0 = a and param1 = b. With no arguments
        // the SDK still gets a map, an empty one.
        Assert.Equal(args.Select((a, i) => ("param" + i, a)), parameters.Select(p => (p.Key, p.Value)));
    }
}

/*
 * Drives SDKAntiAddiction against a local MakerPeer and checks which events, log lines and
 * requests come out. A RealnameVerify event leads to a RealnameVerifyResult; if the person is a
 * minor, a play-time request follows, and an allowed answer schedules the next one. xUnit builds a
 * new instance for each test but shares the peer through the class fixture, so the constructor
 * resets the peer before it creates the component. Tests move time with base.Step, in
 * milliseconds, and use RunUntil to let network answers arrive.
 */
using System;
using System.Linq;
using DevServer.Maker;
using Engine;
using Tarn.SDK;
using Xunit;

namespace Tarn.Tests.Sdk;

public sealed class RealnameTests : SdkTestBase, IClassFixture<MakerPeerFixture>
{
    /// <summary>
    /// At 10:25:40 the next check is due in 35 minutes, which is the 2,100,000 ms the focus and
    /// replacement tests step over.
    /// </summary>
    private static readonly DateTimeOffset s_morning = new(2026, 12, 25, 10, 25, 40, TimeSpan.Zero);

    private readonly MakerPeer _peer;
    private readonly SDKAntiAddiction _check;

    public RealnameTests(MakerPeerFixture fixture)
    {
        _peer = fixture.Peer;
        // The request counts in the tests are absolute, and single tests change Clock and
        // MinorPlayAllowed, so what an earlier test left in the shared peer has to go first.
        _peer.Clear();
        _peer.Clock = () => s_morning;
        _peer.MinorPlayAllowed = true;
        SdkSettings.ApiUrlOverride = _peer.Address;
        Listen("ShowRealnameVerifyPanel", "RealnameVerifyResult", "AntiAddiction", "AntiAddictionFailed");
        _check = new SceneObject("AntiAddiction").Add<SDKAntiAddiction>();
        Frames(1);
    }

    // An identity number with a good check character for a birth date "yyyyMMdd".
    private static string Id(string birth)
    {
        int[] weights = [7, 9, 10, 5, 8, 4, 2, 1, 6, 3, 7, 9, 10, 5, 8, 4, 2];
        string body = "110101" + birth + "123";
        // Each of the 17 digits is multiplied by its weight, and the sum modulo 11 is the index of
        // the check character. For 19900101 the sum is 126, 126 % 11 is 5, and index 5 gives '7'.
        int sum = body.Select((c, i) => (c - '0') * weights[i]).Sum();
        return body + "10X98765432"[sum % 11];
    }

    private int PlayTimeRequests => _peer.Requests.Count(r => r.Path == MakerPeer.AntiAddictionPath);

    private void Verify(string name, string id)
    {
        Events.Dispatch("RealnameVerify", name, id);
        // Waits for the result event alone; a minor's play-time request may still be under way, so
        // tests that need it wait again.
        RunUntil(() => CountOf("RealnameVerifyResult") > 0);
    }

    [Theory]
    [InlineData("20150607", 2, SDKAntiAddiction.RealnameStatus.UnVerify, false)]
    [InlineData("19900101", 0, SDKAntiAddiction.RealnameStatus.Adult, true)]
    [InlineData("20150607", 0, SDKAntiAddiction.RealnameStatus.UnAdult, true)]
    public void AVerificationAnswerSetsTheStatus(string birth, int code, SDKAntiAddiction.RealnameStatus status, bool validId)
    {
        // For 20150607 the sum is 161 and 161 % 11 is 7, so the right check character is '5';
        // putting '0' there makes the number invalid while the birth date stays readable.
        string id = validId ? Id(birth) : Id(birth)[..17] + "0";
        Verify("张三", id);
        if (status == SDKAntiAddiction.RealnameStatus.UnAdult)
        {
            RunUntil(() => PlayTimeRequests == 1);
        }
        else
        {
            // No request is expected here, so there is nothing to wait for; ten frames give an
            // unwanted one time to show up.
            Frames(10);
        }

        Assert.Equal(new object?[] { code }, Only("RealnameVerifyResult"));
        Assert.Equal((int)status, _check.RealnameInfo.Status);
        Assert.Equal(("张三", id), (_check.RealnameInfo.Name, _check.RealnameInfo.Id));
        Assert.Equal(status == SDKAntiAddiction.RealnameStatus.UnAdult ? 1 : 0, PlayTimeRequests);
        if (status == SDKAntiAddiction.RealnameStatus.UnAdult)
        {
            // The birth date is cut out of the identity number and sent without leading zeros:
            // 0607 becomes month=6 and day=7.
            Assert.Equal("?year=2015&month=6&day=7", _peer.Requests.Single(r => r.Path == MakerPeer.AntiAddictionPath).Query);
        }

        Assert.True(Logged(LogType.Log, "valid: " + (validId ? "True" : "False")));
        // The identity number is personal data and must not reach any log message, whatever the
        // outcome.
        Assert.DoesNotContain(Logs.Messages, m => m.Text.Contains(id, StringComparison.Ordinal));
    }

    [Fact]
    public void EnteredValuesCannotChangeTheQuery()
    {
        Verify("A&B=C #", "1&id=2");
        ApiRequestQuery(out string query);
        // Both values are percent-encoded; a raw & or = would add a second id parameter, and a raw
        // # would cut the query short.
        Assert.Equal("?name=A%26B%3DC%20%23&id=1%26id%3D2", query);
        Assert.Equal(new object?[] { 2 }, Only("RealnameVerifyResult"));
    }

    private void ApiRequestQuery(out string query) => query = _peer.Requests.Single(r => r.Path == MakerPeer.VerifyPath).Query;

    [Fact]
    public void AFailedVerificationIsANetworkErrorAndBrokenInputIsRefused()
    {
        _peer.FailPath(MakerPeer.VerifyPath, 500);
        Verify("A", Id("19900101"));
        Assert.Equal(new object?[] { 1 }, Only("RealnameVerifyResult"));
        Assert.True(Logged(LogType.Error, "Request Realname Verify Failed: Timeout"));
        Assert.Equal((int)SDKAntiAddiction.RealnameStatus.UnVerify, _check.RealnameInfo.Status);

        ClearRaised();
        // One argument instead of the two that Verify sends is answered with code 2, the same code
        // as a bad identity number.
        Events.Dispatch("RealnameVerify", "only a name");
        Frames(2);
        Assert.Equal(new object?[] { 2 }, Only("RealnameVerifyResult"));
    }

    /// <summary>
    /// The delay is (60 - minute) * 60 seconds and ignores the seconds, so the check lands just
    /// past the hour: 10:25:40 plus 2100 s is 11:00:40, and 10:59:59 plus 60 s is 11:00:59.
    /// </summary>
    [Theory]
    [InlineData(25, 40, 2100)]
    [InlineData(0, 0, 3600)]
    [InlineData(59, 59, 60)]
    public void AnAllowedMinorIsCheckedAgainJustAfterTheNextFullHour(int minute, int second, int expectedDelay)
    {
        _peer.Clock = () => new DateTimeOffset(2026, 12, 25, 10, minute, second, TimeSpan.Zero);
        Verify("A", Id("20150607"));
        // The peer counts a request before the component has handled the answer, so the log line
        // is the sign that the next check has been scheduled.
        RunUntil(() => Logs.Messages.Any(m => m.Text.StartsWith("OnCheckAntiAddictionResponse", StringComparison.Ordinal)));
        Assert.True(LoggedStartingWith(LogType.Log, "OnCheckAntiAddictionResponse: pass=True, now="));

        // Stops one second short of the delay to prove that the check does not come early; the
        // next step supplies that second.
        base.Step((expectedDelay - 1) * 1000.0);
        Frames(10);
        Assert.Equal(1, PlayTimeRequests);
        base.Step(1000);
        RunUntil(() => PlayTimeRequests == 2);
    }

    [Fact]
    public void ARefusedOrFailedPlayTimeCheckIsReportedAndNothingIsScheduled()
    {
        _peer.MinorPlayAllowed = false;
        Verify("A", Id("20150607"));
        RunUntil(() => CountOf("AntiAddiction") == 1);

        _peer.FailPath(MakerPeer.AntiAddictionPath, 500);
        _check.BeginCheck();
        RunUntil(() => CountOf("AntiAddictionFailed") == 1);
        Assert.True(Logged(LogType.Error, "Anti Addiction Failed: Timeout"));
        Assert.True(Logged(LogType.Log, "RealnameStatus: UnAdult"));

        // A full hour covers the longest possible delay, so a check scheduled after either answer
        // would raise the count above two.
        base.Step(3_600_000);
        Frames(10);
        Assert.Equal(2, PlayTimeRequests);
    }

    [Fact]
    public void APlayTimeAnswerThatSaysAdultEndsTheChecks()
    {
        // Sets the state of a verified minor directly, with an adult's birth date, so that the
        // play-time answer is what corrects the status.
        _check.RealnameInfo.Status = (int)SDKAntiAddiction.RealnameStatus.UnAdult;
        (_check.RealnameInfo.Year, _check.RealnameInfo.Month, _check.RealnameInfo.Day) = (1990, 1, 1);
        _check.BeginCheck();
        RunUntil(() => CountOf("RealnameVerifyResult") == 1);

        Assert.Equal(new object?[] { 0 }, Only("RealnameVerifyResult"));
        Assert.Equal((int)SDKAntiAddiction.RealnameStatus.Adult, _check.RealnameInfo.Status);
        base.Step(3_600_000);
        Frames(10);
        Assert.Equal(1, PlayTimeRequests);
        // Once the status is Adult, even a direct call sends nothing.
        _check.BeginCheck();
        Frames(5);
        Assert.Equal(1, PlayTimeRequests);
    }

    [Fact]
    public void RegainingFocusChecksAtOnceOnlyAfterAnAllowedAnswer()
    {
        Application.SetFocus(false);
        Application.SetFocus(true);
        Frames(2);
        Assert.True(Logged(LogType.Log, "No Need To CheckAntiAddiction"));
        Assert.True(Logged(LogType.Log, "SDKAntiAddiction OnFocusChanged: False"));

        Verify("A", Id("20150607"));
        RunUntil(() => Logs.Messages.Any(m => m.Text.StartsWith("OnCheckAntiAddictionResponse", StringComparison.Ordinal)));
        Application.SetFocus(false);
        Application.SetFocus(true);
        RunUntil(() => PlayTimeRequests == 2);
        Assert.True(Logged(LogType.Log, "CheckAntiAddiction"));
        // The second answer must be handled before time moves, or the new check would not be
        // scheduled yet.
        RunUntil(() => Logs.Messages.Count(m => m.Text.StartsWith("OnCheckAntiAddictionResponse", StringComparison.Ordinal)) == 2);

        // The pending hourly check was stopped and the new answer scheduled one of its own: one more check per hour.
        base.Step(2_100_000);
        RunUntil(() => PlayTimeRequests == 3);
        Frames(20);
        Assert.Equal(3, PlayTimeRequests);
    }

    [Fact]
    public void ASecondAllowedAnswerReplacesThePendingHourlyCheck()
    {
        Verify("A", Id("20150607"));
        RunUntil(() => Logs.Messages.Any(m => m.Text.StartsWith("OnCheckAntiAddictionResponse", StringComparison.Ordinal)));
        // The peer's clock stands still, so both answers give the same 2100 s delay; if the first
        // schedule survived, four requests would arrive instead of three.
        _check.BeginCheck();
        RunUntil(() => Logs.Messages.Count(m => m.Text.StartsWith("OnCheckAntiAddictionResponse", StringComparison.Ordinal)) == 2);

        base.Step(2_100_000);
        RunUntil(() => PlayTimeRequests == 3);
        Frames(20);
        Assert.Equal(3, PlayTimeRequests);
    }

    [Theory]
    [InlineData("use_sdk_anti_addiction", true)]
    [InlineData("enable_anti_addiction", false)]
    public void ChecksCanBeSwitchedOff(string key, bool value)
    {
        Environment.SetValue(key, value);
        _check.BeginCheck();
        Frames(3);
        Assert.Empty(Raised);

        // The same call with the switches gone asks for the panel, which proves that the silence
        // before came from the setting.
        Environment.Clear();
        _check.BeginCheck();
        Frames(3);
        Assert.Equal(new[] { "ShowRealnameVerifyPanel" }, RaisedNames);
    }
}

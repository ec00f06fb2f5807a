/*
 * Tests three startup steps: the online heartbeat, the silent auto login and the country lookup.
 * Each test puts the step on a scene object, runs it through Chain and Execute, and moves the
 * virtual clock by hand. Web requests go to one local peer shared by the class, which the
 * constructor clears for each test, and play time reports land in a recording dispatcher that
 * OnlineReports reads. Heartbeats are counted by their "Online Tick" log lines.
 */
using System;
using System.Collections;
using System.Linq;
using DevServer.Maker;
using Engine;
using Platform.Bridge;
using Tarn.SDK;
using Xunit;
using static Tarn.SDK.AccountServiceManager;

namespace Tarn.Tests.Sdk;

public sealed class OnlineStepTests : SdkTestBase, IClassFixture<MakerPeerFixture>
{
    private readonly MakerPeer _peer;
    private readonly RecordingDispatcher _analytics = new();

    public OnlineStepTests(MakerPeerFixture fixture)
    {
        _peer = fixture.Peer;
        // xUnit builds a new instance of this class per test but keeps the fixture, so requests
        // and settings of the previous test would still be there.
        _peer.Clear();
        _peer.CountryCode = "DE";
        // Both addresses must point at the peer before a step runs; the base class clears the
        // overrides on Dispose.
        SdkSettings.AccountApiUrlOverride = _peer.Address;
        SdkSettings.GeoIpUrlOverride = _peer.Address;
        Analytics.AddDispatcher(_analytics);
    }

    /// <summary>
    /// Reads the whole seconds out of each play time report. Single throws if a report lacks
    /// "online_time" or has it twice, and the cast requires a boxed int.
    /// </summary>
    private int[] OnlineReports => _analytics.Reports.Where(r => r.Handler == "OnUpdateOnlineTime")
        .Select(r => (int)r.Args.Single(p => p.Key == "online_time").Value!).ToArray();

    private sealed class FixedAccount : AccountService
    {
        public override bool IsLogined => true;

        /// <summary>
        /// The space and the ampersand are there to show that the id is escaped in the ping's
        /// query.
        /// </summary>
        public override string? AccountId => "acc 1&x";

        public override string Token => string.Empty;

        public override void SilentLogin(Action<bool> callback) => callback(true);

        public override void Login(Action<bool> callback) => callback(true);

        public override void Login(string account, Action<bool> callback) => callback(true);

        public override void Logout()
        {
        }
    }

    [Fact]
    public void TheHeartbeatCountsPlayTimeButNotLongFramesAndReportsWholeSeconds()
    {
        SDKOnlineTick tick = new SceneObject("Tick").Add<SDKOnlineTick>();
        tick.tickTime = 60f;
        Execute(Chain(tick));
        Frames(2);
        Assert.True(ChainResult);
        Assert.True(Environment.GetValue("sdk_online_tick", false));
        // The first tick comes at once and sends no report, so the single report checked below
        // belongs to the second tick, 60 s later.
        Assert.Equal(1, Logs.CountContaining("Online Tick"));

        // 40 frames of a quarter second, and one frame of 12 s that is left out.
        for (int i = 0; i < 40; i++)
        {
            Step(250);
        }

        Step(12000);
        while (Logs.CountContaining("Online Tick") < 2)
        {
            Step(250);
        }

        int[] reports = OnlineReports;
        Assert.Single(reports);
        // 60 s between the ticks less the 12 s frame leaves 48; a sum slightly below that is cut
        // to 47.
        Assert.InRange(reports[0], 47, 48);
        // No account service was added in this test, and without one the heartbeat sends no ping.
        Assert.Empty(_peer.Requests);
    }

    [Fact]
    public void SlowFramesCountAtTheirRealLengthAndASuspensionNotAtAll()
    {
        SDKOnlineTick tick = new SceneObject("Tick").Add<SDKOnlineTick>();
        tick.tickTime = 60f;
        Execute(Chain(tick));
        Frames(2);

        // Frames of 2 s are far longer than the engine's cap on scaled frame time; the 12 s one is a suspension.
        for (int i = 0; i < 12; i++)
        {
            Step(2000);
        }

        Step(12000);
        while (Logs.CountContaining("Online Tick") < 2)
        {
            Step(2000);
        }

        // Again 60 - 12 = 48, but with frames of 2 s the tick can come up to 2 s late, hence the
        // upper bound of 50.
        Assert.InRange(Assert.Single(OnlineReports), 47, 50);
    }

    /// <summary>
    /// The limit itself is excluded: a frame of 10,000 ms is dropped, one of 9,750 ms counts in
    /// full.
    /// </summary>
    [Theory]
    [InlineData(10000, false)]
    [InlineData(9750, true)]
    public void AFrameOfTenSecondsIsTheFirstThatIsNotPlayTime(int frameMs, bool counted)
    {
        SDKOnlineTick tick = new SceneObject("Tick").Add<SDKOnlineTick>();
        tick.tickTime = 60f;
        Execute(Chain(tick));
        Frames(2);

        Step(frameMs);
        while (Logs.CountContaining("Online Tick") < 2)
        {
            Step(250);
        }

        // The 60 s between the ticks, less the long frame when it is not counted.
        int expected = counted ? 60 : 50;
        // The lower bound allows for the fraction lost when the sum is cut to whole seconds.
        Assert.InRange(Assert.Single(OnlineReports), expected - 1, expected);
    }

    [Fact]
    public void HalfASecondIsReportedAsZeroAndTheCountStartsOver()
    {
        SDKOnlineTick tick = new SceneObject("Tick").Add<SDKOnlineTick>();
        tick.tickTime = 0.5f;
        Execute(Chain(tick));
        Step(16);
        Step(16);
        while (Logs.CountContaining("Online Tick") < 3)
        {
            Step(100);
        }

        // Needed beside the next check, because Assert.All also passes on an empty array.
        Assert.Contains(0, OnlineReports);
        // The fraction is dropped with each report. If it were carried over, two halves would make
        // the second report 1.
        Assert.All(OnlineReports, seconds => Assert.Equal(0, seconds));
    }

    [Fact]
    public void TheHeartbeatPingsWithTheLocalAccountAndStopsWithItsObject()
    {
        Environment.SetValue("channel_id", "oversea_1");
        AccountServiceManager accounts = Services.Add<AccountServiceManager>();
        accounts.AddAccountService(AccountServiceType.Local, new FixedAccount());
        SDKOnlineTick tick = new SceneObject("Tick").Add<SDKOnlineTick>();
        tick.tickTime = 1f;
        Execute(Chain(tick));
        RunUntil(() => _peer.Requests.Count == 1);

        Assert.Equal(MakerPeer.TickPath, _peer.Requests[0].Path);
        // "acc 1&x" arrives as acc%201%26x; unescaped, the ampersand would start a new parameter.
        Assert.Equal("?accountId=acc%201%26x&appVersion=1.0.0&packageName=com.tarn.test&channel=oversea_1", _peer.Requests[0].Query);

        EngineObject.Destroy(tick.SceneObject);
        Frames(2);
        // Taken after the object is gone. The 5 s that follow would be enough for further ticks at
        // one per second.
        int ticks = Logs.CountContaining("Online Tick");
        Step(5000);
        Frames(5);
        Assert.Equal(ticks, Logs.CountContaining("Online Tick"));
    }

    [Fact]
    public void RunningTheHeartbeatAgainKeepsOneTickChain()
    {
        SDKOnlineTick tick = new SceneObject("Tick").Add<SDKOnlineTick>();
        tick.tickTime = 1f;
        Execute(Chain(tick));
        Frames(2);
        Execute(Chain(tick));
        Frames(2);
        // Each run ticks at once, which gives two lines before any time has passed.
        Assert.Equal(2, Logs.CountContaining("Online Tick"));

        // 35 steps of 100 ms are 3.5 s, so one chain adds 3 ticks. If the first chain were still
        // alive, there would be about twice as many.
        for (int i = 0; i < 35; i++)
        {
            Step(100);
        }

        Assert.Equal(2 + 3, Logs.CountContaining("Online Tick"));
    }

    /// <summary>
    /// NaN has its own row because each ordered comparison with it is false, so a plain "less than
    /// or equal to zero" check would let it pass.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    public void ATickTimeThatIsNotPositiveFallsBackToTheDefault(float tickTime)
    {
        SDKOnlineTick tick = new SceneObject("Tick").Add<SDKOnlineTick>();
        tick.tickTime = tickTime;
        Execute(Chain(tick));
        // 20 steps of 500 ms are 10 s without a second tick, so the unusable value does not lead
        // to rapid ticking.
        for (int i = 0; i < 20; i++)
        {
            Step(500);
        }

        Assert.Equal(1, Logs.CountContaining("Online Tick"));
        Assert.True(LoggedStartingWith(LogType.Error, "SDKOnlineTick tickTime "));
        // Five minutes in one step are enough to reach the next tick of the default interval, and
        // they bring one tick, not several.
        Step(300_000);
        Frames(2);
        Assert.Equal(2, Logs.CountContaining("Online Tick"));
    }

    [Fact]
    public void AutoLoginStartsEachConfiguredSilentLoginAndCompletesAtOnce()
    {
        SDKAutoLogin empty = new SceneObject("AutoLogin").Add<SDKAutoLogin>();
        // An empty list completes the chain without a login line, even though no
        // AccountServiceManager exists yet.
        Execute(Chain(empty));
        Frames(3);
        Assert.True(ChainResult);
        Assert.DoesNotContain(Logs.Messages, m => m.Text.StartsWith("Auto Login", StringComparison.Ordinal));

        AccountServiceManager accounts = Services.Add<AccountServiceManager>();
        accounts.AddAccountService(AccountServiceType.Local, new FixedAccount());
        SDKAutoLogin login = new SceneObject("AutoLogin").Add<SDKAutoLogin>();
        // Facebook has no service registered here. It is logged as invalid and ends with the
        // result False, yet the step itself still succeeds.
        login.autoLoginAccountServiceList.AddRange([AccountServiceType.Local, AccountServiceType.Facebook]);
        Execute(Chain(login));
        Frames(3);

        Assert.Equal(
            new[] { "Auto Login: Local", "Auto Login Local Result: True", "Auto Login: Facebook", "Invalid Account Service Type: Facebook", "Auto Login Facebook Result: False" },
            Logs.Messages.Select(m => m.Text).Where(t => t.Contains("Auto Login", StringComparison.Ordinal) || t.StartsWith("Invalid", StringComparison.Ordinal)));
        Assert.True(ChainResult);
    }

    private sealed class ThrowingAccount : AccountService
    {
        public override bool IsLogined => false;

        public override string? AccountId => null;

        public override string Token => string.Empty;

        /// <summary>
        /// Throws before the callback is called, so the step gets no answer from this service.
        /// </summary>
        public override void SilentLogin(Action<bool> callback) => throw new InvalidOperationException("login boom");

        public override void Login(Action<bool> callback) => callback(false);

        public override void Login(string account, Action<bool> callback) => callback(false);

        public override void Logout()
        {
        }
    }

    [Fact]
    public void AutoLoginGoesOnPastAServiceThatThrows()
    {
        AccountServiceManager accounts = Services.Add<AccountServiceManager>();
        accounts.AddAccountService(AccountServiceType.GooglePlay, new ThrowingAccount());
        accounts.AddAccountService(AccountServiceType.Local, new FixedAccount());
        SDKAutoLogin login = new SceneObject("AutoLogin").Add<SDKAutoLogin>();
        // The throwing service stands first, so the login of Local proves that the loop went on.
        login.autoLoginAccountServiceList.AddRange([AccountServiceType.GooglePlay, AccountServiceType.Local]);
        Execute(Chain(login));
        Frames(3);

        Assert.True(ChainResult);
        Assert.Contains(Logs.Messages, m => m.Type == LogType.Exception && m.Text.Contains("login boom", StringComparison.Ordinal));
        Assert.True(Logged(LogType.Log, "Auto Login Local Result: True"));
    }

    /// <summary>
    /// Runs a routine to its end on the main thread queue by stepping frames until Wrap signals
    /// completion. The returned routine has already been used up.
    /// </summary>
    private IEnumerator Run(IEnumerator routine)
    {
        bool done = false;
        Queue.StartRoutine(Wrap(routine, () => done = true));
        RunUntil(() => done);
        return routine;
    }

    private static IEnumerator Wrap(IEnumerator inner, Action done)
    {
        // The runner finishes the inner routine before it resumes here, so done marks the real
        // end.
        yield return inner;
        done();
    }

    [Fact]
    public void TheCountryComesFromTheSimCardThenTheGeoIpAnswerThenThePhone()
    {
        // The empty SIM code makes the lookup fall through to the phone's own country, FR, as long
        // as no GeoIP answer has arrived.
        var tool = new PlatformToolSimulation { CountryCode = "FR", SimCountryCode = string.Empty };
        PlatformBridge.Register(tool);
        SDKLocation location = new SceneObject("Location").Add<SDKLocation>();
        Execute(Chain(location));
        Frames(3);
        Assert.Same(location, SDKLocation.Instance);
        Assert.Equal("FR", location.CountryCode);

        // With the GeoIP request failing, the phone's country has to stay in place.
        _peer.FailPath(MakerPeer.GeoIpPath, 500);
        Run(location.GetIpApiData());
        Assert.Equal("FR", location.CountryCode);

        // Zero lifts the failure again, so this request gets the peer's "DE", which now goes
        // before the phone's "FR".
        _peer.FailPath(MakerPeer.GeoIpPath, 0);
        Run(location.GetIpApiData());
        Assert.Equal("DE", location.CountryCode);
        Assert.True(Logged(LogType.Log, "Country Code: DE"));

        // No new request is made: the property asks for the SIM code when it is read, and a SIM
        // code goes before the stored GeoIP answer.
        tool.SimCountryCode = "HK";
        Assert.Equal("HK", location.CountryCode);
        Assert.True(Logged(LogType.Log, "Get Country From Sim Card"));

        // The log upload asks the location step once it has run.
        Logger logger = new SceneObject("Logger").Add<Logger>();
        Assert.Contains("&country=HK&", logger.GetUploadUrl(), StringComparison.Ordinal);
        EngineObject.DestroyImmediate(logger.SceneObject);
    }
}

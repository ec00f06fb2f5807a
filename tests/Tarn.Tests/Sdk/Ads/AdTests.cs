/*
 * Drives rewarded video and banner ads through scripted handlers and checks three outputs:
 * analytics reports, events on the bus and log lines. ScriptedVideo lets a test end loads by hand
 * while Step moves the time, which makes retry delays measurable. NetworkVideo and ThreadedBanner
 * answer from another thread, so their callbacks must wait for a main-thread step before they are
 * reported. Reports on the main thread are made inside the call, whereas bus events arrive only
 * after further frames, which is why tests run Frames before they read Raised.
 */
using System;
using System.Collections.Generic;
using System.Drawing;
using System.Linq;
using System.Numerics;
using System.Threading;
using Engine;
using Platform.Sdk;
using Tarn.SDK;
using Xunit;

namespace Tarn.Tests.Sdk;

public sealed class AdTests : SdkTestBase
{
    private readonly RecordingDispatcher _analytics = new();

    public AdTests()
    {
        // The recorder is added before any ad exists, so reports made while a manager is being
        // created are caught too.
        Analytics.AddDispatcher(_analytics);
        Listen(RewardVideoAdManager.Event.REWARD_VIDEO_AD_READY, RewardVideoAdManager.Event.REWARD_VIDEO_AD_OPEN,
            RewardVideoAdManager.Event.REWARD_VIDEO_AD_CLOSE, RewardVideoAdManager.Event.REWARD_VIDEO_AD_SHOW_ERROR);
    }

    // A rewarded video whose loads the test ends by hand.
    private sealed class ScriptedVideo : RewardVideoAd
    {
        public bool Ready { get; set; }

        /// <summary>
        /// Holds the moment of each load, so its count is the number of loads and its last entry
        /// tells when the latest one began.
        /// </summary>
        public List<TimeSpan> Loads { get; } = new();

        /// <summary>
        /// Must be set before the first load, because LoadAd calls it without a null check.
        /// </summary>
        public Func<TimeSpan>? Now { get; set; }

        /// <summary>
        /// Readiness is set by the test alone; Succeed does not change it, so a loaded video can
        /// still refuse to show.
        /// </summary>
        public override bool IsReady() => Ready;

        public override void Init() => LoadAd();

        protected override void LoadAd() => Loads.Add(Now!());

        public void Fail(int errorId) => OnAdPrepareFailed(errorId, "no fill");

        public void Succeed() => OnAdPrepareSucc();

        public void Close() => OnAdClosed();

        public void Reward() => OnAdRewarded();
    }

    // A rewarded video over the simulated network, which answers on its own thread.
    private sealed class NetworkVideo : RewardVideoAd
    {
        public SimulatedAdNetwork Network { get; } = new();

        public override bool IsReady() => true;

        public override void Init() => LoadAd();

        /// <summary>
        /// Error id 0 means the load succeeded; any other id is passed on as a failure. Both run on
        /// the network's thread.
        /// </summary>
        protected override void LoadAd() => Network.Load((errorId, desc) =>
        {
            if (errorId == 0)
            {
                OnAdPrepareSucc();
            }
            else
            {
                OnAdPrepareFailed(errorId, desc);
            }
        });

        public override void ShowAd(string from, Action<object?[]>? completeCallback, object?[]? args)
        {
            // The base call comes first, so the completion callback and the "from" value are
            // handed over before the network can answer from its thread.
            base.ShowAd(from, completeCallback, args);
            Network.Show(() => OnAdOpened(), () => OnAdRewarded(), () => OnAdClosed());
        }
    }

    private TimeSpan Elapsed => TimeSpan.FromSeconds(Time.RealTimeSinceStart);

    [Fact]
    public void FailedLoadsRetryAfter5Then25Then120SecondsAndASuccessStartsOver()
    {
        var video = new ScriptedVideo();
        video.Now = () => Elapsed;
        // Init makes the first load, so before attempt n the list holds n entries, and the loop
        // below ends when the retry adds the next one.
        video.Init();
        var waits = new List<double>();
        foreach (int attempt in new[] { 1, 2, 3, 4 })
        {
            TimeSpan failedAt = Elapsed;
            video.Fail(attempt);
            while (video.Loads.Count == attempt)
            {
                Step(250);
            }

            // Time moves in steps of 250 ms, so a retry is seen slightly late; rounding to whole
            // seconds removes that.
            waits.Add(Math.Round((video.Loads[^1] - failedAt).TotalSeconds));
        }

        video.Succeed();
        TimeSpan succeededAt = Elapsed;
        // The fifth failure follows a success, so the wait drops from 120 back to 5 seconds.
        video.Fail(9);
        while (video.Loads.Count == 5)
        {
            Step(250);
        }

        Assert.Equal(new double[] { 5, 25, 120, 120 }, waits);
        Assert.Equal(5, Math.Round((video.Loads[^1] - succeededAt).TotalSeconds));
        Assert.True(Logged(LogType.Log, "OnAdPrepareFailed: [9]: no fill"));
        // Four failures in the loop and one after the success.
        Assert.Equal(5, _analytics.Reports.Count(r => r.Handler == "OnRewardVideoAdPrepareFiled"));
    }

    [Fact]
    public void EveryCloseReloadsHalfASecondLaterAndASuccessCancelsNoPendingRetry()
    {
        var video = new ScriptedVideo { Now = () => Elapsed };
        // The failure at time 0 plans a retry at 5 s, and the close plans a reload at 0.5 s. The
        // success between them leaves the retry standing.
        video.Fail(1);
        video.Succeed();
        video.Close();

        // The checks fall at 0.4, 0.6, 4.8 and 5.1 seconds, just before and after each planned
        // load, and expect 0, 1, 1 and 2 loads.
        Step(400);
        Assert.Empty(video.Loads);
        Step(200);
        Assert.Single(video.Loads);
        Step(4200);
        Assert.Single(video.Loads);
        Step(300);
        Assert.Equal(2, video.Loads.Count);
        Frames(2);
        Assert.Equal(new[] { "REWARD_VIDEO_AD_READY", "REWARD_VIDEO_AD_CLOSE" }, RaisedNames);
    }

    [Fact]
    public void ShowingAVideoThatIsNotReadyRaisesTheLastLoadErrorOr200()
    {
        var video = new ScriptedVideo { Now = () => Elapsed };
        video.ShowAd("shop", null, null);
        video.Fail(3);
        video.ShowAd("shop", null, null);
        video.Succeed();
        video.ShowAd("shop", null, null);
        Frames(2);

        // With no failure recorded the error is 200. After Fail(3) it is 3, and the success clears
        // it, which brings back 200. Ready stays false throughout, so all three showings fail.
        Assert.Equal(new[] { 200, 3, 200 }, Raised.Where(e => e.Name == RewardVideoAdManager.Event.REWARD_VIDEO_AD_SHOW_ERROR).Select(e => (int)e.Args[0]!));
    }

    [Fact]
    public void OneShowingPaysAtMostOnce()
    {
        var video = new ScriptedVideo { Ready = true, Now = () => Elapsed };
        var paid = new List<object?>();
        video.ShowAd("shop", a => paid.Add(a[0]), ["first"]);
        video.Reward();
        video.Close();
        // The callback was used up by the first reward, so a late one after the close pays
        // nothing.
        video.Reward();
        Assert.Equal(new object?[] { "first" }, paid);

        // A reward reported inside the game's own callback is the same showing too.
        video.ShowAd("shop", a =>
        {
            paid.Add(a[0]);
            // The callback must be released before it is invoked. Otherwise this nested reward
            // would call it again, and so on without end.
            video.Reward();
        }, ["second"]);
        video.Reward();
        video.Reward();
        Assert.Equal(new object?[] { "first", "second" }, paid);
        // Analytics counts rewards reported, not rewards paid: two in the first showing and three
        // in the second, the nested one included.
        Assert.Equal(5, _analytics.Reports.Count(r => r.Handler == "OnRewardVideoAdRewarded"));
    }

    [Fact]
    public void TheDefaultVideoPlaysThroughAndRewardsInsideTheCall()
    {
        RewardVideoAdManager manager = new SceneObject("Ads").Add<RewardVideoAdManager>();
        Assert.Same(manager, RewardVideoAdManager.Instance);
        object?[]? rewarded = null;
        object?[] args = [1, "two"];
        manager.ShowRewardVideoAd("P", a => rewarded = a, args);

        // The very same array comes back, not a copy, and it is there as soon as the call returns.
        Assert.Same(args, rewarded);
        Assert.Equal(
            new[] { "OnRewardVideoAdButtonClicked", "OnRewardVideoAdPrepareSucc", "OnRewardVideoAdOpened", "OnRewardVideoAdRewarded", "OnRewardVideoAdClosed" },
            _analytics.Reports.Select(r => r.Handler));
        // The load report is left out of this check; the other four must carry the place the video
        // was shown from.
        Assert.All(_analytics.Reports.Where(r => r.Handler != "OnRewardVideoAdPrepareSucc"), r => Assert.Equal("P", r.Args.Single(p => p.Key == "from").Value));
        // Nothing is on the bus yet although the whole showing is over; the events come with the
        // frames below.
        Assert.Empty(Raised);

        Frames(2);
        Assert.Equal(new[] { "REWARD_VIDEO_AD_READY", "REWARD_VIDEO_AD_OPEN", "REWARD_VIDEO_AD_CLOSE" }, RaisedNames);
    }

    [Fact]
    public void CallbacksFromTheNetworksThreadAreMovedToTheMainThreadInCallOrder()
    {
        RewardVideoAdManager manager = new SceneObject("Ads").Add<RewardVideoAdManager>();
        var video = new NetworkVideo();
        // Scripts the load to end with error 4, so the chain starts with a failure.
        video.Network.ScriptLoad(4);
        manager.SetRewardVideoAdHandler(video);
        int mainThread = System.Environment.CurrentManagedThreadId;
        int? rewardThread = null;
        Execute(Chain(manager));
        Step();
        // Waits for the network's thread without stepping the engine, so the empty report list
        // proves that the callback was held back and not run there.
        Assert.True(video.Network.WaitForAnswers(5000));
        Assert.Empty(_analytics.Reports);

        Step();
        Assert.Equal("OnRewardVideoAdPrepareFiled", Assert.Single(_analytics.Reports).Handler);
        Assert.Single(Logs.Messages, m => m.Text == "Reward Ad Callback(OnAdPrepareFailed) Not In Main Thread" && m.Type == LogType.Error);

        manager.ShowRewardVideoAd("P", _ => rewardThread = System.Environment.CurrentManagedThreadId, null);
        Assert.True(video.Network.WaitForAnswers(5000));
        Step();
        Frames(2);

        // The game's reward code runs on the main thread although the network announced the reward
        // from its own.
        Assert.Equal(mainThread, rewardThread);
        Assert.Equal(
            new[] { "OnRewardVideoAdPrepareFiled", "OnRewardVideoAdButtonClicked", "OnRewardVideoAdOpened", "OnRewardVideoAdRewarded", "OnRewardVideoAdClosed" },
            _analytics.Reports.Select(r => r.Handler));
        string[] errorLines = Logs.Messages.Where(m => m.Type == LogType.Error).Select(m => m.Text).ToArray();
        Assert.Equal(
            new[] { "Reward Ad Callback(OnAdPrepareFailed) Not In Main Thread", "Reward Ad Callback(OnAdOpened) Not In Main Thread", "Reward Ad Callback(OnAdRewarded) Not In Main Thread", "Reward Ad Callback(OnAdClosed) Not In Main Thread" },
            errorLines);
        // There is no ready event, because the only load failed. The showing went ahead since this
        // video always says it is ready.
        Assert.Equal(new[] { "REWARD_VIDEO_AD_OPEN", "REWARD_VIDEO_AD_CLOSE" }, RaisedNames);
        Assert.True(ChainResult);
    }

    // A banner whose network answers a failed load, then an opening, on a thread of its own.
    private sealed class ThreadedBanner : BannerAd
    {
        public override bool IsReady() => false;

        public override void Init(Vector2 adPos, Vector2 adSize) => LoadAd();

        public override void UpdatePos(Vector2 adPos)
        {
        }

        public override RectangleF GetLayout() => RectangleF.Empty;

        protected override void LoadAd()
        {
            var thread = new Thread(() =>
            {
                OnAdPrepareFailed(7, "no fill");
                OnAdOpened();
            });
            thread.Start();
            // Joining means both callbacks have been made before Init returns, so the test needs
            // no waiting and their order is fixed.
            thread.Join();
        }

        public override void ShowAd()
        {
        }

        public override void HideAd()
        {
        }
    }

    [Fact]
    public void BannerCallbacksFromAnotherThreadReportOnTheMainThreadInCallOrder()
    {
        BannerAdManager manager = new SceneObject("Banner").Add<BannerAdManager>();
        manager.SetBannerAdHandler(new ThreadedBanner());
        manager.Init(Vector2.Zero, Vector2.One);
        Assert.Empty(_analytics.Reports);

        Step();
        Assert.Equal(new[] { "OnBannerAdPrepareFiled", "OnBannerAdOpened" }, _analytics.Reports.Select(r => r.Handler));
        // Each error line stands right before the line of its own callback, which shows that the
        // two callbacks are handled one after the other and not mixed.
        Assert.Equal(
            new[] { "Banner Ad Callback(OnAdPrepareFailed) Not In Main Thread", "OnAdPrepareFailed: [7]: no fill", "Banner Ad Callback(OnAdOpened) Not In Main Thread", "OnAdOpened" },
            Logs.Messages.Select(m => m.Text).Where(t => t.Contains("OnAd", StringComparison.Ordinal)));
        Assert.Equal(2, Logs.Messages.Count(m => m.Type == LogType.Error));
        Frames(2);
        // Further frames add nothing, so each held callback is run once.
        Assert.Equal(2, _analytics.Reports.Count);
    }

    [Fact]
    public void ABannerManagerWithoutABannerAnswersNothing()
    {
        BannerAdManager manager = new SceneObject("Banner").Add<BannerAdManager>();
        manager.SetBannerAdHandler(null);
        // Clears whatever creating the manager and removing its banner logged, so the empty log
        // below speaks for the five calls alone.
        Logs.Clear();
        manager.Init(Vector2.One, Vector2.One);
        manager.ShowAd();
        manager.HideAd();
        manager.UpdatePos(Vector2.Zero);

        Assert.False(manager.IsReady);
        Assert.Equal(RectangleF.Empty, manager.GetLayout());
        Assert.Empty(_analytics.Reports);
        Assert.Empty(Logs.Messages);
    }

    [Fact]
    public void TheDefaultBannerLogsSizeThenPositionAndIsPreparedAtOnce()
    {
        BannerAdManager manager = new SceneObject("Banner").Add<BannerAdManager>();
        manager.Init(new Vector2(1, 2), new Vector2(320, 50));
        manager.UpdatePos(new Vector2(0.5f, 3));

        Assert.True(manager.IsReady);
        // The default layout is 350 by 50 at the origin, whatever size and position were passed to
        // Init.
        Assert.Equal(new RectangleF(0, 0, 350, 50), manager.GetLayout());
        // The text is compared letter by letter, "adSzie" included, and names the size first
        // although Init takes the position first.
        Assert.True(Logged(LogType.Log, "Init: adSzie: (320.00, 50.00), adPos: (1.00, 2.00)"));
        Assert.True(Logged(LogType.Log, "Update Pos: (0.50, 3.00)"));
        Assert.Equal(("OnBannerAdPrepareSucc", "BANNER_AD_PREPARE_SUCC"), (_analytics.Last.Handler, _analytics.LastValue("event")));
        Execute(Chain(manager));
        Frames(2);
        Assert.True(ChainResult);
    }
}

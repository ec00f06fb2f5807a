/*
 * Runs the SDK's startup steps as tasks in a SequentialTaskExecutor against a local MakerPeer. A
 * step reads its settings from Environment and then either completes, so the chain goes on, or
 * raises an event for the game's dialog and leaves the chain waiting. ChainResult shows which it
 * was: true once the chain has completed, null while it is held. The peer is shared by all tests
 * of the class, so the constructor resets it and points both SDK addresses at it before a step is
 * created.
 */
using System;
using System.Linq;
using DevServer.Maker;
using Engine;
using Tarn.SDK;
using Tarn.SDK.ThirdPart.Demo;
using Xunit;

namespace Tarn.Tests.Sdk;

public sealed class StartupStepTests : SdkTestBase, IClassFixture<MakerPeerFixture>
{
    private readonly MakerPeer _peer;

    public StartupStepTests(MakerPeerFixture fixture)
    {
        _peer = fixture.Peer;
        _peer.Clear();
        // With debugging on, the environment step leaves the log filter alone; tests that need
        // other JSON replace this value before they execute the chain.
        _peer.EnvironmentJson = "{\"enable_debug_model\":true}";
        _peer.ChineseIp = false;
        SdkSettings.ApiUrlOverride = _peer.Address;
        SdkSettings.CdnApiUrlOverride = _peer.Address;
        Listen("ShowGetEnviromentFailedTip", "__ShowForceUpdateTip", "__ShowAskUpdateTip", "__ShowGetVersionInfoFailedTip", "__ChineseIp", "__CheckChineseFailed");
    }

    /// <summary>
    /// Shares its name with the base class method that moves the clock, so calls for time are
    /// written base.Step(...).
    /// </summary>
    private static T Step<T>()
        where T : Task => new SceneObject(typeof(T).Name).Add<T>();

    private int RequestsTo(string path) => _peer.Requests.Count(r => r.Path == path);

    [Fact]
    public void TheRemoteEnvironmentIsMergedAndQuietsTheLogUnlessItAsksForDebugging()
    {
        World.Options.Version = "1.2.3";
        // The & and = in the channel would add a query parameter of their own if they were not
        // encoded; the expected query holds them as %26 and %3D.
        Environment.SetValue("channel_id", "oversea&x=1");
        // Leaves out enable_debug_model, which is what makes the step raise the log filter to
        // Warning.
        _peer.EnvironmentJson = "{\"force_update_version\":\"1.0.0\",\"limit\":5}";
        // The mirror must exist before the chain runs, because the step switches off its Log type
        // as well as the global filter.
        Logger mirror = Place<Logger>("Log");
        Execute(Chain(Step<SDKGlobalInfo>()));
        RunUntil(() => ChainResult is not null);

        Assert.True(ChainResult);
        Assert.False(mirror.IsLogTypeEnabled(LogType.Log));
        Assert.True(mirror.IsLogTypeEnabled(LogType.Warning));
        Assert.True(LoggedStartingWith(LogType.Log, "Request Url: " + SDKGlobalInfo.ENVIRONMENT_URL + "?appVersion=1.2.3&"));
        Assert.Equal("?appVersion=1.2.3&packageName=com.tarn.test&channel=oversea%26x%3D1", _peer.Requests.Single().Query);
        // Each default differs from the expected value, so a key that was never set fails the
        // comparison instead of passing by chance.
        Assert.Equal(("1.0.0", 5, "Desktop", false, true),
            (Environment.GetValue("force_update_version", ""), Environment.GetValue("limit", 0), Environment.GetValue("platform", ""),
             Environment.GetValue("tarn_release", true), Environment.GetValue("sdk_global_info", false)));
        Assert.Equal(LogType.Warning, Log.Filter);
    }

    [Fact]
    public void DebuggingKeepsThePlainLog()
    {
        Logger mirror = Place<Logger>("Log");
        Execute(Chain(Step<SDKGlobalInfo>()));
        RunUntil(() => ChainResult is not null);
        Assert.Equal(LogType.Log, Log.Filter);
        Assert.True(mirror.IsLogTypeEnabled(LogType.Log));
    }

    [Fact]
    public void ThreeFailedAttemptsFiveSecondsApartPauseTheChainWithTheTip()
    {
        _peer.FailPath(MakerPeer.EnvironmentPath, 500);
        SequentialTaskExecutor chain = Chain(Step<SDKGlobalInfo>());
        // Twenty seconds outlast the two five-second pauses between attempts, yet are shorter than
        // the 30 s step at the end, which would exceed the limit if it were still running.
        chain.timeout = 20f;
        Execute(chain);
        RunUntil(() => RequestsTo(MakerPeer.EnvironmentPath) == 1);
        // The first attempt has failed by now; further frames alone must not bring the second one
        // forward.
        Frames(20);
        Assert.Equal(1, RequestsTo(MakerPeer.EnvironmentPath));

        // Four real seconds more is not yet the pause between attempts; the fifth is.
        base.Step(4000);
        Frames(5);
        Assert.Equal(1, RequestsTo(MakerPeer.EnvironmentPath));
        base.Step(1000);
        RunUntil(() => RequestsTo(MakerPeer.EnvironmentPath) == 2);
        Frames(5);
        base.Step(5000);
        // The tip comes only after the third failure, so seeing it also means that no fourth
        // attempt is waited for.
        RunUntil(() => CountOf("ShowGetEnviromentFailedTip") == 1);

        Assert.Equal(3, RequestsTo(MakerPeer.EnvironmentPath));
        Assert.True(Logged(LogType.Error, "Get Environment Failed"));

        // Paused: the chain's own time limit stands still.
        base.Step(30000);
        Frames(5);
        Assert.Null(ChainResult);
        Assert.Equal(3, RequestsTo(MakerPeer.EnvironmentPath));
    }

    /// <summary>
    /// An array instead of an object, a repeated key and broken syntax are all answers that arrived
    /// but cannot be used, unlike the HTTP failure that is retried.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("{\"a\":1,\"a\":2}")]
    [InlineData("{broken")]
    public void AnUnreadableEnvironmentIsNotRetriedAndPausesTheChain(string body)
    {
        _peer.EnvironmentJson = body;
        // Set beforehand to show that a rejected answer leaves existing values in place.
        Environment.SetValue("kept", "yes");
        Execute(Chain(Step<SDKGlobalInfo>()));
        RunUntil(() => CountOf("ShowGetEnviromentFailedTip") == 1);
        // Six seconds exceed the five-second pause between attempts, so a retry would have been
        // counted.
        base.Step(6000);
        Frames(10);

        Assert.Equal(1, RequestsTo(MakerPeer.EnvironmentPath));
        Assert.True(LoggedStartingWith(LogType.Error, "Get Environment Failed: "));
        Assert.Equal("yes", Environment.GetValue("kept", ""));
        Assert.Null(ChainResult);
    }

    /// <summary>
    /// A current version below the forced one stops the chain, an equal one passes, and the
    /// optional version matters once the forced one is met. Parts compare as numbers: as text,
    /// 1.100.0 would sort before 1.99.0 and that row would pass the gate. An unreadable current
    /// version fails even when no limit is set.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "1.2.4", null, "__ShowForceUpdateTip")]
    [InlineData("1.2.4", "1.2.4", null, "done")]
    [InlineData("1.2.3", null, null, "done")]
    [InlineData("1.2.3", "1.2.0", "1.3.0", "__ShowAskUpdateTip")]
    [InlineData("2.0.0", "1.100.0", null, "done")]
    [InlineData("1.99.0", "1.100.0", null, "__ShowForceUpdateTip")]
    [InlineData("1.2.x", null, null, "__ShowGetVersionInfoFailedTip")]
    [InlineData("1.2.3", "", null, "__ShowGetVersionInfoFailedTip")]
    public void TheVersionGateCompletesOrPausesForTheGamesDialog(string current, string? forced, string? optional, string expected)
    {
        World.Options.Version = current;
        // A null leaves the key unset, which means no limit; an empty string is set and counts as
        // an unreadable version.
        if (forced is not null)
        {
            Environment.SetValue("force_update_version", forced);
        }

        if (optional is not null)
        {
            Environment.SetValue("ask_update_version", optional);
        }

        Execute(Chain(Step<SDKCheckVersion>()));
        Frames(4);

        AssertOutcome(expected);

        // The key is set whether the gate completed or paused, so it says that the check ran and
        // not that it passed.
        Assert.True(Environment.GetValue("sdk_check_version", false));
        if (current == "1.2.3" && forced == "1.2.4")
        {
            // The logged number fits major * 10000 + minor * 100 + patch: 1.2.3 gives 10000 + 200
            // + 3 = 10203. A version that is not set is logged as 0.
            Assert.True(Logged(LogType.Log, "Cur Version: 10203, Force Update Version: 10204, Ask Update Version: 0"));
        }
        else if (expected == "__ShowGetVersionInfoFailedTip")
        {
            Assert.True(LoggedStartingWith(LogType.Error, "Get Version Failed: "));
        }
    }

    /// <summary>
    /// Only a yes with a web or store address opens anything. A refused or empty address still lets
    /// the chain complete, since the update is optional.
    /// </summary>
    [Theory]
    [InlineData(false, "https://store.example/app", 0)]
    [InlineData(true, "https://store.example/app", 1)]
    [InlineData(true, "", 0)]
    [InlineData(true, "market://details?id=com.tarn.game", 1)]
    [InlineData(true, "itms-apps://apps.apple.com/app/id1234567890", 1)]
    [InlineData(true, "file:///etc/passwd", 0)]
    [InlineData(true, "javascript:alert(1)", 0)]
    public void TheOptionalUpdatesAnswerResumesTheChainAndOpensOnlyAWebOrStoreAddress(bool update, string url, int opened)
    {
        World.Options.Version = "1.0.0";
        Environment.SetValue("ask_update_version", "1.1.0");
        Environment.SetValue("ask_update_url", url);
        Execute(Chain(Step<SDKCheckVersion>()));
        Frames(4);
        Events.Dispatch("__AskUpdate", update);
        Frames(4);

        Assert.True(ChainResult);
        Assert.Equal(opened, Application.OpenedUrls.Count);
        // The error belongs to a yes that opened nothing; a no is silent even though its address
        // is valid.
        Assert.Equal(update && opened == 0, Logged(LogType.Error, "Invalid Ask Update Url"));
    }

    // A step after the gate that shows whether the chain reached it: it completes, or halts the chain for good.
    private sealed class Marker : Task
    {
        public bool Halt { get; set; }

        /// <summary>
        /// Zero proves that the gate held, and one proves that the chain passed it exactly once.
        /// </summary>
        public int Runs { get; private set; }

        public override string GetTaskName() => "Marker";

        public override void Run(TaskExecutor executor)
        {
            Runs++;
            if (!Halt)
            {
                executor.OnChildTaskCompleted();
            }
        }
    }

    [Theory]
    [InlineData("https://store.example/force")]
    [InlineData("market://details?id=com.tarn.game")]
    [InlineData("itms-apps://apps.apple.com/app/id1234567890")]
    public void AForcedUpdateOpensTheStoreAndIsLeftOnlyByUpdating(string storeUrl)
    {
        World.Options.Version = "1.0.0";
        Environment.SetValue("force_update_version", "2.0.0");
        Environment.SetValue("force_update_url", storeUrl);
        // Differs from the forced address, so a mix-up of the two would show in OpenedUrls.
        Environment.SetValue("ask_update_url", "https://store.example/ask");
        Marker after = Step<Marker>();
        Execute(Chain(Step<SDKCheckVersion>(), after));
        Frames(4);
        Events.Dispatch("__ForceUpdate");
        Frames(3);
        Assert.Equal(new[] { storeUrl }, Application.OpenedUrls);

        // An answer to the optional update does not leave the forced one, whatever it says.
        Events.Dispatch("__AskUpdate", false);
        Events.Dispatch("__AskUpdate", true);
        Frames(4);
        Assert.Equal(0, after.Runs);
        Assert.Null(ChainResult);
        Assert.Equal(new[] { storeUrl }, Application.OpenedUrls);
        Assert.Equal(2, Logs.Count(LogType.Warning, "__AskUpdate ignored: a forced update can only be left by updating"));
    }

    [Fact]
    public void AStrayAnswerAfterTheGateMovesNothing()
    {
        World.Options.Version = "1.0.0";
        Environment.SetValue("ask_update_version", "1.1.0");
        Marker after = Step<Marker>();
        // The halted marker keeps the chain running after the gate, so there is still something
        // that a late answer could wrongly complete.
        after.Halt = true;
        Execute(Chain(Step<SDKCheckVersion>(), after));
        Frames(4);
        Events.Dispatch("__AskUpdate", false);
        Frames(4);
        Assert.Equal(1, after.Runs);

        // Had the stray answer reached the executor, it would have completed the halted step and the chain.
        Events.Dispatch("__AskUpdate", false);
        Frames(4);
        Assert.Null(ChainResult);
        Assert.True(Logged(LogType.Warning, "__AskUpdate ignored: the version check is not waiting for an answer"));
    }

    /// <summary>
    /// The request is made when the channel contains google_play or oversea. A Chinese address and
    /// a failed request each stop the chain with their own event, and any other answer lets it
    /// complete.
    /// </summary>
    [Theory]
    [InlineData("unknown_channel", false, false, "done", 0)]
    [InlineData("google_play", false, false, "done", 1)]
    [InlineData("xx_oversea", true, false, "__ChineseIp", 1)]
    [InlineData("oversea", false, true, "__CheckChineseFailed", 1)]
    public void TheChinaIpCheckRunsOnlyInInternationalBuilds(string channel, bool chinese, bool fail, string expected, int requests)
    {
        Environment.SetValue("channel_id", channel);
        _peer.ChineseIp = chinese;
        _peer.ClientIp = "203.0.113.9";
        if (fail)
        {
            _peer.FailPath(MakerPeer.ChineseIpPath, 503);
        }

        Execute(Chain(Step<SDKCheckChineseIp>()));
        if (requests == 0)
        {
            Frames(4);
        }
        else
        {
            // Waits for either ending, because a stopped chain never gets a result and a completed
            // one raises nothing.
            RunUntil(() => ChainResult is not null || Raised.Count > 0);
            // A few more frames let a second event appear, which AssertOutcome would then reject.
            Frames(3);
        }

        Assert.Equal(requests, RequestsTo(MakerPeer.ChineseIpPath));
        // Set in every case, including the one that skips the request.
        Assert.True(Environment.GetValue("sdk_check_chinese", false));
        AssertOutcome(expected);

        Assert.Equal(requests == 0, Logged(LogType.Log, "Not International Version, Ignore Check Chinese Ip"));
        Assert.Equal(fail, Logged(LogType.Error, "Check Chinese Ip Catch Exception: Network Error"));
        Assert.Equal(requests == 1 && !fail, Logged(LogType.Log, "Client Ip: 203.0.113.9, Is Chinese Ip: " + (chinese ? "True" : "False")));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(500)]
    public void TheNetworkProbeCompletesWhateverTheAnswer(int status)
    {
        _peer.FailPath(MakerPeer.TimePath, status);
        // Three steps run but the time path is requested once, so no more than one of them probes
        // the network.
        Execute(Chain(Step<SDKRequireNetwork>(), Step<SDKCheckTime>(), Step<SDKIDFA>()));
        RunUntil(() => ChainResult is not null);

        Assert.True(ChainResult);
        Assert.Equal(1, RequestsTo(MakerPeer.TimePath));
        Assert.True(Environment.GetValue("sdk_requre_network", false));
        Assert.True(Logged(LogType.Log, "SDKIDFA Ignored"));
    }

    [Fact]
    public void AddedSdkStepsRunInsideTheirOwnChain()
    {
        SDKThirdPart thirdPart = Step<SDKThirdPart>();
        Assert.Same(thirdPart, SDKThirdPart.Instance);
        // Steps are added before the chain executes; the third-party step then runs them as a
        // chain of its own inside the parent.
        thirdPart.AddThirdPartSDK(Step<SDKCheckTime>());
        thirdPart.AddThirdPartSDK(Step<SDKDemo>());
        Execute(Chain(thirdPart, Step<SDKCheckTime>()));
        Frames(8);

        Assert.True(Logged(LogType.Log, "Add Third Part SDK: SDKDemo"));
        Assert.True(Logged(LogType.Log, "Task: SDKDemo Begin ========"));
        // SDKDemo has begun but not completed, and that holds the parent chain too; the next test
        // completes within the same eight frames without it.
        Assert.Null(ChainResult);
    }

    [Fact]
    public void AnAddedChainCompletesInItsParentWhenItsOwnStepsAreDone()
    {
        SDKThirdPart thirdPart = Step<SDKThirdPart>();
        thirdPart.AddThirdPartSDK(Step<SDKCheckTime>());
        Execute(Chain(thirdPart, Step<SDKIDFA>()));
        Frames(8);

        Assert.True(ChainResult);
        Assert.True(Logged(LogType.Log, "Task: SDKThirdPart Begin ========"));
        // The step after the inner chain ran, so the inner chain reported its completion to the
        // parent.
        Assert.True(Logged(LogType.Log, "SDKIDFA Ignored"));
    }

    // "done": the chain went on and raised nothing; otherwise the chain stopped and raised exactly that event.
    private void AssertOutcome(string expected)
    {
        if (expected == "done")
        {
            Assert.True(ChainResult);
            Assert.Empty(Raised);
        }
        else
        {
            Assert.Null(ChainResult);
            Assert.Equal(new[] { expected }, RaisedNames);
        }
    }
}

using System;
using System.Collections.Generic;
using System.IO;
using System.Threading;
using Engine;
using Platform.Sdk;
using quicksdk;
using Xunit;

namespace Platform.Tests.Sdk;

public sealed class ChannelStandInTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tarn-sdk-standins", Guid.NewGuid().ToString("N"));
    private readonly ManualTimeSource _clock = new();
    private readonly World _world;

    public ChannelStandInTests()
    {
        Directory.CreateDirectory(_dir);
        _world = World.Start(new WorldOptions { TimeSource = _clock, PersistentDataPath = _dir });
        QuickSDK.Reset();
        ChannelSdk.Reset();
    }

    /// <summary>
    /// The world is disposed before its persistent data folder is deleted, so nothing it does while
    /// closing finds the folder gone.
    /// </summary>
    public void Dispose()
    {
        QuickSDK.Reset();
        ChannelSdk.Reset();
        _world.Dispose();
        Directory.Delete(_dir, true);
    }

    private sealed class Listener : QuickSDKListener
    {
        public List<string> Heard { get; } = new();

        public List<int> Threads { get; } = new();

        public override void onInitSuccess() => Hear("init");

        public override void onInitFailed(ErrorMsg errMsg) => Hear("init failed " + errMsg.errMsg);

        public override void onLoginSuccess(UserInfo userInfo) => Hear("login " + userInfo.uid);

        public override void onSwitchAccountSuccess(UserInfo userInfo) => Hear("switch " + userInfo.uid);

        public override void onLoginFailed(ErrorMsg errMsg) => Hear("login failed " + errMsg.errMsg);

        public override void onLogoutSuccess() => Hear("logout");

        public override void onSucceed(string infos) => Hear("succeed");

        public override void onFailed(string message) => Hear("failed");

        public override void onPaySuccess(PayResult payResult) => Hear("paid " + payResult.orderId + " " + payResult.cpOrderId);

        public override void onPayFailed(PayResult payResult) => Hear("pay failed " + payResult.cpOrderId);

        public override void onPayCancel(PayResult payResult) => Hear("pay cancelled " + payResult.cpOrderId);

        public override void onExitSuccess() => Hear("exit");

        /// <summary>
        /// Text and thread id are added together, so the same index in both lists describes one
        /// callback.
        /// </summary>
        private void Hear(string what)
        {
            Heard.Add(what);
            Threads.Add(System.Environment.CurrentManagedThreadId);
        }
    }

    [Fact]
    public void AnswersArriveOnTheMainThreadOnTheNextFrameAsScripted()
    {
        ChannelSdk.Instance.Configure(42);
        var sdk = QuickSDK.getInstance();
        Listener listener = new SceneObject("Quick").Add<Listener>();
        sdk.setListener(listener);
        sdk.init();
        // The outcome is fixed when login or pay is called, not when the answer is delivered. The
        // settings change several times before the only Tick, yet each answer keeps the value that
        // held at its own call.
        sdk.LoginError = "denied";
        sdk.login();
        sdk.LoginError = null;
        sdk.login();
        sdk.PayOutcome = PayOutcome.Cancelled;
        sdk.pay(new OrderInfo { cpOrderID = "o1" }, new GameRoleInfo());
        sdk.PayOutcome = PayOutcome.Success;
        sdk.ChannelOrderId = "c9";
        sdk.pay(new OrderInfo { cpOrderID = "o2" }, new GameRoleInfo());
        // NoAnswer still records the order, so LastOrder is o3, but no callback follows: eight
        // calls give seven answers.
        sdk.PayOutcome = PayOutcome.NoAnswer;
        sdk.pay(new OrderInfo { cpOrderID = "o3" }, new GameRoleInfo());
        sdk.SimulateSwitchAccount(new UserInfo { uid = "u2" });
        sdk.logout();
        // Nothing may be heard inside the calls themselves; game code can rely on the answer
        // coming after the call has returned.
        Assert.Empty(listener.Heard);

        _world.Tick();
        Assert.Equal(new[] { "init", "login failed denied", "login desktop-user", "pay cancelled o1", "paid c9 o2", "switch u2", "logout" }, listener.Heard);
        Assert.All(listener.Threads, id => Assert.Equal(_world.MainThreadId, id));
        Assert.True(ChannelSdk.Instance.IsInitialized);
        // The number was configured on ChannelSdk and is read through QuickSDK, so the two
        // singletons must stay connected.
        Assert.Equal(42, sdk.channelType());
        Assert.Equal("o3", sdk.LastOrder!.cpOrderID);
    }

    [Fact]
    public void ADestroyedListenerHearsNothingAndExitEndsTheWorld()
    {
        var sdk = QuickSDK.getInstance();
        Listener listener = new SceneObject("Quick").Add<Listener>();
        sdk.setListener(listener);
        sdk.exit();
        _world.Tick();
        Assert.Equal(new[] { "exit" }, listener.Heard);
        sdk.exitGame();
        Assert.True(_world.IsQuitRequested);

        // The answer is queued while the listener is alive and falls due after its destruction, so
        // liveness has to be checked at delivery. The single entry left is the earlier "exit".
        sdk.logout();
        EngineObject.DestroyImmediate(listener.SceneObject);
        _world.Tick();
        Assert.Single(listener.Heard);
    }

    [Fact]
    public void TheAdNetworkAnswersOnItsOwnThreadAsScripted()
    {
        var network = new SimulatedAdNetwork();
        // A scripted error serves one load only: the first answers 7, the later ones 0.
        network.ScriptLoad(7);
        var answers = new List<(int ErrorId, int Thread)>();
        object gate = new object();
        void Answered(int errorId, string desc)
        {
            // Answers may be added from a worker thread, so the list is guarded. The reads below
            // need no lock because WaitForAnswers has returned by then.
            lock (gate)
            {
                answers.Add((errorId, System.Environment.CurrentManagedThreadId));
            }
        }

        network.Load(Answered);
        Assert.True(network.WaitForAnswers(5000));
        network.Load(Answered);
        Assert.True(network.WaitForAnswers(5000));
        // Now the callback runs on the calling thread before Load returns, which is why no wait
        // follows the third load.
        network.AnswerOnWorkerThread = false;
        network.Load(Answered);

        Assert.Equal(new[] { 7, 0, 0 }, answers.ConvertAll(a => a.ErrorId));
        Assert.NotEqual(_world.MainThreadId, answers[0].Thread);
        Assert.Equal(_world.MainThreadId, answers[2].Thread);
        Assert.Equal(3, network.LoadCount);
    }
}

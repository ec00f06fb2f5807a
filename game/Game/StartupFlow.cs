using System;
using Engine;
using Prism.UIFramework;
using Tarn;
using Tarn.SDK;
using Tarn.UI;

namespace Game;

/// <summary>
/// Runs the platform start-up chains once the game has taken over: first the pre-update manager's (remote
/// environment, version gate, China-IP check, network probe), then the post-update manager's (real-name step,
/// silent login, heartbeat, location), and answers the dialogs the steps ask for. Main thread only.
/// </summary>
public sealed class StartupFlow : Behaviour
{
    /// <summary>Status while the chains run.</summary>
    public const string RunningText = "平台服务：启动中…";

    /// <summary>Status once both chains completed with the remote environment.</summary>
    public const string ReadyText = "平台服务：已就绪";

    /// <summary>Status once both chains completed without the remote environment.</summary>
    public const string OfflineText = "平台服务：离线运行（未取得远程环境）";

    /// <summary>Status when the client is below the forced-update version; the chain stays paused.</summary>
    public const string ForceUpdateText = "平台服务：请更新客户端后再进入";

    /// <summary>Status when the China-IP check refused or failed; the chain stays halted.</summary>
    public const string RegionText = "平台服务：当前地区不可用";

    /// <summary>The flow running now, or null.</summary>
    public static StartupFlow? Current { get; private set; }

    /// <summary>What the start screen shows about the platform services.</summary>
    public string Status { get; private set; } = RunningText;

    /// <summary>Whether the remote environment could not be fetched and the flow went on without it.</summary>
    public bool Offline { get; private set; }

    /// <summary>Whether the pre-update chain completed.</summary>
    public bool PreUpdateDone { get; private set; }

    /// <summary>Whether the post-update chain completed.</summary>
    public bool PostUpdateDone { get; private set; }

    /// <summary>Whether the real-name step asked for the player's identity.</summary>
    public bool RealnameRequested { get; private set; }

    /// <inheritdoc/>
    public override void OnCreated()
    {
        Current = this;
    }

    /// <inheritdoc/>
    public override void OnStart()
    {
        EventManager? bus = EventManager.Instance;
        if (bus is not null)
        {
            bus.Register(SDKGlobalInfo.Event.ShowGetEnviromentFailedTip, OnEnvironmentFailed);
            bus.Register(SDKCheckVersion.Event.ShowGetVersionInfoFailedTip, OnVersionUnreadable);
            bus.Register(SDKCheckVersion.Event.ShowForceUpdateTip, OnForceUpdate);
            bus.Register(SDKCheckVersion.Event.ShowAskUpdateTip, OnAskUpdate);
            bus.Register(SDKCheckChineseIp.Event.ChineseIp, OnRegionRefused);
            bus.Register(SDKCheckChineseIp.Event.CheckChineseFailed, OnRegionRefused);
            bus.Register(SDKAntiAddiction.Event.ShowRealnameVerifyPanel, OnRealnameRequested);
        }

        SDKManagerBeforeHotFix? before = SDKManagerBeforeHotFix.Instance;
        if (before is null)
        {
            Log.Warning("StartupFlow: no pre-update SDK manager; the platform chains do not run");
            return;
        }

        before.Execute(OnPreUpdateChainEnded);
    }

    /// <inheritdoc/>
    public override void OnDestroyed()
    {
        EventManager? bus = EventManager.Instance;
        if (bus)
        {
            bus!.Unregister(SDKGlobalInfo.Event.ShowGetEnviromentFailedTip, OnEnvironmentFailed);
            bus.Unregister(SDKCheckVersion.Event.ShowGetVersionInfoFailedTip, OnVersionUnreadable);
            bus.Unregister(SDKCheckVersion.Event.ShowForceUpdateTip, OnForceUpdate);
            bus.Unregister(SDKCheckVersion.Event.ShowAskUpdateTip, OnAskUpdate);
            bus.Unregister(SDKCheckChineseIp.Event.ChineseIp, OnRegionRefused);
            bus.Unregister(SDKCheckChineseIp.Event.CheckChineseFailed, OnRegionRefused);
            bus.Unregister(SDKAntiAddiction.Event.ShowRealnameVerifyPanel, OnRealnameRequested);
        }

        if (ReferenceEquals(Current, this))
        {
            Current = null;
        }
    }

    private void OnPreUpdateChainEnded(bool success)
    {
        PreUpdateDone = true;
        SDKManager? after = SDKManager.Instance;
        if (after is null)
        {
            Log.Warning("StartupFlow: no post-update SDK manager; its chain does not run");
            Status = Offline ? OfflineText : ReadyText;
            return;
        }

        after.Execute(OnPostUpdateChainEnded);
    }

    private void OnPostUpdateChainEnded(bool success)
    {
        PostUpdateDone = true;
        Status = Offline ? OfflineText : ReadyText;

        // The country code comes from the geo-IP service once; the home panel shows it.
        if (SDKLocation.Instance is { } location)
        {
            StartRoutine(location.GetIpApiData());
        }

        // Asks for the identity when the player is not verified yet; the home panel holds the form.
        SDKAntiAddiction.Instance?.BeginCheck();
    }

    // Without the remote environment the game goes on with the one it shipped with: the paused step is passed over.
    private void OnEnvironmentFailed(object?[] args)
    {
        Offline = true;
        SkipPausedStep();
    }

    private void OnVersionUnreadable(object?[] args) => SkipPausedStep();

    private void OnForceUpdate(object?[] args) => Status = ForceUpdateText;

    // The sample offers the optional update and lets the player decline it: the chain goes on.
    private void OnAskUpdate(object?[] args) => EventManager.Instance?.Dispatch(SDKCheckVersion.Event.AskUpdate, false);

    private void OnRegionRefused(object?[] args) => Status = RegionText;

    private void OnRealnameRequested(object?[] args) => RealnameRequested = true;

    private static void SkipPausedStep()
    {
        SDKManagerBeforeHotFix? before = SDKManagerBeforeHotFix.Instance;
        if (before is null)
        {
            return;
        }

        before.OnChildTaskResumed();
        before.OnChildTaskCompleted();
    }
}

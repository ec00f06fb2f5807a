using System.Globalization;
using Engine;

namespace Tarn.SDK;

/// <summary>
/// Start-up step that starts the online heartbeat: a tick at once and then every <see cref="tickTime"/> seconds
/// pings the maker's account API and reports the play time counted since the last tick. Completes at once; the ticks
/// stop when its scene object is destroyed. Main thread only.
/// </summary>
public class SDKOnlineTick : Task
{
    private const int TimeoutSeconds = 5;
    private const float LongestCountedFrame = 10f;
    private const float DefaultTickTime = 300f;

    /// <summary>Seconds between heartbeat ticks; set in the scene.</summary>
    public float tickTime = DefaultTickTime;

    private float _onlineTime;
    private bool _onlineValid;
    private Routine? _nextTick;

    /// <summary>The heartbeat endpoint on the maker's account API host.</summary>
    public static string TICK_URL => SdkSettings.AccountApiUrl + "/account/tick";

    /// <inheritdoc/>
    public override string GetTaskName() => "SDKOnlineTick";

    /// <inheritdoc/>
    public override void Run(TaskExecutor executor)
    {
        Environment.SetValue("sdk_online_tick", true);
        Tick();
        _onlineValid = true;
        executor.OnChildTaskCompleted();
    }

    /// <inheritdoc/>
    public override void OnUpdate()
    {
        // The real length of the frame: the scaled time is capped per frame and stops while the game is paused, so
        // it would count a suspension as a short frame. A frame of 10 s or more (after a suspension, say) is not
        // play time.
        float frame = Time.UnscaledDeltaTime;
        if (_onlineValid && frame < LongestCountedFrame)
        {
            _onlineTime += frame;
        }
    }

    private void Tick()
    {
        Log.Info("Online Tick");
        // The services are components: one destroyed with its scene counts as absent.
        AccountServiceManager? accounts = AccountServiceManager.Instance;
        string? accountId = accounts != null ? accounts.GetAccountId(AccountServiceManager.AccountServiceType.Local) : null;
        if (!string.IsNullOrEmpty(accountId))
        {
            string url = TICK_URL
                + "?accountId=" + SdkRequests.Query(accountId)
                + "&appVersion=" + SdkRequests.Query(Application.Version)
                + "&packageName=" + SdkRequests.Query(Application.Identifier)
                + "&channel=" + SdkRequests.Query(Environment.GetValue("channel_id", "unknown"));
            SdkRequests.Http.AsyncGet(url, (bool _, string _) => { }, TimeoutSeconds);
        }

        if (_onlineTime > 0f)
        {
            AppEventManager? analytics = AppEventManager.Instance;
            if (analytics != null)
            {
                analytics.UpdateOnlineTime((int)_onlineTime);
            }

            _onlineTime = 0f;
        }

        // One chain of ticks per step: running the step again replaces the pending tick instead of adding a chain.
        DelayTaskService delay = DelayTaskService.Instance!;
        delay.StopTask(_nextTick);
        _nextTick = delay.Run(SceneObject, TickInterval(), Tick);
    }

    // A tick time of 0 or less (or not a number) would tick every frame.
    private float TickInterval()
    {
        if (tickTime > 0f)
        {
            return tickTime;
        }

        Log.Error("SDKOnlineTick tickTime " + tickTime.ToString(CultureInfo.InvariantCulture) + " is not positive; ticking every " + DefaultTickTime.ToString(CultureInfo.InvariantCulture) + " s");
        return DefaultTickTime;
    }
}

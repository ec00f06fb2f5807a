using System;
using System.Globalization;
using Engine;

namespace Tarn.SDK;

/// <summary>
/// Start-up step that gates the client version against the environment's forced and optional update versions; a due
/// update pauses the chain for the game's dialog, whose answer comes back as an event. Main thread only.
/// </summary>
public class SDKCheckVersion : Task
{
    private TaskExecutor? _executor;
    private bool _paused;
    private bool _forced;

    /// <summary>Names of the version-gate events on the event bus.</summary>
    public static class Event
    {
        /// <summary>Raised when the versions could not be compared; the chain is paused.</summary>
        public const string ShowGetVersionInfoFailedTip = "__ShowGetVersionInfoFailedTip";
        /// <summary>Raised when a forced update is due; the chain is paused.</summary>
        public const string ShowForceUpdateTip = "__ShowForceUpdateTip";
        /// <summary>Raised when an optional update is due; the chain is paused.</summary>
        public const string ShowAskUpdateTip = "__ShowAskUpdateTip";
        /// <summary>Raised by the game when the user accepts the forced update; opens the forced update's address and the chain stays paused.</summary>
        public const string ForceUpdate = "__ForceUpdate";
        /// <summary>Raised by the game with [bool: update now]; opens the optional update's address when true, then the chain goes on unless a forced update is due.</summary>
        public const string AskUpdate = "__AskUpdate";
    }

    /// <inheritdoc/>
    public override string GetTaskName() => "SDKCheckVersion";

    /// <inheritdoc/>
    public override void OnStart()
    {
        EventManager events = SdkRequests.Events;
        events.Register(Event.ForceUpdate, OnForceUpdate);
        events.Register(Event.AskUpdate, OnAskUpdate);
    }

    /// <inheritdoc/>
    public override void Run(TaskExecutor executor)
    {
        Environment.SetValue("sdk_check_version", true);
        _executor = executor;
        CheckVersion();
    }

    private void CheckVersion()
    {
        try
        {
            int current = Utils.VersionToInt(Application.Version);
            int forced = Utils.VersionToInt(Environment.GetValue("force_update_version", "0.0.0"));
            int optional = Utils.VersionToInt(Environment.GetValue("ask_update_version", "0.0.0"));
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Cur Version: {0}, Force Update Version: {1}, Ask Update Version: {2}", current, forced, optional));
            if (current < forced)
            {
                Pause(Event.ShowForceUpdateTip);
            }
            else if (current < optional)
            {
                Pause(Event.ShowAskUpdateTip);
            }
            else
            {
                _executor!.OnChildTaskCompleted();
            }
        }
        catch (Exception ex)
        {
            Log.Error("Get Version Failed: " + ex.Message);
            Pause(Event.ShowGetVersionInfoFailedTip);
        }
    }

    private void Pause(string tip)
    {
        SdkRequests.Events.Dispatch(tip);
        _paused = true;
        _forced = tip == Event.ShowForceUpdateTip;
        _executor!.OnChildTaskPaused();
    }

    private void OnForceUpdate(object?[] args)
    {
        OpenStore("force_update_url", "Invalid Force Update Url");
    }

    private void OnAskUpdate(object?[] args)
    {
        if (_paused && _forced)
        {
            // The optional update's answer must not let a client below the forced version go on.
            Log.Warning("__AskUpdate ignored: a forced update can only be left by updating");
            return;
        }

        if (args.Length > 0 && args[0] is true)
        {
            OpenStore("ask_update_url", "Invalid Ask Update Url");
        }

        if (!_paused)
        {
            // Only the pause of this step is answered; a stray answer must not move a chain that has gone on.
            Log.Warning("__AskUpdate ignored: the version check is not waiting for an answer");
            return;
        }

        _paused = false;
        _executor!.OnChildTaskResumed();
        _executor.OnChildTaskCompleted();
    }

    private static void OpenStore(string key, string invalidText)
    {
        string url = Environment.GetValue(key, string.Empty);

        // The address comes from the remote environment: only a web or store address is handed to the system.
        if (string.IsNullOrEmpty(url) || !Application.CanOpenUrl(url))
        {
            Log.Error(invalidText);
            return;
        }

        Application.OpenUrl(url);
    }
}

using System;
using System.Globalization;
using Engine;
using Newtonsoft.Json.Linq;

namespace Tarn.SDK;

/// <summary>
/// Real-name verification and minors' play-time checks against the maker's API: asks the game for the real-name
/// panel, verifies what the player entered, and for a minor asks whether play is allowed now, again just after each
/// full hour and whenever the application regains focus. As a start-up step it only completes. Main thread only.
/// </summary>
public class SDKAntiAddiction : Task
{
    private const int TimeoutSeconds = 10;

    /// <summary>The component, set when it starts; null before.</summary>
    public static SDKAntiAddiction? Instance;

    /// <summary>The player's real-name record for this run; every run starts unverified.</summary>
    public RealnameInfo RealnameInfo = new();

    /// <summary>
    /// Set only by a passing play-time answer and not cleared when the timer fires, so non-null
    /// means that a check has passed since the last regained focus, not that a timer is still
    /// pending.
    /// </summary>
    private Routine? _antiAddictionTask;

    /// <summary>Where the player stands in real-name verification.</summary>
    public enum RealnameStatus
    {
        /// <summary>Not verified yet.</summary>
        UnVerify = 0,
        /// <summary>Verified as a minor; play time is checked.</summary>
        UnAdult = 1,
        /// <summary>Verified as an adult.</summary>
        Adult = 2,
    }

    /// <summary>Codes carried by "RealnameVerifyResult".</summary>
    public static class RealnameVerifyErrorCode
    {
        /// <summary>The player is verified.</summary>
        public const int Succ = 0;
        /// <summary>The request failed or its answer could not be read; the player may submit again.</summary>
        public const int NetworkError = 1;
        /// <summary>The name and identity number were refused.</summary>
        public const int InputInvalid = 2;
    }

    /// <summary>Names of the real-name events on the event bus.</summary>
    public static class Event
    {
        /// <summary>Raised for the game to show the real-name panel; no arguments.</summary>
        public const string ShowRealnameVerifyPanel = "ShowRealnameVerifyPanel";
        /// <summary>Raised by the game with the panel's name and identity number.</summary>
        public const string RealnameVerify = "RealnameVerify";
        /// <summary>Raised with one <see cref="RealnameVerifyErrorCode"/> after a verification, or when a play-time answer says adult.</summary>
        public const string RealnameVerifyResult = "RealnameVerifyResult";
        /// <summary>Raised when a minor may not play now; no arguments.</summary>
        public const string AntiAddiction = "AntiAddiction";
        /// <summary>Raised when the play-time check failed; no arguments.</summary>
        public const string AntiAddictionFailed = "AntiAddictionFailed";
    }

    /// <summary>The verification endpoint on the maker's API host.</summary>
    public static string REALNAME_VERIFY_URL => SdkSettings.ApiUrl + "/realname_verify/verify.php";

    /// <summary>The play-time endpoint on the maker's API host.</summary>
    public static string ANTI_ADDICTION_URL => SdkSettings.ApiUrl + "/realname_verify/anti_addiction.php";

    /// <inheritdoc/>
    public override string GetTaskName() => "SDKRealnameVerify";

    /// <inheritdoc/>
    public override void Run(TaskExecutor executor) => executor.OnChildTaskCompleted();

    /// <inheritdoc/>
    public override void OnStart()
    {
        Instance = this;
        // The panel's answer is heard only after OnStart, so BeginCheck should not ask for the
        // panel earlier.
        SdkRequests.Events.Register(Event.RealnameVerify, OnRealnameVerify);
    }

    /// <summary>Starts the check for the current status: the panel event when unverified, the play-time check for a minor; does nothing when the check is turned off.</summary>
    public void BeginCheck()
    {
        // With neither setting present the check runs: the first defaults to true and the second
        // to false.
        if (!Environment.GetValue("enable_anti_addiction", true) || Environment.GetValue("use_sdk_anti_addiction", false))
        {
            return;
        }

        var status = (RealnameStatus)RealnameInfo.Status;
        Log.Info("RealnameStatus: " + status);
        // Adult has no case, so a verified adult causes no event and no request.
        switch (status)
        {
            case RealnameStatus.UnAdult:
                CheckAntiAddiction();
                break;
            case RealnameStatus.UnVerify:
                SdkRequests.Events.Dispatch(Event.ShowRealnameVerifyPanel);
                break;
        }
    }

    /// <summary>The panel's answer: args[0] the legal name, args[1] the identity number, both texts.</summary>
    public void OnRealnameVerify(object?[] args)
    {
        if (args.Length < 2 || args[0] is not string name || args[1] is not string id)
        {
            Log.Error("Request Realname Verify Failed: " + Event.RealnameVerify + " needs a name and an identity number as texts");
            SdkRequests.Events.Dispatch(Event.RealnameVerifyResult, RealnameVerifyErrorCode.InputInvalid);
            return;
        }

        // Stored before the API has judged them, so a refused entry stays in the record; Status is
        // what tells whether it was verified.
        RealnameInfo.Id = id;
        RealnameInfo.Name = name;
        string url = REALNAME_VERIFY_URL + "?name=" + SdkRequests.Query(name) + "&id=" + SdkRequests.Query(id);
        SdkRequests.Http.AsyncGet(url, OnRealnameVerifyResponse, TimeoutSeconds);
    }

    /// <summary>Handles the verification answer: keeps the status and birth date, raises "RealnameVerifyResult", and checks play time for a minor.</summary>
    public void OnRealnameVerifyResponse(bool result, string response)
    {
        try
        {
            if (!result)
            {
                // Thrown to share the catch below, so a failed request and an unreadable response
                // both reach the game as NetworkError. InputInvalid is left for an entry the API
                // refused.
                throw new TimeoutException("Timeout");
            }

            JObject document = SdkRequests.Parse(response);
            bool valid = SdkRequests.Member<bool>(document, "valid");
            Log.Info("valid: " + SdkRequests.BoolText(valid));
            if (!valid)
            {
                SdkRequests.Events.Dispatch(Event.RealnameVerifyResult, RealnameVerifyErrorCode.InputInvalid);
                return;
            }

            bool adult = SdkRequests.Member<bool>(document, "is_adult");
            RealnameInfo.Status = (int)(adult ? RealnameStatus.Adult : RealnameStatus.UnAdult);
            // The birthday must be stored before CheckAntiAddiction runs, because that method
            // builds its query from these three fields.
            RealnameInfo.Year = SdkRequests.Member<int>(document, "birthday", "year");
            RealnameInfo.Month = SdkRequests.Member<int>(document, "birthday", "month");
            RealnameInfo.Day = SdkRequests.Member<int>(document, "birthday", "day");
            SdkRequests.Events.Dispatch(Event.RealnameVerifyResult, RealnameVerifyErrorCode.Succ);
            if (!adult)
            {
                CheckAntiAddiction();
            }
        }
        catch (Exception ex)
        {
            Log.Error("Request Realname Verify Failed: " + ex.Message);
            SdkRequests.Events.Dispatch(Event.RealnameVerifyResult, RealnameVerifyErrorCode.NetworkError);
        }
    }

    /// <inheritdoc/>
    public override void OnFocusChanged(bool hasFocus)
    {
        Log.Info("SDKAntiAddiction OnFocusChanged: " + SdkRequests.BoolText(hasFocus));
        if (!hasFocus)
        {
            return;
        }

        // Null means there is no hourly chain to refresh, as for an adult or a player not yet
        // verified.
        if (_antiAddictionTask is null)
        {
            Log.Info("No Need To CheckAntiAddiction");
            return;
        }

        Log.Info("CheckAntiAddiction");
        // The pending timer is dropped before the immediate check, whose passing answer schedules
        // a new one; keeping both would let two checks overlap.
        DelayTaskService.Instance?.StopTask(_antiAddictionTask);
        _antiAddictionTask = null;
        CheckAntiAddiction();
    }

    private void CheckAntiAddiction()
    {
        // A birthday of 3 May 2010 gives "?year=2010&month=5&day=3", without leading zeros.
        string url = string.Format(CultureInfo.InvariantCulture, "{0}?year={1}&month={2}&day={3}", ANTI_ADDICTION_URL, RealnameInfo.Year, RealnameInfo.Month, RealnameInfo.Day);
        SdkRequests.Http.AsyncGet(url, OnCheckAntiAddictionResponse, TimeoutSeconds);
    }

    private void OnCheckAntiAddictionResponse(bool result, string response)
    {
        try
        {
            if (!result)
            {
                throw new TimeoutException("Timeout");
            }

            JObject document = SdkRequests.Parse(response);
            // The API can judge a stored minor to be an adult by now. The status is then raised,
            // success is announced again and, with no new timer, the hourly chain ends.
            if (SdkRequests.Member<bool>(document, "is_adult"))
            {
                RealnameInfo.Status = (int)RealnameStatus.Adult;
                SdkRequests.Events.Dispatch(Event.RealnameVerifyResult, RealnameVerifyErrorCode.Succ);
                return;
            }

            bool pass = SdkRequests.Member<bool>(document, "pass");
            long now = SdkRequests.Member<long>(document, "now");
            Log.Info(string.Format(CultureInfo.InvariantCulture, "OnCheckAntiAddictionResponse: pass={0}, now={1}", SdkRequests.BoolText(pass), now));
            if (!pass)
            {
                SdkRequests.Events.Dispatch(Event.AntiAddiction);
                // Returns without scheduling, so a refusal also ends the hourly chain.
                return;
            }

            // Just after the next full hour; the seconds within the minute are not subtracted.
            int minute = TimeUtils.ToUtcDateTime(now).Minute;
            // At minute 25 this gives 3600 - 1500 = 2100 seconds, so a check at 10:25:40 is
            // followed by one at about 11:00:40. The result runs from 60 at minute 59 to 3600 at
            // minute 0, never zero or negative.
            float delay = 3600 - (60 * minute);
            DelayTaskService service = DelayTaskService.Instance
                ?? throw new InvalidOperationException("the hourly check needs the DelayTaskService component");

            // A check started while one was already pending (a second BeginCheck, say) replaces it instead of
            // running a second hourly chain beside it.
            if (_antiAddictionTask is { IsDone: false } earlier)
            {
                service.StopTask(earlier);
            }

            // The timer calls CheckAntiAddiction again, and each passing answer comes back here,
            // so the chain goes on one link at a time.
            _antiAddictionTask = service.Run(SceneObject, delay, CheckAntiAddiction);
        }
        catch (Exception ex)
        {
            Log.Error("Anti Addiction Failed: " + ex.Message);
            // Covers a failed request, an unreadable answer and a missing DelayTaskService alike;
            // this path schedules no further check.
            SdkRequests.Events.Dispatch(Event.AntiAddictionFailed);
        }
    }
}

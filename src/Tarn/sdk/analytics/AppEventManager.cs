using System;
using System.Collections.Generic;
using Engine;

namespace Tarn.SDK;

/// <summary>
/// The analytics event bus: each report is built in one reused argument map whose "event" names it, completed with
/// the remembered account and role ids and the caller's extras, handed synchronously to every dispatcher in
/// registration order, and emptied again. Not re-entrant. Main thread only.
/// </summary>
public partial class AppEventManager : TarnSingleton<AppEventManager>
{
    private const string EventKey = "event";
    private const string AccountIdKey = "account_id";
    private const string UserIdKey = "user_id";
    private const string ProfessionIdKey = "profession_id";

    /// <summary>
    /// A report made from inside a handler would refill and empty this same map, and the remaining
    /// dispatchers would then find no "event" key. Ordinal comparison makes "stageId" and "stageid"
    /// different keys.
    /// </summary>
    private readonly OrderedDictionary<string, object?> _args = new(StringComparer.Ordinal);
    private string _curAccountId = string.Empty;
    private string _curUserId = string.Empty;
    /// <summary>
    /// -1 stands for no role in the game. Send tests for exactly this value, so profession 0 is
    /// still reported.
    /// </summary>
    private int _curProfessionId = -1;
    private readonly List<AppEventDispatcher> _appEventDispatchers = new();

    /// <summary>Registers a dispatcher after the others, with a log line; there is no duplicate check and no removal.</summary>
    public void AddDispatcher(AppEventDispatcher dispatcher)
    {
        Log.Info("Add Dispatcher: " + dispatcher.getDispatcherName());
        _appEventDispatchers.Add(dispatcher);
    }

    /// <summary>Remembers <paramref name="accountId"/> for later reports and reports "LOGIN" to every dispatcher.</summary>
    public void Login(string accountId, LoginType loginType, string deviceId, IDictionary<string, object?>? ext = null)
    {
        // A null id remembers no account; kept as null it would fail every later report.
        _curAccountId = accountId ?? string.Empty;
        Begin(Event.LOGIN);
        // Written here, the key is already present when Send looks for it, so the remembered id is
        // not added a second time. A null id is reported as a null value.
        _args.Add(AccountIdKey, accountId);
        _args.Add("login_type", loginType);
        _args.Add("device_id", deviceId);
        Send(ext);
    }

    /// <summary>Reports "LOGOUT" with the remembered account id, then forgets it.</summary>
    public void Logout(IDictionary<string, object?>? ext = null)
    {
        Begin(Event.LOGOUT);
        Send(ext);
        // Cleared after the send so that the logout report still names the account. If Send throws
        // on a repeated extra key, this line is not reached and the account stays remembered.
        _curAccountId = string.Empty;
    }

    /// <summary>Reports "CREATE_ROLE" to every dispatcher.</summary>
    public void CreateRole(string userId, string rolename, int profession, IDictionary<string, object?>? ext = null)
    {
        Begin(Event.CREATE_ROLE);
        _args.Add(UserIdKey, userId);
        _args.Add("rolename", rolename);
        _args.Add("profession", profession);
        Send(ext);
    }

    /// <summary>Reports "ENTER_GAME", then remembers the role id and profession for later reports.</summary>
    public void EnterGame(string userId, string rolename, int profession, int level, IDictionary<string, object?>? ext = null)
    {
        Begin(Event.ENTER_GAME);
        _args.Add(UserIdKey, userId);
        _args.Add("rolename", rolename);
        _args.Add("profession", profession);
        _args.Add("level", level);
        Send(ext);
        // Set after the send; set earlier, the new profession would also go out as "profession_id"
        // in the entry report. After entering with user "7" and profession 2, the next StageEnter
        // carries "user_id" "7" and "profession_id" 2.
        _curUserId = userId ?? string.Empty;
        _curProfessionId = profession;
    }

    /// <summary>Reports "LEAVE_GAME" with the remembered role, then forgets the role id and profession.</summary>
    public void LeaveGame(int onlineTime, IDictionary<string, object?>? ext = null)
    {
        Begin(Event.LEAVE_GAME);
        _args.Add("online_time", onlineTime);
        Send(ext);
        // Later reports leave out the role ids until the next EnterGame, while the account id
        // stays until Logout.
        _curUserId = string.Empty;
        _curProfessionId = -1;
    }

    /// <summary>Reports "COMPLETE_GUIDE" to every dispatcher.</summary>
    public void CompleteGuide(string guideId, IDictionary<string, object?>? ext = null)
    {
        Begin(Event.COMPLETE_GUIDE);
        _args.Add("guide_id", guideId);
        Send(ext);
    }

    /// <summary>Reports "MONEY_CHANGED" to every dispatcher.</summary>
    public void ChangeMoney(string moneyType, int old, int delta, int current, string reason, IDictionary<string, object?>? ext = null)
    {
        Begin(Event.MONEY_CHANGED);
        _args.Add("money_type", moneyType);
        _args.Add("old", old);
        _args.Add("delta", delta);
        _args.Add("current", current);
        _args.Add("reason", reason);
        Send(ext);
    }

    /// <summary>Reports "RECHARGE" to every dispatcher.</summary>
    public void Recharge(int price, string currencyCode, string orderId, IDictionary<string, object?>? ext = null)
    {
        Begin(Event.RECHARGE);
        _args.Add("price", price);
        _args.Add("currency_code", currencyCode);
        _args.Add("order_id", orderId);
        Send(ext);
    }

    /// <summary>Reports "ONLINE_TIME" with the seconds online to every dispatcher.</summary>
    public void UpdateOnlineTime(int seconds, IDictionary<string, object?>? ext = null)
    {
        Begin(Event.UPDATE_ONLINE_TIME);
        _args.Add("online_time", seconds);
        Send(ext);
    }

    /// <summary>Reports "REWARD_VIDEO_AD_PREPARE_SUCC" to every dispatcher.</summary>
    public void RewardVideoAdPrepareSucc(IDictionary<string, object?>? ext = null)
    {
        Begin(Event.REWARD_VIDEO_AD_PREPARE_SUCC);
        Send(ext);
    }

    /// <summary>Reports "REWARD_VIDEO_AD_PREPARE_FAILED" to every dispatcher.</summary>
    public void RewardVideoAdPrepareFiled(int errorId, string desc, IDictionary<string, object?>? ext = null)
    {
        Begin(Event.REWARD_VIDEO_AD_PREPARE_FAILED);
        _args.Add("error_id", errorId);
        _args.Add("desc", desc);
        Send(ext);
    }

    /// <summary>Reports "REWARD_VIDEO_AD_BUTTON_SHOWED" for the placement <paramref name="from"/> to every dispatcher.</summary>
    public void RewardVideoAdButtonShowed(string from, IDictionary<string, object?>? ext = null) => FromReport(Event.REWARD_VIDEO_AD_BUTTON_SHOWED, from, ext);

    /// <summary>Reports "REWARD_VIDEO_AD_BUTTON_CLICKED" for the placement <paramref name="from"/> to every dispatcher.</summary>
    public void RewardVideoAdButtonClicked(string from, IDictionary<string, object?>? ext = null) => FromReport(Event.REWARD_VIDEO_AD_BUTTON_CLICKED, from, ext);

    /// <summary>Reports "REWARD_VIDEO_AD_OPENED" for the placement <paramref name="from"/> to every dispatcher.</summary>
    public void RewardVideoAdOpened(string from, IDictionary<string, object?>? ext = null) => FromReport(Event.REWARD_VIDEO_AD_OPENED, from, ext);

    /// <summary>Reports "REWARD_VIDEO_AD_CLOSED" for the placement <paramref name="from"/> to every dispatcher.</summary>
    public void RewardVideoAdClosed(string from, IDictionary<string, object?>? ext = null) => FromReport(Event.REWARD_VIDEO_AD_CLOSED, from, ext);

    /// <summary>Reports "REWARD_VIDEO_AD_ERROR" for the placement <paramref name="from"/> to every dispatcher.</summary>
    public void RewardVideoAdError(string from, int errorId, string desc, IDictionary<string, object?>? ext = null)
    {
        Begin(Event.REWARD_VIDEO_AD_ERROR);
        _args.Add("from", from);
        _args.Add("error_id", errorId);
        _args.Add("desc", desc);
        Send(ext);
    }

    /// <summary>Reports "REWARD_VIDEO_AD_CLICKED" for the placement <paramref name="from"/> to every dispatcher.</summary>
    public void RewardVideoAdClicked(string from, IDictionary<string, object?>? ext = null) => FromReport(Event.REWARD_VIDEO_AD_CLICKED, from, ext);

    /// <summary>Reports "REWARD_VIDEO_AD_REWARDED" for the placement <paramref name="from"/> to every dispatcher.</summary>
    public void RewardVideoAdRewarded(string from, IDictionary<string, object?>? ext = null) => FromReport(Event.REWARD_VIDEO_AD_REWARDED, from, ext);

    /// <summary>Reports "BANNER_AD_PREPARE_SUCC" to every dispatcher.</summary>
    public void BannerAdPrepareSucc(IDictionary<string, object?>? ext = null)
    {
        Begin(Event.BANNER_AD_PREPARE_SUCC);
        Send(ext);
    }

    /// <summary>Reports "BANNER_AD_PREPARE_FAILED" to every dispatcher.</summary>
    public void BannerAdPrepareFiled(int errorId, string desc, IDictionary<string, object?>? ext = null)
    {
        Begin(Event.BANNER_AD_PREPARE_FAILED);
        _args.Add("error_id", errorId);
        _args.Add("desc", desc);
        Send(ext);
    }

    /// <summary>Reports "BANNER_AD_OPENED" to every dispatcher.</summary>
    public void BannerAdOpened(IDictionary<string, object?>? ext = null)
    {
        Begin(Event.BANNER_AD_OPENED);
        Send(ext);
    }

    /// <summary>Reports "BANNER_AD_CLOSED" to every dispatcher.</summary>
    public void BannerAdClosed(IDictionary<string, object?>? ext = null)
    {
        Begin(Event.BANNER_AD_CLOSED);
        Send(ext);
    }

    /// <summary>Logs the entry and reports "STAGE_ENTER" to every dispatcher.</summary>
    public void StageEnter(int stageId, IDictionary<string, object?>? args = null)
    {
        Log.Info("App Event: STAGE_ENTER");
        Begin(Event.STAGE_ENTER);
        _args.Add("stageId", stageId);
        Send(args);
    }

    /// <summary>Reports "STAGE_PASS" with the battle time to every dispatcher.</summary>
    public void StagePass(int stageId, float battleTime, IDictionary<string, object?>? args = null)
    {
        Begin(Event.STAGE_PASS);
        _args.Add("stageId", stageId);
        _args.Add("battleTime", battleTime);
        Send(args);
    }

    /// <summary>Reports "STAGE_FAIL" with the battle time to every dispatcher.</summary>
    public void StageFail(int stageId, float battleTime, IDictionary<string, object?>? args = null)
    {
        Begin(Event.STAGE_FAIL);
        _args.Add("stageId", stageId);
        _args.Add("battleTime", battleTime);
        Send(args);
    }

    /// <summary>A free-form report: the caller's map supplies every key, "event" included.</summary>
    public void CustomEvent(IDictionary<string, object?>? args)
    {
        // Begin is not used because the caller's map brings "event" itself, and a second one would
        // throw. If the map is null or lacks the key, each dispatcher throws and Send logs it once
        // per dispatcher.
        _args.Clear();
        Send(args);
    }

    private void FromReport(string eventName, string from, IDictionary<string, object?>? ext)
    {
        Begin(eventName);
        _args.Add("from", from);
        Send(ext);
    }

    private void Begin(string eventName)
    {
        // Needed although Send also clears: an extra with a repeated key throws out of Send before
        // its final clear, and the leftovers must not mix with the next report.
        _args.Clear();
        _args.Add(EventKey, eventName);
    }

    // Adds the remembered ids and the extras (a key already present throws to the caller before any dispatcher
    // runs), fans out, and empties the map.
    private void Send(IDictionary<string, object?>? ext)
    {
        if (_curAccountId.Length != 0 && !_args.ContainsKey(AccountIdKey))
        {
            _args.Add(AccountIdKey, _curAccountId);
        }

        // CreateRole and EnterGame have already written the id of their own role, which takes
        // precedence over the remembered one.
        if (_curUserId.Length != 0 && !_args.ContainsKey(UserIdKey))
        {
            _args.Add(UserIdKey, _curUserId);
        }

        // No key test is needed here: the report methods write "profession", not "profession_id",
        // and the extras are added later.
        if (_curProfessionId != -1)
        {
            _args.Add(ProfessionIdKey, _curProfessionId);
        }

        if (ext is not null)
        {
            // Coming last, the extras can add keys but not replace them: a "level" extra passed to
            // EnterGame throws ArgumentException, and so does an "account_id" extra while an
            // account is remembered.
            foreach (KeyValuePair<string, object?> pair in ext)
            {
                _args.Add(pair.Key, pair.Value);
            }
        }

        // Count is read on each pass, so a dispatcher that a handler registers meanwhile also gets
        // the current report; a foreach would throw on the changed list.
        for (int i = 0; i < _appEventDispatchers.Count; i++)
        {
            AppEventDispatcher dispatcher = _appEventDispatchers[i];
            try
            {
                // The dispatchers share one map instance, so a change made by one handler is seen
                // by those after it.
                dispatcher.Dispatch(_args);
            }
            catch (Exception ex)
            {
                // A failing handler stops neither the later dispatchers nor the game code that
                // made the report.
                Log.Error("Dispatcher: " + dispatcher.getDispatcherName() + ", Catch Exception: " + ex.Message);
            }
        }

        _args.Clear();
    }
}

using System;
using System.Globalization;
using Engine;
using quicksdk;

namespace Tarn.SDK;

/// <summary>
/// Hears every answer of the channel SDK and adapts the system's calls to it: keeps the callbacks of the pending
/// initialisation, login and payment, and builds the channel's role and order records. Main thread only.
/// </summary>
public class QuickManager : QuickSDKListener
{
    private const string Quantifier = "个";
    private const string Gender = "男";
    private const string ProfessionId = "9";
    private const string NoFriends = "无";

    // Field names fixed by the system's contract.
#pragma warning disable IDE1006
    private Action? initSuccCallback;
    private Action<string>? initFailCallback;
    private Action<QuickUserInfo>? loginSuccCallback;
    private Action<string>? loginFailCallback;
    private Action<PayResult>? paySuccCallback;
    private Action<PayResult>? payFailCallback;
    private bool IsInitSucc;
    private UserInfo? loingUser;
#pragma warning restore IDE1006

    /// <summary>Whether the channel SDK has reported a successful start; stays true once it has.</summary>
    public bool InitSucc => IsInitSucc;

    /// <summary>The account of the last login or account switch; null after a logout.</summary>
    public UserInfo? LoginUser => loingUser;

    /// <summary>Asks the channel SDK to start; the answer comes through the start callbacks.</summary>
    public void Init()
    {
        Log.Info("quicksdk: Init");
        QuickSDK.getInstance().init();
    }

    /// <summary>Keeps the start and login callbacks and registers this component as the channel SDK's listener.</summary>
    public void SetCallBack(Action? initSuccAction, Action<string>? initFailedAction, Action<QuickUserInfo>? loginSuccAction, Action<string>? loginFailAction)
    {
        Log.Info("quicksdk: SetCallBack");
        initSuccCallback = initSuccAction;
        initFailCallback = initFailedAction;
        loginSuccCallback = loginSuccAction;
        loginFailCallback = loginFailAction;
        // Registered after the fields are filled, so an answer that arrives at once already finds
        // its callback.
        QuickSDK.getInstance().setListener(this);
    }

    /// <summary>Reports a new role to the channel at level 1, created now.</summary>
    public void CreateRole(string serverId, string serverName, string roleId, string gameRoleName)
    {
        Log.Info("quicksdk: CreateRole");
        // This form is given no level, power or creation time, so it sends "1", "0" and the
        // current time.
        QuickSDK.getInstance().createRole(FullRole(serverId, serverName, roleId, gameRoleName, "1", "0", Now()));
    }

    /// <summary>Reports a role entering the game to the channel at level 1, created now.</summary>
    public void EnterGame(string serverId, string serverName, string roleId, string gameRoleName)
    {
        Log.Info("quicksdk: EnterGame");
        QuickSDK.getInstance().enterGame(FullRole(serverId, serverName, roleId, gameRoleName, "1", "0", Now()));
    }

    /// <summary>Reports a new role to the channel with its level, power and creation time.</summary>
    public void CreateRoleDC(string serverId, string serverName, string roleId, string gameRoleName, int gameRoleLevel, int gameRolePower, int createTime)
    {
        Log.Info("quicksdk: CreateRoleDC");
        // The three numbers come from the caller and are only turned into text, so createTime must
        // already be in the form the channel expects.
        QuickSDK.getInstance().createRole(FullRole(serverId, serverName, roleId, gameRoleName, Text(gameRoleLevel), Text(gameRolePower), Text(createTime)));
    }

    /// <summary>Reports a role entering the game to the channel with its level, power and creation time.</summary>
    public void EnterGameDC(string serverId, string serverName, string roleId, string gameRoleName, int gameRoleLevel, int gameRolePower, int createTime)
    {
        Log.Info("quicksdk: EnterGameDC");
        QuickSDK.getInstance().enterGame(FullRole(serverId, serverName, roleId, gameRoleName, Text(gameRoleLevel), Text(gameRolePower), Text(createTime)));
    }

    /// <summary>A role update reaches the channel as an enter-game report.</summary>
    public void UpdateRoleDC(string serverId, string serverName, string roleId, string gameRoleName, int gameRoleLevel, int gameRolePower, int createTime)
    {
        Log.Info("quicksdk: UpdateRoleDC");
        QuickSDK.getInstance().enterGame(FullRole(serverId, serverName, roleId, gameRoleName, Text(gameRoleLevel), Text(gameRolePower), Text(createTime)));
    }

    /// <summary>Whether the channel shows an exit dialog of its own.</summary>
    public bool isChannelHasExitDialog() => QuickSDK.getInstance().isChannelHasExitDialog();

    /// <summary>Asks the channel to start its exit flow; the game ends on the channel's exit success.</summary>
    public void Exit()
    {
        Log.Info("quicksdk: Exit");
        QuickSDK.getInstance().exit();
    }

    /// <summary>Asks the channel to log the account out; the answer raises "QUICK_LOGIN_OUT".</summary>
    public void LogOut()
    {
        Log.Info("quicksdk: LogOut");
        // LoginUser keeps the account until the channel answers with onLogoutSuccess.
        QuickSDK.getInstance().logout();
    }

    /// <summary>The device's advertising id as the channel SDK reads it; may be empty.</summary>
    public string GetOaid() => QuickSDK.getInstance().getOaid();

    /// <summary>Keeps the two payment callbacks, replacing the earlier pair, and asks the channel to pay the order for a role at level 1.</summary>
    public void Pay(string goodsId, string goodsName, string goodsDesc, int count, double amount, float price, string cpOrderID,
        string serverId, string serverName, string roleId, string roleName, string vipLevel, string extrasParams,
        Action<PayResult>? paySuccAction, Action<PayResult>? payFailAction)
    {
        Log.Info("quicksdk: Pay");
        // The callbacks must be in place before the SDK call, because the result comes back
        // through the listener and not as a return value.
        paySuccCallback = paySuccAction;
        payFailCallback = payFailAction;
        // A smaller record than FullRole builds: the caller's vip level is sent, the level is
        // fixed at "1", and the power, gender, party ids, profession and friend list keep whatever
        // GameRoleInfo starts with.
        var role = new GameRoleInfo
        {
            gameRoleID = roleId,
            serverID = serverId,
            serverName = serverName,
            gameRoleName = roleName,
            gameRoleBalance = "0",
            partyName = string.Empty,
            vipLevel = vipLevel,
            gameRoleLevel = "1",
            roleCreateTime = Now(),
        };
        QuickSDK.getInstance().pay(Order(goodsId, goodsName, goodsDesc, count, amount, price, cpOrderID, extrasParams), role);
    }

    /// <summary>A payment with the full role record; the vip level always goes out as "0".</summary>
    public void PayDC(string goodsId, string goodsName, string goodsDesc, int count, double amount, float price, string cpOrderID,
        string serverId, string serverName, string roleId, string roleName, int gameRoleLevel, int gameRolePower, int createTime,
        string vipLevel, string extrasParams, Action<PayResult>? paySuccAction, Action<PayResult>? payFailAction)
    {
        Log.Info("quicksdk: PayDC");
        paySuccCallback = paySuccAction;
        payFailCallback = payFailAction;
        GameRoleInfo role = FullRole(serverId, serverName, roleId, roleName, Text(gameRoleLevel), Text(gameRolePower), Text(createTime));
        QuickSDK.getInstance().pay(Order(goodsId, goodsName, goodsDesc, count, amount, price, cpOrderID, extrasParams), role);
    }

    /// <inheritdoc/>
    public override void onInitSuccess()
    {
        Log.Info("quicksdk: onInitSuccess");
        // Set before the callback runs, so code in it that reads InitSucc sees true.
        IsInitSucc = true;
        initSuccCallback?.Invoke();
    }

    /// <inheritdoc/>
    public override void onInitFailed(ErrorMsg errMsg)
    {
        Log.Info("quicksdk: onInitFailed: " + errMsg.errMsg);
        initFailCallback?.Invoke(errMsg.errMsg);
    }

    /// <inheritdoc/>
    public override void onLoginSuccess(UserInfo userInfo)
    {
        Log.Info("quicksdk: onLoginSuccess");
        // Stored first so that the login callback can already read LoginUser.
        loingUser = userInfo;
        QuickUserInfo info = UserOf(userInfo);
        loginSuccCallback?.Invoke(info);
    }

    /// <inheritdoc/>
    public override void onSwitchAccountSuccess(UserInfo userInfo)
    {
        Log.Info("quicksdk: onSwitchAccountSuccess");
        loingUser = userInfo;
        // The login callback is not called for a switch. Without a bus the whole call is skipped,
        // UserOf included, and the change shows only in LoginUser.
        SdkRequests.Bus?.Dispatch(EventManager.CanNotHotFixId.QUICK_SWITCH_ACCOUNT, UserOf(userInfo));
    }

    /// <inheritdoc/>
    public override void onLoginFailed(ErrorMsg errMsg)
    {
        Log.Info("quicksdk: onLoginFailed:" + errMsg.errMsg);
        loginFailCallback?.Invoke(errMsg.errMsg);
    }

    /// <inheritdoc/>
    public override void onLogoutSuccess()
    {
        Log.Info("quicksdk: onLogoutSuccess");
        // Cleared before the event goes out, so its handlers find LoginUser null.
        loingUser = null;
        SdkRequests.Bus?.Dispatch(EventManager.CanNotHotFixId.QUICK_LOGIN_OUT);
    }

    /// <inheritdoc/>
    public override void onSucceed(string infos)
    {
        Log.Info("quicksdk: onSucceed: " + infos);
    }

    /// <inheritdoc/>
    public override void onFailed(string message)
    {
        Log.Info("quicksdk: onFailed: " + message);
    }

    /// <inheritdoc/>
    public override void onPaySuccess(PayResult payResult)
    {
        Log.Info("quicksdk: onPaySuccess ");
        paySuccCallback?.Invoke(payResult);
    }

    /// <inheritdoc/>
    public override void onPayFailed(PayResult payResult)
    {
        Log.Info("quicksdk: onPayFailed");
        payFailCallback?.Invoke(payResult);
    }

    /// <summary>A cancelled payment is reported to the failure callback.</summary>
    public override void onPayCancel(PayResult payResult)
    {
        // The callback receives a PayResult just as after a failure, so only the contents of that
        // object can tell the two apart.
        Log.Info("quicksdk: onPayCancel ");
        payFailCallback?.Invoke(payResult);
    }

    /// <inheritdoc/>
    public override void onExitSuccess()
    {
        // The exit comes before the log line, which may go unwritten if the process ends at once.
        QuickSDK.getInstance().exitGame();
        Log.Info("quicksdk: onExitSuccess");
    }

    /// <summary>
    /// The channel type is asked of the SDK at the time of the call. TalkingDataManager.OnLogin
    /// later copies it from this object into the analytics profile.
    /// </summary>
    private static QuickUserInfo UserOf(UserInfo userInfo)
    {
        return new QuickUserInfo(userInfo) { channelType = QuickSDK.getInstance().channelType() };
    }

    /// <summary>
    /// Count, price and amount go out as given, with no check that they agree; for 3 pieces at 2
    /// each, the caller itself must pass the amount 6.
    /// </summary>
    private static OrderInfo Order(string goodsId, string goodsName, string goodsDesc, int count, double amount, float price, string cpOrderID, string extrasParams)
    {
        return new OrderInfo
        {
            goodsID = goodsId,
            goodsName = goodsName,
            goodsDesc = goodsDesc,
            count = count,
            price = price,
            amount = amount,
            quantifier = Quantifier,
            cpOrderID = cpOrderID,
            callbackUrl = string.Empty,
            extrasParams = extrasParams,
        };
    }

    /// <summary>
    /// Shared by the role reports and PayDC, so a change to a fixed value here alters what the
    /// channel gets from all of them. Level, power and creation time must arrive as finished text.
    /// </summary>
    private static GameRoleInfo FullRole(string serverId, string serverName, string roleId, string roleName, string level, string power, string createTime)
    {
        return new GameRoleInfo
        {
            gameRoleID = roleId,
            serverID = serverId,
            serverName = serverName,
            gameRoleName = roleName,
            gameRoleBalance = "0",
            partyName = string.Empty,
            vipLevel = "0",
            gameRoleLevel = level,
            roleCreateTime = createTime,
            gameRolePower = power,
            gameRoleGender = Gender,
            partyId = "0",
            partyRoleId = "0",
            professionId = ProfessionId,
            profession = string.Empty,
            partyRoleName = string.Empty,
            friendlist = NoFriends,
        };
    }

    private static string Now() => TimeUtils.Now.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The invariant culture keeps the text the same whatever the device's language: 12 gives "12",
    /// and a negative number gets a plain "-".
    /// </summary>
    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}

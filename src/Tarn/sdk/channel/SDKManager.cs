using System;
using System.Globalization;
using Engine;
using quicksdk;

namespace Tarn.SDK;

/// <summary>
/// The post-update SDK manager: the game's facade for channel login, role reports, payment, logout and exit, over
/// the pre-update manager's listener. Also a step chain for the start-up steps the scene gives it. Main thread only.
/// </summary>
public class SDKManager : SequentialTaskExecutor
{
    /// <summary>The manager, set when its component is created; null before.</summary>
    public static SDKManager? Instance;

    /// <summary>Whether the channel SDK has started successfully.</summary>
    public bool IsInitSucc => Quick.InitSucc;

    /// <summary>
    /// Looked up on each use and not cached, so it follows whichever pre-update manager is current.
    /// </summary>
    private static QuickManager Quick => SDKManagerBeforeHotFix.Instance?.quickManager
        ?? throw new InvalidOperationException("SDKManager needs the pre-update SDK manager and its channel listener; none was created.");

    /// <inheritdoc/>
    public override void OnCreated()
    {
        base.OnCreated();
        Instance = this;
    }

    /// <summary>Opens the channel's login; the result is raised as "QUICK_LOGIN_SUCCESS" or "QUICK_LOGIN_FAIL".</summary>
    public void DoLogin() => QuickSDK.getInstance().login();

    /// <summary>Reports a new role to the channel at level 1.</summary>
    public void CreateRole(string serverId, string serverName, string roleId, string gameRoleName) => Quick.CreateRole(serverId, serverName, roleId, gameRoleName);

    /// <summary>Reports a role entering the game to the channel at level 1.</summary>
    public void EnterGame(string serverId, string serverName, string roleId, string gameRoleName) => Quick.EnterGame(serverId, serverName, roleId, gameRoleName);

    /// <summary>Reports a new role to the channel with its level, power and creation time.</summary>
    public void CreateRoleDC(string serverId, string serverName, string roleId, string gameRoleName, int gameRoleLevel, int gameRolePower, int createTime) =>
        Quick.CreateRoleDC(serverId, serverName, roleId, gameRoleName, gameRoleLevel, gameRolePower, createTime);

    /// <summary>Reports a role entering the game to the channel with its level, power and creation time.</summary>
    public void EnterGameDC(string serverId, string serverName, string roleId, string gameRoleName, int gameRoleLevel, int gameRolePower, int createTime) =>
        Quick.EnterGameDC(serverId, serverName, roleId, gameRoleName, gameRoleLevel, gameRolePower, createTime);

    /// <summary>Reports a role update to the channel, as an enter-game report.</summary>
    public void UpdateRoleDC(string serverId, string serverName, string roleId, string gameRoleName, int gameRoleLevel, int gameRolePower, int createTime) =>
        Quick.UpdateRoleDC(serverId, serverName, roleId, gameRoleName, gameRoleLevel, gameRolePower, createTime);

    /// <summary>Asks the channel to leave; the game ends when the channel answers with exit success.</summary>
    public void CloseGame() => Quick.Exit();

    /// <summary>Logs and asks the channel to log the account out.</summary>
    public void LogOut()
    {
        Log.Info("SDKManager: LogOut");
        Quick.LogOut();
    }

    /// <summary>Raises "CHARGE_START" with the order id server$$goods$$shop item and the order, then asks the channel to pay; the result goes to one of the callbacks.</summary>
    public void Pay(Action<PayResult>? paySuccAction, Action<PayResult>? payFailAction, string goodsId, string goodsName, double amount,
        string serverId, string serverName, string roleId, string roleName, string extrasParams, int shopItemId)
    {
        // ChargeStart comes first so that listeners hear of the order before the channel is asked
        // to pay, and both see the same order id.
        string cpOrderID = ChargeStart(goodsId, goodsName, amount, serverId, serverName, roleId, roleName, extrasParams, shopItemId);
        Quick.Pay(goodsId, goodsName, goodsName, 1, amount, (float)amount, cpOrderID, serverId, serverName, roleId, roleName, "0", extrasParams, paySuccAction, payFailAction);
    }

    /// <summary>As <see cref="Pay"/>, with the role's level, power and creation time in the channel's role record.</summary>
    public void PayDC(Action<PayResult>? paySuccAction, Action<PayResult>? payFailAction, string goodsId, string goodsName, double amount,
        string serverId, string serverName, string roleId, string roleName, int gameRoleLevel, int gameRolePower, int createTime, string extrasParams, int shopItemId)
    {
        string cpOrderID = ChargeStart(goodsId, goodsName, amount, serverId, serverName, roleId, roleName, extrasParams, shopItemId);
        Quick.PayDC(goodsId, goodsName, goodsName, 1, amount, (float)amount, cpOrderID, serverId, serverName, roleId, roleName,
            gameRoleLevel, gameRolePower, createTime, "0", extrasParams, paySuccAction, payFailAction);
    }

    private static string ChargeStart(string goodsId, string goodsName, double amount, string serverId, string serverName, string roleId, string roleName, string extrasParams, int shopItemId)
    {
        // Server "7", goods "g60" and shop item 12 give "7$$g60$$12"; the invariant culture keeps
        // the number's form independent of the device's language.
        string cpOrderID = serverId + "$$" + goodsId + "$$" + shopItemId.ToString(CultureInfo.InvariantCulture);
        // PurchaseServiceQuick raises the same event without arguments before it calls Pay or
        // PayDC, so a handler must cope with both forms.
        SdkRequests.Bus?.Dispatch(EventManager.CanNotHotFixId.CHARGE_START, cpOrderID, goodsId, goodsName, amount, serverId, serverName, roleId, roleName, extrasParams, shopItemId);
        return cpOrderID;
    }
}

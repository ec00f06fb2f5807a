using System;
using System.Collections.Generic;
using System.Globalization;
using Engine;
using Platform.Sdk;

namespace quicksdk;

/// <summary>
/// Desktop stand-in of the channel SDK: login, logout, account switch, exit, payment and role reports answered by a
/// simulated channel whose answers tests and the desktop app can script. Answers reach the listener as messages on
/// the main thread in the next frame, never inside the call. The channel type is the build's setting held by
/// <see cref="ChannelSdk"/>. Main thread only.
/// </summary>
public sealed class QuickSDK
{
    private static QuickSDK? s_instance;

    private readonly BoundedRecord<string> _calls = new();
    private readonly BoundedRecord<(string Kind, GameRoleInfo Role)> _roleReports = new();
    private QuickSDKListener? _listener;
    private int _orderCounter;

    private QuickSDK()
    {
    }

    /// <summary>The one SDK object of the process. Main thread only.</summary>
    public static QuickSDK getInstance() => s_instance ??= new QuickSDK();

    /// <summary>Forgets the script, the listener and the records; for tests and a fresh start.</summary>
    public static void Reset() => s_instance = null;

    /// <summary>Error text the next initialisations answer with; null answers success.</summary>
    public string? InitError { get; set; }

    /// <summary>Error text the next logins answer with; null answers success with <see cref="LoginUser"/>.</summary>
    public string? LoginError { get; set; }

    /// <summary>The account a successful login answers with.</summary>
    public UserInfo LoginUser { get; set; } = new() { uid = "desktop-user", userName = "Desktop Player", token = "desktop-token" };

    /// <summary>How the next payments are answered.</summary>
    public PayOutcome PayOutcome { get; set; } = PayOutcome.Success;

    /// <summary>Channel order id of successful payments; null makes one per payment, empty answers without one.</summary>
    public string? ChannelOrderId { get; set; }

    /// <summary>The device advertising id the channel reports; empty when it has none.</summary>
    public string Oaid { get; set; } = string.Empty;

    /// <summary>Display name of the channel.</summary>
    public string ChannelName { get; set; } = "desktop";

    /// <summary>Whether the channel shows its own exit dialog.</summary>
    public bool HasExitDialog { get; set; }

    /// <summary>Whether the player confirms leaving when <see cref="exit"/> asks.</summary>
    public bool ExitConfirmed { get; set; } = true;

    /// <summary>Names of the newest operations called (the last 4,096), oldest first.</summary>
    public IReadOnlyList<string> Calls => _calls;

    /// <summary>The order of the last payment; null before one.</summary>
    public OrderInfo? LastOrder { get; private set; }

    /// <summary>The role record of the last payment; null before one.</summary>
    public GameRoleInfo? LastPayRole { get; private set; }

    /// <summary>The newest role reports (the last 4,096), oldest first: "createRole" or "enterGame" with the record.</summary>
    public IReadOnlyList<(string Kind, GameRoleInfo Role)> RoleReports => _roleReports;

    /// <summary>Whether <see cref="exitGame"/> has ended the game.</summary>
    public bool GameExited { get; private set; }

    /// <summary>Registers the component that hears every answer. Main thread only.</summary>
    public void setListener(QuickSDKListener listener)
    {
        _calls.Add(nameof(setListener));
        _listener = listener;
    }

    /// <summary>Starts the SDK; answers success or <see cref="InitError"/> next frame. Main thread only.</summary>
    public void init()
    {
        _calls.Add(nameof(init));
        ChannelSdk.Instance.Initialize();
        string? error = InitError;
        Deliver(listener =>
        {
            if (error is null)
            {
                listener.onInitSuccess();
            }
            else
            {
                listener.onInitFailed(new ErrorMsg { errMsg = error });
            }
        });
    }

    /// <summary>Opens the channel's login; answers <see cref="LoginUser"/> or <see cref="LoginError"/> next frame. Main thread only.</summary>
    public void login()
    {
        _calls.Add(nameof(login));
        string? error = LoginError;
        UserInfo user = Copy(LoginUser);
        Deliver(listener =>
        {
            if (error is null)
            {
                listener.onLoginSuccess(user);
            }
            else
            {
                listener.onLoginFailed(new ErrorMsg { errMsg = error });
            }
        });
    }

    /// <summary>Logs the account out; answers logout success next frame. Main thread only.</summary>
    public void logout()
    {
        _calls.Add(nameof(logout));
        Deliver(listener => listener.onLogoutSuccess());
    }

    /// <summary>Asks the player to leave; answers exit success next frame when <see cref="ExitConfirmed"/>. Main thread only.</summary>
    public void exit()
    {
        _calls.Add(nameof(exit));
        if (ExitConfirmed)
        {
            Deliver(listener => listener.onExitSuccess());
        }
    }

    /// <summary>Ends the game: asks the world to quit. Main thread only.</summary>
    public void exitGame()
    {
        _calls.Add(nameof(exitGame));
        GameExited = true;
        World.CurrentOrNull?.Quit();
    }

    /// <summary>Opens the channel's payment; answers by <see cref="PayOutcome"/> next frame. Main thread only.</summary>
    public void pay(OrderInfo order, GameRoleInfo role)
    {
        ArgumentNullException.ThrowIfNull(order);
        ArgumentNullException.ThrowIfNull(role);
        _calls.Add(nameof(pay));
        LastOrder = order;
        LastPayRole = role;
        PayOutcome outcome = PayOutcome;
        string channelOrderId = ChannelOrderId ?? "channel-" + (++_orderCounter).ToString(CultureInfo.InvariantCulture);
        var result = new PayResult
        {
            orderId = outcome == PayOutcome.Success ? channelOrderId : string.Empty,
            cpOrderId = order.cpOrderID,
            extraParam = order.extrasParams,
        };
        switch (outcome)
        {
            case PayOutcome.Success:
                Deliver(listener => listener.onPaySuccess(result));
                break;
            case PayOutcome.Failed:
                Deliver(listener => listener.onPayFailed(result));
                break;
            case PayOutcome.Cancelled:
                Deliver(listener => listener.onPayCancel(result));
                break;
        }
    }

    /// <summary>Reports a new role. Main thread only.</summary>
    public void createRole(GameRoleInfo role)
    {
        _calls.Add(nameof(createRole));
        _roleReports.Add((nameof(createRole), role));
    }

    /// <summary>Reports the role entering the game. Main thread only.</summary>
    public void enterGame(GameRoleInfo role)
    {
        _calls.Add(nameof(enterGame));
        _roleReports.Add((nameof(enterGame), role));
    }

    /// <summary>The channel type number of the build. Any thread.</summary>
    public int channelType() => ChannelSdk.Instance.ChannelType;

    /// <summary>The channel's display name. Main thread only.</summary>
    public string channelName() => ChannelName;

    /// <summary>Whether the channel shows its own exit dialog. Main thread only.</summary>
    public bool isChannelHasExitDialog() => HasExitDialog;

    /// <summary>The device advertising id; empty when the channel has none. Main thread only.</summary>
    public string getOaid() => Oaid;

    /// <summary>The channel side switches account: the listener hears it next frame. Main thread only.</summary>
    public void SimulateSwitchAccount(UserInfo user)
    {
        UserInfo copy = Copy(user);
        Deliver(listener => listener.onSwitchAccountSuccess(copy));
    }

    /// <summary>The channel side logs the account out: the listener hears it next frame. Main thread only.</summary>
    public void SimulateLogout() => Deliver(listener => listener.onLogoutSuccess());

    private static UserInfo Copy(UserInfo user) => new() { uid = user.uid, userName = user.userName, token = user.token, errMsg = user.errMsg };

    private void Deliver(Action<QuickSDKListener> message)
    {
        QuickSDKListener? listener = _listener;
        World? world = World.CurrentOrNull;
        if (listener is null || world is null)
        {
            // Nobody listens yet: the channel's answer is lost, as a message to a missing object would be.
            return;
        }

        world.Post(() =>
        {
            if (listener != null)
            {
                message(listener);
            }
        });
    }
}

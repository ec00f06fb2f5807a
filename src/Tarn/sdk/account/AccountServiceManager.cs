using System;
using System.Collections.Generic;
using Engine;

namespace Tarn.SDK;

/// <summary>Holds one login service per account kind, registered by the game, and forwards to it; an unregistered kind is warned about and answered negatively. Main thread.</summary>
public class AccountServiceManager : TarnSingleton<AccountServiceManager>
{
    /// <summary>The account kinds a login service can be registered for.</summary>
    public enum AccountServiceType
    {
        /// <summary>The device-local account.</summary>
        Local = 0,
        /// <summary>A Google Play account.</summary>
        GooglePlay = 1,
        /// <summary>A Facebook account.</summary>
        Facebook = 2,
        /// <summary>A Google Play Games account.</summary>
        GooglePlayGame = 3,
        /// <summary>A Game Center account.</summary>
        GameCenter = 4,
    }

    /// <summary>The registered service of each kind; empty until the game adds one.</summary>
    protected Dictionary<AccountServiceType, AccountService> _accountServiceDict = new();

    /// <summary>Registers the service of a kind; a kind registered before throws and keeps its first service.</summary>
    public void AddAccountService(AccountServiceType accountServiceType, AccountService accountService)
    {
        ArgumentNullException.ThrowIfNull(accountService);
        _accountServiceDict.Add(accountServiceType, accountService);
    }

    /// <summary>Whether the kind's service is logged in; false for an unregistered kind.</summary>
    public bool IsLogined(AccountServiceType accountServiceType) => Find(accountServiceType)?.IsLogined ?? false;

    /// <summary>The kind's account id; empty for an unregistered kind.</summary>
    public string? GetAccountId(AccountServiceType accountServiceType)
    {
        AccountService? service = Find(accountServiceType);
        return service is null ? string.Empty : service.AccountId;
    }

    /// <summary>Logs in silently with the kind's service; an unregistered kind calls back false at once.</summary>
    public void SilentLogin(AccountServiceType accountServiceType, Action<bool> callback)
    {
        AccountService? service = Find(accountServiceType);
        if (service is null)
        {
            callback(false);
            return;
        }

        service.SilentLogin(callback);
    }

    /// <summary>Logs in with the kind's service; an unregistered kind calls back false at once.</summary>
    public void Login(AccountServiceType accountServiceType, Action<bool> callback)
    {
        AccountService? service = Find(accountServiceType);
        if (service is null)
        {
            callback(false);
            return;
        }

        service.Login(callback);
    }

    /// <summary>Logs in as <paramref name="account"/> with the kind's service; an unregistered kind calls back false at once.</summary>
    public void Login(string account, AccountServiceType accountServiceType, Action<bool> callback)
    {
        AccountService? service = Find(accountServiceType);
        if (service is null)
        {
            callback(false);
            return;
        }

        service.Login(account, callback);
    }

    /// <summary>Logs out of the kind's service; an unregistered kind only warns.</summary>
    public void Logout(AccountServiceType accountServiceType) => Find(accountServiceType)?.Logout();

    /// <summary>Does nothing; kept for the game code.</summary>
    public void BindLocalAccount(AccountServiceType accountServiceType)
    {
    }

    /// <summary>Does nothing; kept for the game code.</summary>
    public void RecoverLocalAccount(AccountServiceType accountServiceType)
    {
    }

    private AccountService? Find(AccountServiceType accountServiceType)
    {
        if (_accountServiceDict.TryGetValue(accountServiceType, out AccountService? service))
        {
            return service;
        }

        // An enumeration without a member of that value prints its number.
        Log.Warning("Invalid Account Service Type: " + accountServiceType);
        return null;
    }
}

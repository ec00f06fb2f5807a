using System;
using System.Collections.Generic;
using Engine;

namespace Tarn.SDK;

/// <summary>Holds one login service per account kind, registered by the game, and forwards to it; an unregistered kind is warned about and answered negatively. Main thread.</summary>
public class AccountServiceManager : TarnSingleton<AccountServiceManager>
{
    public enum AccountServiceType
    {
        Local = 0,
        GooglePlay = 1,
        Facebook = 2,
        GooglePlayGame = 3,
        GameCenter = 4,
    }

    protected Dictionary<AccountServiceType, AccountService> _accountServiceDict = new();

    /// <summary>Registers the service of a kind; a kind registered before throws and keeps its first service.</summary>
    public void AddAccountService(AccountServiceType accountServiceType, AccountService accountService)
    {
        ArgumentNullException.ThrowIfNull(accountService);
        _accountServiceDict.Add(accountServiceType, accountService);
    }

    public bool IsLogined(AccountServiceType accountServiceType) => Find(accountServiceType)?.IsLogined ?? false;

    public string? GetAccountId(AccountServiceType accountServiceType)
    {
        AccountService? service = Find(accountServiceType);
        return service is null ? string.Empty : service.AccountId;
    }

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

    public void Logout(AccountServiceType accountServiceType) => Find(accountServiceType)?.Logout();

    public void BindLocalAccount(AccountServiceType accountServiceType)
    {
    }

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

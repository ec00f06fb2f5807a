using System;

namespace Tarn.SDK;

/// <summary>Base of a login service of one account kind. Main thread.</summary>
public abstract class AccountService
{
    /// <summary>Whether an account is logged in.</summary>
    public abstract bool IsLogined { get; }

    /// <summary>The logged-in account's id; null before the first login.</summary>
    public abstract string? AccountId { get; }

    /// <summary>The login token, empty when the kind has none.</summary>
    public abstract string Token { get; }

    /// <summary>Logs in without asking the user; <paramref name="callback"/> gets whether it succeeded.</summary>
    public abstract void SilentLogin(Action<bool> callback);

    /// <summary>Logs in, asking the user where the kind needs it; <paramref name="callback"/> gets whether it succeeded.</summary>
    public abstract void Login(Action<bool> callback);

    /// <summary>Logs in as <paramref name="account"/>; <paramref name="callback"/> gets whether it succeeded.</summary>
    public abstract void Login(string account, Action<bool> callback);

    /// <summary>Logs out.</summary>
    public abstract void Logout();
}

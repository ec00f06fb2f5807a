using System;
using System.IO;
using Engine;

namespace Tarn.SDK;

/// <summary>A device-local account: a random id kept in "account.txt" of the storage folder, made on the first login. Main thread.</summary>
public class AccountServiceLocal : AccountService
{
    private const string AccountFile = "account.txt";

    private string? _account;

    /// <inheritdoc/>
    public override bool IsLogined => !string.IsNullOrEmpty(_account);

    /// <inheritdoc/>
    public override string? AccountId => _account;

    /// <inheritdoc/>
    public override string Token => string.Empty;

    /// <inheritdoc/>
    public override void SilentLogin(Action<bool> callback)
    {
        StorageManager storage = StorageManager.Instance
            ?? throw new InvalidOperationException("The local account needs the StorageManager component; none was created.");
        string? stored = storage.Load(AccountFile);
        if (stored is null && storage.Exists(AccountFile))
        {
            // The file is there but could not be read: a new id would overwrite the player's account for good.
            Log.Error("Local account: " + AccountFile + " exists but cannot be read; it is left as it is");
            callback(false);
            return;
        }

        if (stored is null)
        {
            stored = Guid.NewGuid().ToString("D");
            try
            {
                storage.Store(AccountFile, stored);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // An id that is not kept would be a different account on the next start: no login rather than that.
                Log.Error("Local account: " + AccountFile + " cannot be written: " + ex.Message);
                callback(false);
                return;
            }
        }

        _account = stored;
        callback(true);
    }

    /// <inheritdoc/>
    public override void Login(Action<bool> callback) => SilentLogin(callback);

    /// <summary>Uses <paramref name="account"/> for this run only; the file is not written.</summary>
    public override void Login(string account, Action<bool> callback)
    {
        _account = account;
        callback(true);
    }

    /// <inheritdoc/>
    public override void Logout() => Log.Info("Logout");
}

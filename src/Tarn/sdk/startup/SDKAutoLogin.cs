using System;
using System.Collections.Generic;
using System.Globalization;
using Engine;

namespace Tarn.SDK;

/// <summary>Start-up step that starts the silent login of each configured account kind and completes at once; results are only logged. Main thread only.</summary>
public class SDKAutoLogin : Task
{
    /// <summary>The account kinds to log in silently, in order; set in the scene.</summary>
    public List<AccountServiceManager.AccountServiceType> autoLoginAccountServiceList = new();

    /// <inheritdoc/>
    public override string GetTaskName() => "SDKAutoLogin";

    /// <inheritdoc/>
    public override void Run(TaskExecutor executor)
    {
        foreach (AccountServiceManager.AccountServiceType type in autoLoginAccountServiceList)
        {
            Log.Info("Auto Login: " + type);
            AccountServiceManager? accounts = AccountServiceManager.Instance;
            if (accounts == null)
            {
                Log.Error("Auto Login " + type + " needs the AccountServiceManager component; none was created");
                continue;
            }

            try
            {
                accounts.SilentLogin(type, result => Log.Info(string.Format(CultureInfo.InvariantCulture, "Auto Login {0} Result: {1}", type, SdkRequests.BoolText(result))));
            }
            catch (Exception ex)
            {
                // Account services come from the game; one that fails must not hold up the start-up chain.
                Log.Exception(ex);
            }
        }

        executor.OnChildTaskCompleted();
    }
}

using System;
using System.Globalization;
using Engine;

/// <summary>App-tracking authorisation bridge; on this platform it asks nothing and reports "not determined".</summary>
public class ATTAuth : Behaviour
{
    // Field names fixed by the system's contract.
#pragma warning disable IDE1006
    private static Action<int>? getAuthorizationStatusAction;
#pragma warning restore IDE1006

    /// <summary>Logs the request and keeps <paramref name="getResult"/> for the native side's answer; nothing asks the user on this platform.</summary>
    public static void RequestTrackingAuthorizationWithCompletionHandler(Action<int> getResult)
    {
        Log.Info("RequestTrackingAuthorizationWithCompletionHandler");
        getAuthorizationStatusAction = getResult;
    }

    /// <summary>The app-tracking authorisation status; always 0 ("not determined") on this platform.</summary>
    public static int GetAppTrackingAuthorizationStatus() => 0;

    /// <summary>Message entry for the native side: hands the status to the stored callback.</summary>
    public void GetAuthorizationStatus(string status)
    {
        if (getAuthorizationStatusAction is null)
        {
            return;
        }

        int value = int.Parse(status, NumberStyles.Integer, CultureInfo.InvariantCulture);
        getAuthorizationStatusAction(value);
    }
}

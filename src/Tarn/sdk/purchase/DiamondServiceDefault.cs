using System;
using System.Globalization;
using Engine;

namespace Tarn.SDK;

/// <summary>
/// The offline currency stub: every answer comes inside the call, and any purchase credits 100. A negative amount, or
/// one that would take the balance past the 32-bit range, is refused with <see cref="DiamondServiceManager.Error.Unknown"/>
/// and leaves the balance as it was. Main thread.
/// </summary>
public class DiamondServiceDefault : DiamondService
{
    private const int PurchaseCredit = 100;

    /// <inheritdoc/>
    public override void Sync(int count, Action<int> callback)
    {
        if (count < 0)
        {
            Refuse("Sync", "count " + Text(count) + " is negative");
            callback(DiamondServiceManager.Error.Unknown);
            return;
        }

        SetDiamond(count);
        callback(DiamondServiceManager.Error.Succ);
    }

    /// <inheritdoc/>
    public override void Get(Action<int> callback) => callback(DiamondServiceManager.Error.Succ);

    /// <inheritdoc/>
    public override void Cost(string operateId, int cost, int reason, Action<int, string> callback)
    {
        if (cost < 0)
        {
            // A negative cost would be a credit that no purchase paid for; int.MinValue would also wrap around.
            Refuse("Cost", "cost " + Text(cost) + " of " + operateId + " is negative");
            callback(DiamondServiceManager.Error.Unknown, operateId);
        }
        else if (Diamond >= cost)
        {
            SetDiamond(Diamond - cost);
            callback(DiamondServiceManager.Error.Succ, operateId);
        }
        else
        {
            callback(DiamondServiceManager.Error.NoEnougnDiamond, operateId);
        }
    }

    /// <inheritdoc/>
    public override void Purchase(string productId, string transactionId, string receipt, Action<int, string> callback)
    {
        if (Diamond > int.MaxValue - PurchaseCredit)
        {
            Refuse("Purchase", "crediting " + Text(PurchaseCredit) + " to " + Text(Diamond) + " for " + transactionId + " overflows");
            callback(DiamondServiceManager.Error.Unknown, transactionId);
            return;
        }

        SetDiamond(Diamond + PurchaseCredit);
        callback(DiamondServiceManager.Error.Succ, transactionId);
    }

    private static void Refuse(string operation, string why) => Log.Error("Diamond " + operation + " Refused: " + why);

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}

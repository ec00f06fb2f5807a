using System;

namespace Tarn.SDK;

/// <summary>The offline currency stub: every answer comes inside the call, and any purchase credits 100. Main thread.</summary>
public class DiamondServiceDefault : DiamondService
{
    private const int PurchaseCredit = 100;

    public override void Sync(int count, Action<int> callback)
    {
        SetDiamond(count);
        callback(DiamondServiceManager.Error.Succ);
    }

    public override void Get(Action<int> callback) => callback(DiamondServiceManager.Error.Succ);

    public override void Cost(string operateId, int cost, int reason, Action<int, string> callback)
    {
        if (Diamond >= cost)
        {
            SetDiamond(Diamond - cost);
            callback(DiamondServiceManager.Error.Succ, operateId);
        }
        else
        {
            callback(DiamondServiceManager.Error.NoEnougnDiamond, operateId);
        }
    }

    public override void Purchase(string productId, string transactionId, string receipt, Action<int, string> callback)
    {
        SetDiamond(Diamond + PurchaseCredit);
        callback(DiamondServiceManager.Error.Succ, transactionId);
    }
}

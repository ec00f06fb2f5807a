using System;

namespace Tarn.SDK;

/// <summary>The offline purchase service: credits at once through the currency service and raises "__PurchaseResult". Main thread.</summary>
public class PurchaseServiceDefault : PurchaseService
{
    /// <inheritdoc/>
    public override void Init(string[] productIdList)
    {
    }

    /// <inheritdoc/>
    public override void Purchase(PurchaseInfo info)
    {
        string orderId = Guid.NewGuid().ToString("D");
        string productId = info.GoodsId;
        string receipt = Guid.NewGuid().ToString("D");
        // Throws when no DiamondServiceManager exists. With the offline currency stub the callback
        // runs before this call returns.
        PurchaseServiceQuick.Currency("offline purchase").Purchase(productId, orderId, receipt, (code, _) =>
        {
            if (code == DiamondServiceManager.Error.Succ)
            {
                SdkRequests.Bus?.Dispatch(PurchaseServiceManager.Event.PurchaseResult, 0, productId, orderId);
            }
            else
            {
                // The failure form carries two arguments, without the order id, so handlers must
                // check the code before reading a third.
                SdkRequests.Bus?.Dispatch(PurchaseServiceManager.Event.PurchaseResult, -1, productId);
            }
        });
    }
}

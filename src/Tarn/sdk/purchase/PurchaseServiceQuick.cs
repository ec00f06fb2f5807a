using System;
using System.Collections.Generic;
using Engine;
using quicksdk;

namespace Tarn.SDK;

/// <summary>
/// The channel purchase service: pays through the channel SDK facade and, once the channel reports success, has the
/// currency service credit the product named by the order's extra parameter. Main thread.
/// </summary>
public class PurchaseServiceQuick : PurchaseService
{
    private const string OperationPlatformKey = "operation_platform";
    private const string DcPlatform = "dc";

    private readonly HashSet<string> _creditedOrders = new(StringComparer.Ordinal);
    private readonly HashSet<string> _creditingOrders = new(StringComparer.Ordinal);

    public override void Init(string[] productIdList)
    {
    }

    public override void Purchase(PurchaseInfo info)
    {
        SdkRequests.Bus?.Dispatch(EventManager.CanNotHotFixId.CHARGE_START);
        SDKManager? sdk = SDKManager.Instance;
        if (sdk == null)
        {
            // Without the channel facade nothing can be paid; the game hears a failure instead of waiting for ever.
            Log.Error("Purchase " + info.GoodsId + " failed: no SDKManager was created");
            SdkRequests.Bus?.Dispatch(EventManager.CanNotHotFixId.CHARGE_FAIL);
            return;
        }

        if (Environment.GetValue(OperationPlatformKey, string.Empty) == DcPlatform)
        {
            Log.Info("start pay dc ... " + info.GoodsName);
            sdk.PayDC(PaySucc, PayFail, info.GoodsId, info.GoodsName, info.Amount, info.ServerId, info.ServerName, info.RoleId, info.RoleName,
                info.GameRoleLevel, info.GameRolePower, info.CreateTime, info.ExtraParams, info.ShopItemId);
        }
        else
        {
            Log.Info("start pay ... " + info.GoodsName);
            sdk.Pay(PaySucc, PayFail, info.GoodsId, info.GoodsName, info.Amount, info.ServerId, info.ServerName, info.RoleId, info.RoleName,
                info.ExtraParams, info.ShopItemId);
        }
    }

    public void PaySucc(PayResult result)
    {
        if (string.IsNullOrEmpty(result.orderId))
        {
            return;
        }

        // A channel may report one payment more than once: an order is credited once. An order whose credit is
        // still under way counts as credited; one the currency service refused may be tried again by a later report.
        string orderId = result.orderId;
        if (_creditedOrders.Contains(orderId) || _creditingOrders.Contains(orderId))
        {
            Log.Warning("PaySucc " + orderId + " ignored: the order was credited already");
            return;
        }

        Log.Info("PaySucc cpOrderId: " + result.cpOrderId);
        string productId = result.extraParam;
        string receipt = Guid.NewGuid().ToString("D");
        DiamondServiceManager currency = Currency("channel purchase");
        _creditingOrders.Add(orderId);
        currency.Purchase(productId, orderId, receipt, (code, _) =>
        {
            _creditingOrders.Remove(orderId);
            if (code == DiamondServiceManager.Error.Succ || code == DiamondServiceManager.Error.AlreadyPurchased)
            {
                _creditedOrders.Add(orderId);
            }

            string eventName = code == DiamondServiceManager.Error.Succ
                ? PurchaseServiceManager.Event.PurchaseLocalSuccess
                : PurchaseServiceManager.Event.PurchaseLocalFail;
            SdkRequests.Bus?.Dispatch(eventName, 0, productId, orderId);
        });
    }

    public void PayFail(PayResult result)
    {
        Log.Info("PayFail cpOrderId: " + result.cpOrderId);
        SdkRequests.Bus?.Dispatch(EventManager.CanNotHotFixId.CHARGE_FAIL);
    }

    internal static DiamondServiceManager Currency(string operation) => DiamondServiceManager.Instance
        ?? throw new InvalidOperationException("The " + operation + " needs a DiamondServiceManager component; none was created.");
}

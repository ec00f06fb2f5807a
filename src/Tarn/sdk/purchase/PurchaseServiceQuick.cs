using System;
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

        Log.Info("PaySucc cpOrderId: " + result.cpOrderId);
        string productId = result.extraParam;
        string orderId = result.orderId;
        string receipt = Guid.NewGuid().ToString("D");
        Currency("channel purchase").Purchase(productId, orderId, receipt, (code, _) =>
        {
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

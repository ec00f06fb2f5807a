using System;
using System.Collections.Generic;
using System.Globalization;
using Engine;
using quicksdk;

namespace Tarn.SDK;

/// <summary>
/// The channel purchase service: pays through the channel SDK facade and, once the channel reports success, has the
/// currency service credit the product named by the order's extra parameter. Main thread.
/// </summary>
public partial class PurchaseServiceQuick : PurchaseService
{
    /// <summary>How long a credit may wait for the currency service's answer before its order is released, in real seconds.</summary>
    public const float CreditTimeoutSeconds = 30f;

    private const string OperationPlatformKey = "operation_platform";
    private const string DcPlatform = "dc";

    private readonly HashSet<string> _creditedOrders = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PendingCredit> _pendingCredits = new(StringComparer.Ordinal);

    /// <inheritdoc/>
    public override void Init(string[] productIdList)
    {
    }

    /// <inheritdoc/>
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

    /// <summary>The channel's success answer: has the product named by the extra parameter credited once per channel order and raises the outcome.</summary>
    public void PaySucc(PayResult result)
    {
        if (string.IsNullOrEmpty(result.orderId))
        {
            return;
        }

        // A channel may report one payment more than once: an order is credited once. A report that arrives while the
        // order's credit waits for its answer is dropped; a credit that failed, threw or never answered releases the
        // order, so that the channel's next report credits it.
        string orderId = result.orderId;
        if (_creditedOrders.Contains(orderId))
        {
            Log.Warning("PaySucc " + orderId + " ignored: the order was credited already");
            return;
        }

        if (_pendingCredits.TryGetValue(orderId, out PendingCredit? pending))
        {
            if (Time.RealTimeSinceStart - pending.StartedAt < CreditTimeoutSeconds)
            {
                Log.Warning("PaySucc " + orderId + " ignored: the order is being credited");
                return;
            }

            // Without a delay service no timer gave the credit up; its age does it here.
            GiveUp(orderId, pending, TimedOutLine(orderId));
        }

        Log.Info("PaySucc cpOrderId: " + result.cpOrderId);
        string productId = result.extraParam;
        string receipt = Guid.NewGuid().ToString("D");
        var credit = new PendingCredit(productId, Time.RealTimeSinceStart);
        _pendingCredits[orderId] = credit;
        credit.Timer = DelayTaskService.Instance?.RunWithNoBindSceneObject(CreditTimeoutSeconds, () =>
        {
            if (credit.IsOpen)
            {
                GiveUp(orderId, credit, TimedOutLine(orderId));
            }
        });

        try
        {
            Currency("channel purchase").Purchase(productId, orderId, receipt, (code, _) => OnCredited(orderId, credit, code));
        }
        catch (Exception ex)
        {
            // The currency service is the game's code: whatever it throws must not keep a paid order from its credit.
            string line = "PaySucc " + orderId + " Catch Exception: " + ex.Message;
            if (credit.IsOpen)
            {
                GiveUp(orderId, credit, line);
            }
            else
            {
                Log.Error(line);
            }
        }
    }

    /// <summary>The channel's failure or cancel answer: logs and raises "CHARGE_FAIL".</summary>
    public void PayFail(PayResult result)
    {
        Log.Info("PayFail cpOrderId: " + result.cpOrderId);
        SdkRequests.Bus?.Dispatch(EventManager.CanNotHotFixId.CHARGE_FAIL);
    }

    internal static DiamondServiceManager Currency(string operation) => DiamondServiceManager.Instance
        ?? throw new InvalidOperationException("The " + operation + " needs a DiamondServiceManager component; none was created.");

    private void OnCredited(string orderId, PendingCredit credit, int code)
    {
        if (credit.Answered)
        {
            // One answer per credit; a service that calls back twice credited once.
            return;
        }

        bool givenUp = credit.GivenUp;
        credit.Answered = true;
        Forget(orderId, credit);
        bool credited = code == DiamondServiceManager.Error.Succ || code == DiamondServiceManager.Error.AlreadyPurchased;
        if (credited)
        {
            _creditedOrders.Add(orderId);
        }
        else if (givenUp)
        {
            // The game heard of this failure when the credit was given up.
            return;
        }

        string eventName = code == DiamondServiceManager.Error.Succ
            ? PurchaseServiceManager.Event.PurchaseLocalSuccess
            : PurchaseServiceManager.Event.PurchaseLocalFail;
        SdkRequests.Bus?.Dispatch(eventName, 0, credit.ProductId, orderId);
    }

    // Releases the order and tells the game that its credit failed; a late answer may still credit it.
    private void GiveUp(string orderId, PendingCredit credit, string errorLine)
    {
        credit.GivenUp = true;
        Forget(orderId, credit);
        Log.Error(errorLine);
        SdkRequests.Bus?.Dispatch(PurchaseServiceManager.Event.PurchaseLocalFail, 0, credit.ProductId, orderId);
    }

    private void Forget(string orderId, PendingCredit credit)
    {
        if (_pendingCredits.TryGetValue(orderId, out PendingCredit? held) && ReferenceEquals(held, credit))
        {
            _pendingCredits.Remove(orderId);
        }

        if (credit.Timer is not null)
        {
            DelayTaskService.Instance?.StopTask(credit.Timer);
            credit.Timer = null;
        }
    }

    private static string TimedOutLine(string orderId) =>
        "PaySucc " + orderId + " Failed: the currency service gave no answer within "
        + CreditTimeoutSeconds.ToString(CultureInfo.InvariantCulture) + " s; the order is released";
}

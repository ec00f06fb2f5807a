using System;
using Engine;

namespace Tarn.SDK;

/// <summary>The game's entry to purchases: holds one purchase service (the channel one until the game installs its own); as a step it initialises it with the configured product ids. Main thread.</summary>
public class PurchaseServiceManager : Task
{
    /// <summary>The manager, set when its component is created; null before.</summary>
    public static PurchaseServiceManager? Instance;

    private PurchaseService _purchaseService = new PurchaseServiceQuick();

    /// <summary>Result codes offered to the game's purchase services; the system uses none of them.</summary>
    public static class Error
    {
        /// <summary>A failure of no known kind.</summary>
        public const int Unknown = -1;
        /// <summary>Success.</summary>
        public const int Succ = 0;
        /// <summary>The player cancelled.</summary>
        public const int Canceled = 1;
        /// <summary>The purchase was made before.</summary>
        public const int PurchaseDuplicated = 2;
        /// <summary>The purchase will be tried again later.</summary>
        public const int WillTryAgainLater = 3;
    }

    /// <summary>Names of the purchase events raised on the event bus.</summary>
    public static class Event
    {
        /// <summary>An offline purchase ended: 0, product id and order id, or -1 and product id.</summary>
        public const string PurchaseResult = "__PurchaseResult";
        /// <summary>Declared for the game code; never raised.</summary>
        public const string PurchaseTest = "__PurchaseTest";
        /// <summary>A paid channel order was credited: 0, product id and channel order id.</summary>
        public const string PurchaseLocalSuccess = "__PurchaseLocalSuccess";
        /// <summary>A paid channel order was not credited: 0, product id and channel order id.</summary>
        public const string PurchaseLocalFail = "__PurchaseLocalFail";
    }

    /// <summary>A verdict on a product id that a purchase service may ask for; nothing in the system raises it.</summary>
    public event Func<string, bool>? CheckPurchase;

    /// <inheritdoc/>
    public override void OnCreated()
    {
        base.OnCreated();
        Instance = this;
    }

    /// <summary>Installs the purchase service; null fails. A service installed after the step ran is not initialised.</summary>
    public void SetPurchaseHandler(PurchaseService purchaseService)
    {
        ArgumentNullException.ThrowIfNull(purchaseService);
        _purchaseService = purchaseService;
    }

    /// <summary>Forwards the order to the held service.</summary>
    public void Purchase(PurchaseInfo info) => _purchaseService.Purchase(info);

    /// <inheritdoc/>
    public override string GetTaskName() => "PurchaseServiceManager";

    /// <inheritdoc/>
    public override void Run(TaskExecutor executor)
    {
        Environment.SetValue("purchase_server_manager", true);
        string ids = Environment.GetValue("purchase_product_ids", string.Empty);
        Log.Info("Init Purchase With Product Ids: " + ids);
        _purchaseService.Init(ids.Split(','));
        executor.OnChildTaskCompleted();
    }

    internal bool HasCheckPurchase => CheckPurchase is not null;
}

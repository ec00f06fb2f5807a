using System;
using Engine;

namespace Tarn.SDK;

/// <summary>The game's entry to purchases: holds one purchase service (the channel one until the game installs its own); as a step it initialises it with the configured product ids. Main thread.</summary>
public class PurchaseServiceManager : Task
{
    public static PurchaseServiceManager? Instance;

    private PurchaseService _purchaseService = new PurchaseServiceQuick();

    public static class Error
    {
        public const int Unknown = -1;
        public const int Succ = 0;
        public const int Canceled = 1;
        public const int PurchaseDuplicated = 2;
        public const int WillTryAgainLater = 3;
    }

    public static class Event
    {
        public const string PurchaseResult = "__PurchaseResult";
        public const string PurchaseTest = "__PurchaseTest";
        public const string PurchaseLocalSuccess = "__PurchaseLocalSuccess";
        public const string PurchaseLocalFail = "__PurchaseLocalFail";
    }

    /// <summary>A verdict on a product id that a purchase service may ask for; nothing in the system raises it.</summary>
    public event Func<string, bool>? CheckPurchase;

    public override void OnCreated()
    {
        base.OnCreated();
        Instance = this;
    }

    public void SetPurchaseHandler(PurchaseService purchaseService)
    {
        ArgumentNullException.ThrowIfNull(purchaseService);
        _purchaseService = purchaseService;
    }

    public void Purchase(PurchaseInfo info) => _purchaseService.Purchase(info);

    public override string GetTaskName() => "PurchaseServiceManager";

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

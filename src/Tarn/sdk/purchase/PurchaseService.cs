namespace Tarn.SDK;

/// <summary>Base of a purchase service: takes an order, has it paid and has the currency service credit it. Main thread.</summary>
public abstract class PurchaseService
{
    /// <summary>Prepares the service with the product ids of the build.</summary>
    public abstract void Init(string[] productIdList);

    /// <summary>Has the order paid and credited; the outcome is raised as events.</summary>
    public abstract void Purchase(PurchaseInfo info);
}

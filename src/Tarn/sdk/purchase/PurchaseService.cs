namespace Tarn.SDK;

/// <summary>Base of a purchase service: takes an order, has it paid and has the currency service credit it. Main thread.</summary>
public abstract class PurchaseService
{
    public abstract void Init(string[] productIdList);

    public abstract void Purchase(PurchaseInfo info);
}

namespace quicksdk;

/// <summary>An order the game asks the channel to pay. Main thread.</summary>
public class OrderInfo
{
    /// <summary>Product id.</summary>
    public string goodsID = string.Empty;

    /// <summary>Product name.</summary>
    public string goodsName = string.Empty;

    /// <summary>Product description.</summary>
    public string goodsDesc = string.Empty;

    /// <summary>Unit word of the quantity.</summary>
    public string quantifier = string.Empty;

    /// <summary>Order id of the game.</summary>
    public string cpOrderID = string.Empty;

    /// <summary>Address the channel's server notifies; empty for none.</summary>
    public string callbackUrl = string.Empty;

    /// <summary>Extra parameter handed back with the answer.</summary>
    public string extrasParams = string.Empty;

    /// <summary>Unit price.</summary>
    public double price;

    /// <summary>Amount to pay.</summary>
    public double amount;

    /// <summary>Quantity.</summary>
    public int count;
}

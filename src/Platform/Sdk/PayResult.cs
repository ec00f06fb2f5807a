namespace quicksdk;

/// <summary>The channel's answer to a payment: its own order id, the game's order id and the extra parameter. Main thread.</summary>
public class PayResult
{
    /// <summary>Order id of the channel; empty when the channel made none.</summary>
    public string orderId = string.Empty;

    /// <summary>Order id the game sent.</summary>
    public string cpOrderId = string.Empty;

    /// <summary>Extra parameter of the order, handed back.</summary>
    public string extraParam = string.Empty;
}

using System;

namespace Tarn.SDK;

/// <summary>Base of a currency service: the balance, and spending, syncing and crediting with result codes of <see cref="DiamondServiceManager.Error"/>. Main thread.</summary>
public abstract class DiamondService
{
    private int _diamond;

    /// <summary>The balance as last set; 0 at first.</summary>
    public int Diamond => _diamond;

    /// <summary>Stores the balance; a changed balance raises "__DiamondChanged" with the new value.</summary>
    protected void SetDiamond(int diamond)
    {
        int old = _diamond;
        _diamond = diamond;
        if (old != diamond)
        {
            SdkRequests.Bus?.Dispatch(DiamondServiceManager.Event.DiamondChanged, diamond);
        }
    }

    /// <summary>Prepares the service; called once when the manager starts. Does nothing in this base.</summary>
    public virtual void Init()
    {
    }

    /// <summary>Sets the balance to <paramref name="count"/>; <paramref name="callback"/> gets a result code.</summary>
    public abstract void Sync(int count, Action<int> callback);

    /// <summary>Fetches the balance, to be read through <see cref="Diamond"/>; <paramref name="callback"/> gets a result code.</summary>
    public abstract void Get(Action<int> callback);

    /// <summary>Spends <paramref name="cost"/>; <paramref name="callback"/> gets a result code and <paramref name="operateId"/>.</summary>
    public abstract void Cost(string operateId, int cost, int reason, Action<int, string> callback);

    /// <summary>Credits a paid product; <paramref name="callback"/> gets a result code and <paramref name="transactionId"/>.</summary>
    public abstract void Purchase(string productId, string transactionId, string receipt, Action<int, string> callback);
}

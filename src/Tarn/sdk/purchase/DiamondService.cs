using System;

namespace Tarn.SDK;

/// <summary>Base of a currency service: the balance, and spending, syncing and crediting with result codes of <see cref="DiamondServiceManager.Error"/>. Main thread.</summary>
public abstract class DiamondService
{
    private int _diamond;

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

    public virtual void Init()
    {
    }

    public abstract void Sync(int count, Action<int> callback);

    public abstract void Get(Action<int> callback);

    public abstract void Cost(string operateId, int cost, int reason, Action<int, string> callback);

    public abstract void Purchase(string productId, string transactionId, string receipt, Action<int, string> callback);
}

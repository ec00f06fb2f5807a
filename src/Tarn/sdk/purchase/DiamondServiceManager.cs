using System;

namespace Tarn.SDK;

/// <summary>The game's entry to the currency: holds one currency service (the offline stub until the game installs its own) and forwards to it. Main thread.</summary>
public class DiamondServiceManager : TarnSingleton<DiamondServiceManager>
{
    private DiamondService _diamondService = new DiamondServiceDefault();

    /// <summary>Result codes of the currency service's callbacks.</summary>
    public static class Error
    {
        /// <summary>A failure of no known kind.</summary>
        public const int Unknown = -1;
        /// <summary>Success.</summary>
        public const int Succ = 0;
        /// <summary>The service gave no answer in time.</summary>
        public const int Timeout = 1;
        /// <summary>The balance is smaller than the cost.</summary>
        public const int NoEnougnDiamond = 103;
        /// <summary>The transaction was credited before; the purchase service counts it as credited.</summary>
        public const int AlreadyPurchased = 105;
    }

    /// <summary>Names of the currency events raised on the event bus.</summary>
    public static class Event
    {
        /// <summary>The balance changed; one int argument, the new balance.</summary>
        public const string DiamondChanged = "__DiamondChanged";
    }

    /// <summary>The held service's balance.</summary>
    public int Diamond => _diamondService.Diamond;

    internal DiamondService Service => _diamondService;

    /// <summary>Installs the currency service; null fails. A service installed after the start gets no <see cref="DiamondService.Init"/>.</summary>
    public void SetDiamondServiceHandler(DiamondService diamondService)
    {
        ArgumentNullException.ThrowIfNull(diamondService);
        // The balance is not carried over, and Init is called only from OnStart, on the service
        // held at that moment.
        _diamondService = diamondService;
    }

    /// <summary>Whether <see cref="Cost"/> of <paramref name="cost"/> can succeed: a negative cost never can.</summary>
    public bool CanCost(int cost) => cost >= 0 && _diamondService.Diamond >= cost;

    /// <summary>Forwards to the held service's <see cref="DiamondService.Sync"/>.</summary>
    public void Sync(int count, Action<int> callback) => _diamondService.Sync(count, callback);

    /// <summary>Forwards to the held service's <see cref="DiamondService.Get"/>.</summary>
    public void Get(Action<int> callback) => _diamondService.Get(callback);

    /// <summary>Forwards to the held service's <see cref="DiamondService.Cost"/>.</summary>
    public void Cost(string operateId, int cost, int reason, Action<int, string> callback) => _diamondService.Cost(operateId, cost, reason, callback);

    /// <summary>Forwards to the held service's <see cref="DiamondService.Purchase"/>.</summary>
    public void Purchase(string productId, string transactionId, string receipt, Action<int, string> callback) =>
        _diamondService.Purchase(productId, transactionId, receipt, callback);

    /// <inheritdoc/>
    public override void OnStart()
    {
        _diamondService.Init();
    }
}

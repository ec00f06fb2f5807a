using System;

namespace Tarn.SDK;

/// <summary>The game's entry to the currency: holds one currency service (the offline stub until the game installs its own) and forwards to it. Main thread.</summary>
public class DiamondServiceManager : TarnSingleton<DiamondServiceManager>
{
    private DiamondService _diamondService = new DiamondServiceDefault();

    public static class Error
    {
        public const int Unknown = -1;
        public const int Succ = 0;
        public const int Timeout = 1;
        public const int NoEnougnDiamond = 103;
        public const int AlreadyPurchased = 105;
    }

    public static class Event
    {
        public const string DiamondChanged = "__DiamondChanged";
    }

    public int Diamond => _diamondService.Diamond;

    internal DiamondService Service => _diamondService;

    public void SetDiamondServiceHandler(DiamondService diamondService)
    {
        ArgumentNullException.ThrowIfNull(diamondService);
        _diamondService = diamondService;
    }

    /// <summary>Whether <see cref="Cost"/> of <paramref name="cost"/> can succeed: a negative cost never can.</summary>
    public bool CanCost(int cost) => cost >= 0 && _diamondService.Diamond >= cost;

    public void Sync(int count, Action<int> callback) => _diamondService.Sync(count, callback);

    public void Get(Action<int> callback) => _diamondService.Get(callback);

    public void Cost(string operateId, int cost, int reason, Action<int, string> callback) => _diamondService.Cost(operateId, cost, reason, callback);

    public void Purchase(string productId, string transactionId, string receipt, Action<int, string> callback) =>
        _diamondService.Purchase(productId, transactionId, receipt, callback);

    public override void OnStart()
    {
        _diamondService.Init();
    }
}

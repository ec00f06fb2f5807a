using System.Drawing;
using System.Numerics;
using Platform.Sdk;
using Tarn.SDK;

namespace Game;

/// <summary>
/// The game's banner over the ad network stand-in: <see cref="Init"/> loads it, <see cref="ShowAd"/> and
/// <see cref="HideAd"/> put it on and off the screen, which the home panel draws from <see cref="IsShowing"/>.
/// Main thread, except the network's answers.
/// </summary>
public sealed class SampleBannerAd : BannerAd
{
    private readonly SimulatedAdNetwork _network;
    private RectangleF _layout;
    private bool _loaded;
    private bool _loading;

    /// <summary>Creates the banner over <paramref name="network"/>.</summary>
    public SampleBannerAd(SimulatedAdNetwork network)
    {
        System.ArgumentNullException.ThrowIfNull(network);
        _network = network;
    }

    /// <summary>Whether the banner is on the screen now.</summary>
    public bool IsShowing { get; private set; }

    /// <inheritdoc/>
    public override bool IsReady() => _loaded;

    /// <inheritdoc/>
    public override void Init(Vector2 adPos, Vector2 adSize)
    {
        _layout = new RectangleF(adPos.X, adPos.Y, adSize.X, adSize.Y);
        LoadAd();
    }

    /// <inheritdoc/>
    public override void UpdatePos(Vector2 adPos) => _layout.Location = new PointF(adPos.X, adPos.Y);

    /// <inheritdoc/>
    public override RectangleF GetLayout() => _layout;

    /// <inheritdoc/>
    public override void ShowAd()
    {
        if (!_loaded || IsShowing)
        {
            return;
        }

        IsShowing = true;
        OnAdOpened();
    }

    /// <inheritdoc/>
    public override void HideAd()
    {
        if (!IsShowing)
        {
            return;
        }

        IsShowing = false;
        OnAdClosed();
    }

    /// <inheritdoc/>
    protected override void LoadAd()
    {
        if (_loading)
        {
            return;
        }

        _loading = true;
        _network.Load((errorId, desc) => SampleAds.OnMainThread(() => Loaded(errorId, desc)));
    }

    private void Loaded(int errorId, string desc)
    {
        _loading = false;
        _loaded = errorId == 0;
        if (_loaded)
        {
            OnAdPrepareSucc();
        }
        else
        {
            // A banner that did not fill is reported and not retried; the player can ask again later.
            _loadAdFailedCount++;
            OnAdPrepareFailed(errorId, desc);
        }
    }

    /// <summary>Loads the banner again when the last load did not fill and none is under way. Main thread only.</summary>
    public void Reload()
    {
        if (!_loaded)
        {
            LoadAd();
        }
    }
}

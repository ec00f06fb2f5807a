using Engine;

namespace Tarn.UI;

/// <summary>Shows one of two child objects, with their transitions when they carry one. Main thread only.</summary>
public class StatusController : Behaviour
{
    // Serialized fields are written by the template loader, so they are not readonly.
#pragma warning disable IDE0044
    [Serialized]
    private bool _defaultStatus = false;

    [Serialized]
    private SceneObject? _enableStatus = null;

    [Serialized]
    private SceneObject? _disableStatus = null;
#pragma warning restore IDE0044

    private TransAnimation? _enableStatusTransAnimation;
    private TransAnimation? _disableStatusTransAnimation;

    /// <inheritdoc/>
    public override void OnCreated()
    {
        _enableStatusTransAnimation = _enableStatus ? _enableStatus!.Get<TransAnimation>() : null;
        _disableStatusTransAnimation = _disableStatus ? _disableStatus!.Get<TransAnimation>() : null;
        // The start state is set without transitions: with _defaultStatus false, the enable object
        // goes off and the disable object on.
        if (_enableStatus)
        {
            _enableStatus!.SetActive(_defaultStatus);
        }

        if (_disableStatus)
        {
            _disableStatus!.SetActive(!_defaultStatus);
        }
    }

    /// <summary>Shows the enabled-status object for true, the disabled-status one for false, and hides the other after its out-transition.</summary>
    public void SetStatus(bool status)
    {
        if (status)
        {
            Switch(_enableStatus, _enableStatusTransAnimation, _disableStatus, _disableStatusTransAnimation);
        }
        else
        {
            Switch(_disableStatus, _disableStatusTransAnimation, _enableStatus, _enableStatusTransAnimation);
        }
    }

    private static void Switch(SceneObject? shown, TransAnimation? shownTrans, SceneObject? hidden, TransAnimation? hiddenTrans)
    {
        if (shown)
        {
            // Activation comes before In, so the object is already switched on when its transition
            // begins.
            shown!.SetActive(true);
            if (shownTrans)
            {
                shownTrans!.In(null);
            }
        }

        if (!hidden)
        {
            return;
        }

        if (hiddenTrans)
        {
            hiddenTrans!.Out(() =>
            {
                // Out may call back some time later, when the object could already be destroyed,
                // so it is tested again.
                if (hidden)
                {
                    hidden!.SetActive(false);
                }
            });
        }
        else
        {
            hidden!.SetActive(false);
        }
    }
}

using System;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Tarn.UI;

/// <summary>
/// Fades the canvas group on its object in and out on the tweening engine; a new fade drops the running one and its
/// callback. Main thread only.
/// </summary>
public class AlphaTransAnimation : TransAnimation
{
    // Serialized fields are written by the template loader, so they are not readonly.
#pragma warning disable IDE0044
    [Serialized]
    private bool _ignoreFirstEnable = true;

    [Serialized]
    private bool _enableInTrans = true;

    [Serialized]
    private float _transInStartAlpha = 0f;

    [Serialized]
    private float _transInEndAlpha = 1f;

    [Serialized]
    private float _transInTime = 0.25f;

    [Serialized]
    private bool _enableOutTrans = true;

    [Serialized]
    private float _transOutStartAlpha = 1f;

    [Serialized]
    private float _transOutEndAlpha = 0f;

    [Serialized]
    private float _transOutTime = 0.25f;
#pragma warning restore IDE0044

    private bool _initialized;
    private CanvasGroup? _canvasGroup;
    private Tween? _transInTween;
    private Tween? _transOutTween;

    /// <inheritdoc/>
    public override void OnCreated()
    {
        if (!_ignoreFirstEnable)
        {
            _initialized = true;
        }

        _canvasGroup = SceneObject.Get<CanvasGroup>();
    }

    /// <inheritdoc/>
    public override void OnDisabled()
    {
        if (_ignoreFirstEnable)
        {
            _initialized = false;
        }
    }

    /// <inheritdoc/>
    public override void In(Action? completeCallback)
    {
        KillFades();
        if (!_enableInTrans)
        {
            completeCallback?.Invoke();
            return;
        }

        _transInTween = Fade(_transInStartAlpha, _transInEndAlpha, _transInTime, completeCallback);
    }

    /// <inheritdoc/>
    public override void Out(Action? completeCallback)
    {
        KillFades();
        if (!_enableOutTrans)
        {
            // Switched off, the transition leaves the alpha as it stands but still calls back,
            // since a caller such as StatusController hides its object only in that callback.
            completeCallback?.Invoke();
            return;
        }

        _transOutTween = Fade(_transOutStartAlpha, _transOutEndAlpha, _transOutTime, completeCallback);
    }

    private Tween? Fade(float from, float to, float seconds, Action? completeCallback)
    {
        if (_initialized)
        {
            Alpha = to;
            return null;
        }

        // A fade starts from its configured alpha, not the present one: with the defaults, an Out
        // that cuts an In short at 0.4 jumps to 1 and then falls to 0.
        Alpha = from;
        return TweenEngine.To(() => Alpha, value => Alpha = value, to, seconds)
            .OnComplete(() => completeCallback?.Invoke());
    }

    /// <summary>
    /// Both directions are dropped without completing, so a replaced Out cannot call back later and
    /// deactivate an object that a newer In is showing.
    /// </summary>
    private void KillFades()
    {
        _transInTween?.Kill(false);
        _transOutTween?.Kill(false);
        _transInTween = null;
        _transOutTween = null;
    }

    // A widget without a canvas group still times its fades and calls back; there is just nothing to fade.
    private float Alpha
    {
        get => _canvasGroup ? _canvasGroup!.Alpha : 1f;
        set
        {
            if (_canvasGroup)
            {
                _canvasGroup!.Alpha = value;
            }
        }
    }
}

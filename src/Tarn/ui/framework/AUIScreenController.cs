using System;
using Engine;
using Engine.Tweening;
using Tarn;
using Tarn.UI;

namespace Prism.UIFramework;

/// <summary>
/// Base of every screen: stores the typed properties, activates and places the screen on show, plays its pop-up
/// animation or out-transition, stamps the close time and raises the four notifications. Main thread only.
/// </summary>
public abstract class AUIScreenController<TProps> : Behaviour, IUIScreenController
    where TProps : class, IScreenProperties
{
    private const string TracedScreenId = "ClassicCountryUI";
    private const float NormalPopupTime = 0.15f;

    // Field names fixed by the system's contract: scene files and the game code use them.
#pragma warning disable IDE1006
    [Serialized]
    private ATransitionComponent? animIn;

    [Serialized]
    private ATransitionComponent? animOut;

    [Serialized]
    private TProps? properties;

    private string _screenId = string.Empty;
    private long _lastCloseTime;
    private Action<IUIScreenController>? _inTransitionFinished;
    private Action<IUIScreenController>? _outTransitionFinished;
    private Action<IUIScreenController>? _closeRequest;
    private Action<IUIScreenController>? _screenDestroyed;
    private bool isvisible;
    private IScreenProperties? props;
    private bool isListenerAdded;
#pragma warning restore IDE1006
    private int _showCount;
    private ATransitionComponent? _runningOut;
    private PopWindowMagicAnim? _runningMagicHide;

    /// <summary>The part of the screen that scales or flies in the pop-up animations.</summary>
    public Transform? MoveTrans;

    /// <summary>The dimming background that the pop-up animations fade.</summary>
    public Transform? BlackTrans;

    /// <summary>For derived screens; the engine creates the component with its template.</summary>
    protected AUIScreenController()
    {
    }

    /// <inheritdoc/>
    public string ScreenId
    {
        get => _screenId;
        set => _screenId = value;
    }

    /// <inheritdoc/>
    public bool IsVisible
    {
        get => isvisible;
        private set
        {
            if (_screenId == TracedScreenId)
            {
                Log.Info("screenid = " + _screenId + "--value:" + (value ? "True" : "False"));
            }

            isvisible = value;
        }
    }

    /// <inheritdoc/>
    public long LastCloseTime
    {
        get => _lastCloseTime;
        set => _lastCloseTime = value;
    }

    /// <summary>The in-transition that the template names; held for the screen's own use, as a show does not play it.</summary>
    public ATransitionComponent? AnimIn
    {
        get => animIn;
        set => animIn = value;
    }

    /// <summary>The out-transition that the template names, played by an animated hide.</summary>
    public ATransitionComponent? AnimOut
    {
        get => animOut;
        set => animOut = value;
    }

    /// <inheritdoc/>
    public Action<IUIScreenController>? InTransitionFinished
    {
        get => _inTransitionFinished;
        set => _inTransitionFinished = value;
    }

    /// <inheritdoc/>
    public Action<IUIScreenController>? OutTransitionFinished
    {
        get => _outTransitionFinished;
        set => _outTransitionFinished = value;
    }

    /// <inheritdoc/>
    public Action<IUIScreenController>? CloseRequest
    {
        get => _closeRequest;
        set => _closeRequest = value;
    }

    /// <inheritdoc/>
    public Action<IUIScreenController>? ScreenDestroyed
    {
        get => _screenDestroyed;
        set => _screenDestroyed = value;
    }

    /// <summary>The screen's current typed properties; they start as the ones stored on the template.</summary>
    protected TProps? Properties
    {
        get => properties;
        set => properties = value;
    }

    /// <summary>Adds the listeners when due, takes <paramref name="props"/> (the wrong type logs an error and shows nothing), ends a hide still running, places and activates the screen and plays its pop-up animation.</summary>
    public void Show(IScreenProperties? props = null)
    {
        this.props = props;
        if (!isListenerAdded)
        {
            isListenerAdded = true;
            AddListeners();
        }

        if (props is not null)
        {
            if (props is not TProps typed)
            {
                Log.Error("Properties passed have wrong type! (" + props.GetType().FullName + " instead of " + typeof(TProps).FullName + ")");
                return;
            }

            SetProperties(typed);
        }

        HierarchyFixOnShow();
        _showCount++;
        CancelLeaving();
        SceneObject.SetActive(true);
        OnPropertiesSet();
        IsVisible = true;
        if (!PlayPopupOnShow(props))
        {
            _inTransitionFinished?.Invoke(this);
        }
    }

    /// <summary>Removes the listeners and hides: magic when the last show asked for it, else with the out-transition when <paramref name="animate"/> is true and one is set, else at once, as always for an inactive screen.</summary>
    public void Hide(bool animate = true)
    {
        RemoveListeners();
        isListenerAdded = false;

        // The end of an animated hide that arrives after a newer show would hide the screen just shown; it is dropped.
        int showCount = _showCount;
        Action endOfHide = () =>
        {
            if (showCount == _showCount)
            {
                _runningOut = null;
                _runningMagicHide = null;
                EndOfHide();
            }
        };

        if (!SceneObject.ActiveInHierarchy)
        {
            // Nothing of an inactive screen can be seen animating, and its transitions would not step until it is
            // shown again, when they would hide it.
            EndOfHide();
        }
        else if (props is IWindowProperties { HideUseMagic: true } windowProps)
        {
            _runningMagicHide = SceneObject.GetOrAdd<PopWindowMagicAnim>();
            _runningMagicHide.PlayHideAni(
                windowProps.HideMagicTargetTrans, MoveTrans, BlackTrans, endOfHide, windowProps.HideMoveTime, windowProps.HideEase);
        }
        else if (animate && animOut)
        {
            _runningOut = animOut;
            animOut!.Animate(Transform, endOfHide);
        }
        else
        {
            EndOfHide();
        }

        WhileHiding();
    }

    /// <inheritdoc/>
    public void Destroy()
    {
        EngineObject.Destroy(SceneObject);
    }

    /// <inheritdoc/>
    public override void OnCreated()
    {
    }

    /// <inheritdoc/>
    public override void OnDestroyed()
    {
        _screenDestroyed?.Invoke(this);
        _inTransitionFinished = null;
        _outTransitionFinished = null;
        _closeRequest = null;
        _screenDestroyed = null;
        RemoveListeners();
        isListenerAdded = false;
    }

    /// <summary>Called on the first show after creation or after a hide; a screen subscribes here to what it listens to.</summary>
    protected virtual void AddListeners()
    {
    }

    /// <summary>Called on every hide and on destruction; a screen unsubscribes here.</summary>
    protected virtual void RemoveListeners()
    {
    }

    /// <summary>Called on every show once the screen is activated and its properties are set.</summary>
    protected virtual void OnPropertiesSet()
    {
    }

    /// <summary>Called at the end of every hide, before any hide animation has ended.</summary>
    protected virtual void WhileHiding()
    {
    }

    /// <summary>Takes the typed properties of a show; this base holds them as <see cref="Properties"/>.</summary>
    protected virtual void SetProperties(TProps props)
    {
        properties = props;
    }

    /// <summary>Places the screen among its siblings before a show activates it; nothing in this base.</summary>
    protected virtual void HierarchyFixOnShow()
    {
    }

    // True when an animation took over the end of the show; it raises the in-transition end when it finishes.
    private bool PlayPopupOnShow(IScreenProperties? showProps)
    {
        if (showProps is IWindowProperties { ShowUseMagic: true } windowProps)
        {
            SceneObject.GetOrAdd<PopWindowMagicAnim>().PlayShowAni(
                windowProps.ShowMagicTargetTrans, MoveTrans, BlackTrans, RaiseInTransitionFinished, windowProps.ShowMoveTime, windowProps.ShowEase);
            return true;
        }

        if (!MoveTrans && !BlackTrans)
        {
            return false;
        }

        Ease ease = showProps is IWindowProperties shown ? shown.ShowEase : Ease.OutQuad;
        SceneObject.GetOrAdd<PopWindowNormalAnim>().PlayShowAni(MoveTrans, BlackTrans, RaiseInTransitionFinished, NormalPopupTime, ease);
        return true;
    }

    // A screen shown again ends shown, whatever was taking it away: the out-transition or magic hide still running
    // stops where the screen is fully shown, and its end never comes.
    private void CancelLeaving()
    {
        ATransitionComponent? runningOut = _runningOut;
        PopWindowMagicAnim? runningMagicHide = _runningMagicHide;
        _runningOut = null;
        _runningMagicHide = null;
        if (runningOut)
        {
            runningOut!.Cancel(Transform);
        }

        if (runningMagicHide)
        {
            runningMagicHide!.CancelHide();
        }
    }

    private void RaiseInTransitionFinished() => _inTransitionFinished?.Invoke(this);

    private void EndOfHide()
    {
        IsVisible = false;
        SceneObject.SetActive(false);
        _lastCloseTime = TimeUtils.NowEx;
        _outTransitionFinished?.Invoke(this);
    }
}

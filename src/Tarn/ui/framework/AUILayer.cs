using System;
using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using Engine;
using Engine.UI;
using Tarn;
using Tarn.UI;

namespace Prism.UIFramework;

/// <summary>
/// Base of the window and panel layers: the registry of screens by id, showing and hiding by id, and the routine that
/// unloads screens that stayed closed longer than the UI facade allows. Main thread only.
/// </summary>
public abstract class AUILayer<TScreen> : Behaviour
    where TScreen : class, IUIScreenController
{
    private const int DefaultCheckInterval = 5;

    /// <summary>The registered screens by id; <see cref="Initialize"/> creates it anew.</summary>
    protected Dictionary<string, TScreen> registeredScreens = new(StringComparer.Ordinal);

    private readonly List<TScreen> _destroyScreenList = new();

    // The rectangles this layer fitted, with their placement from before the first fit, and the screen size fitted for.
    private readonly List<FittedRect> _fittedRects = new();
    private int _fittedScreenWidth;
    private int _fittedScreenHeight;
    private bool _fittedWide;

    /// <summary>Shows a registered screen without properties, as this layer's rules say.</summary>
    public abstract void ShowScreen(TScreen screen);

    /// <summary>Shows a registered screen with <paramref name="properties"/>, as this layer's rules say.</summary>
    public abstract void ShowScreen<TProps>(TScreen screen, TProps properties)
        where TProps : IScreenProperties;

    /// <summary>Hides a registered screen, animated, as this layer's rules say.</summary>
    public abstract void HideScreen(TScreen screen);

    /// <summary>Called once by the UI root before any registration; starts the unloading routine and fits the layer.</summary>
    public virtual void Initialize()
    {
        registeredScreens = new Dictionary<string, TScreen>(StringComparer.Ordinal);
        StartRoutine(DestroyClosedScreens());
        FitRect(Transform as RectTransform);
    }

    /// <summary>Refits the layer's rectangles when the screen has changed size since they were fitted.</summary>
    public override void OnUpdate()
    {
        if (_fittedRects.Count == 0 || (Application.ScreenWidth == _fittedScreenWidth && Application.ScreenHeight == _fittedScreenHeight))
        {
            return;
        }

        // A rectangle fitted for a wide screen gets its own placement back first, as narrower screens are not fitted.
        foreach (FittedRect fitted in _fittedRects)
        {
            if (fitted.Rect)
            {
                if (_fittedWide)
                {
                    fitted.Restore();
                }

                UIFrame.FitScreen(fitted.Rect);
            }
        }

        RecordFittedSize();
    }

    /// <summary>Fits a rectangle of this layer to the design area (a missing one is skipped) and keeps it fitted as the screen changes size.</summary>
    protected void FitRect(RectTransform? rect)
    {
        if (rect is not null && !_fittedRects.Exists(f => ReferenceEquals(f.Rect, rect)))
        {
            _fittedRects.Add(new FittedRect(rect));
        }

        UIFrame.FitScreen(rect);
        RecordFittedSize();
    }

    private void RecordFittedSize()
    {
        _fittedScreenWidth = Application.ScreenWidth;
        _fittedScreenHeight = Application.ScreenHeight;
        _fittedWide = UIFrame.IsScreenFitted;
    }

    /// <summary>Parents a newly registered screen; the UI root calls it after registration.</summary>
    public virtual void ReparentScreen(IUIScreenController controller, Transform screenTransform)
    {
        screenTransform.SetParent(Transform, false);
    }

    /// <summary>Hides every registered screen, hidden ones included.</summary>
    public virtual void HideAll(bool shouldAnimateWhenHiding = true)
    {
        // A hide may reach game code that registers or unregisters screens; walk a copy.
        var screens = new List<TScreen>(registeredScreens.Values);
        foreach (TScreen screen in screens)
        {
            screen.Hide(shouldAnimateWhenHiding);
        }
    }

    /// <summary>Registers the screen under <paramref name="screenId"/> and gives it that id; an id already registered logs an error and changes nothing.</summary>
    public void RegisterScreen(string screenId, TScreen controller)
    {
        if (registeredScreens.ContainsKey(screenId))
        {
            Log.Error("[AUILayerController] Screen controller already registered for id: " + screenId);
            return;
        }

        ProcessScreenRegister(screenId, controller);
    }

    /// <summary>Removes <paramref name="screenId"/> from the registry, leaving the screen as it is; an id not registered logs an error.</summary>
    public void UnregisterScreen(string screenId, TScreen controller)
    {
        if (!registeredScreens.ContainsKey(screenId))
        {
            Log.Error("[AUILayerController] Screen controller not registered for id: " + screenId);
            return;
        }

        ProcessScreenUnregister(screenId, controller);

        // Unregistered, the screen no longer tells the layer when its object goes; the layer still lets go of it then.
        WatchDestruction(controller);
    }

    /// <summary>Empties the registry without touching the screens or their listeners.</summary>
    public void UnregisterAllScreen()
    {
        registeredScreens.Clear();
    }

    /// <summary>Unregisters the id and destroys the screen's object.</summary>
    public void Destroy(string screenId, TScreen controller)
    {
        Log.Info("Destroy: " + screenId);
        UnregisterScreen(screenId, controller);
        WatchDestruction(controller);
        controller.Destroy();
    }

    /// <summary>Shows the screen registered under the id; an id not registered logs an error.</summary>
    public void ShowScreenById(string screenId)
    {
        if (!registeredScreens.TryGetValue(screenId, out TScreen? screen))
        {
            Log.Error("[AUILayerController] Screen ID " + screenId + " not registered to this layer!");
            return;
        }

        ShowScreen(screen);
    }

    /// <summary>Shows the screen registered under the id with <paramref name="properties"/>; an id not registered logs an error.</summary>
    public void ShowScreenById<TProps>(string screenId, TProps properties)
        where TProps : IScreenProperties
    {
        if (!registeredScreens.TryGetValue(screenId, out TScreen? screen))
        {
            Log.Error("[AUILayerController] Screen ID " + screenId + " not registered!");
            return;
        }

        ShowScreen(screen, properties);
    }

    /// <summary>Hides the screen registered under the id; an id not registered is ignored.</summary>
    public void HideScreenById(string screenId)
    {
        if (registeredScreens.TryGetValue(screenId, out TScreen? screen))
        {
            HideScreen(screen);
        }
    }

    /// <summary>Whether the id is registered with this layer.</summary>
    public bool IsScreenRegistered(string screenId) => registeredScreens.ContainsKey(screenId);

    /// <summary>Gives the screen its id, adds it to the registry and watches for its destruction; a derived layer adds its own listeners after.</summary>
    protected virtual void ProcessScreenRegister(string screenId, TScreen controller)
    {
        controller.ScreenId = screenId;
        registeredScreens.Add(screenId, controller);
        WatchDestruction(controller);
    }

    /// <summary>Stops watching the screen and removes the id from the registry; a derived layer removes its own listeners after.</summary>
    protected virtual void ProcessScreenUnregister(string screenId, TScreen controller)
    {
        controller.ScreenDestroyed -= OnScreenDestroyed;
        registeredScreens.Remove(screenId);
    }

    /// <summary>Runs when the object of a screen that this layer registered is destroyed, after its unregistration.</summary>
    protected virtual void ProcessScreenDestroyed(TScreen controller)
    {
    }

    // Once only, however often the screen is registered and unregistered.
    private void WatchDestruction(TScreen controller)
    {
        controller.ScreenDestroyed -= OnScreenDestroyed;
        controller.ScreenDestroyed += OnScreenDestroyed;
    }

    private void OnScreenDestroyed(IUIScreenController screen)
    {
        if (screen is not TScreen typed)
        {
            return;
        }

        // The id may already name a newer screen loaded after this one was unloaded; only this screen is unregistered.
        if (!string.IsNullOrEmpty(screen.ScreenId) && registeredScreens.TryGetValue(screen.ScreenId, out TScreen? held) && ReferenceEquals(held, typed))
        {
            UnregisterScreen(screen.ScreenId, typed);
        }

        ProcessScreenDestroyed(typed);
    }

    private IEnumerator DestroyClosedScreens()
    {
        yield return null;
        while (true)
        {
            UIController? facade = UIController.Instance;
            int interval = facade ? facade!.CheckPanelInterval : DefaultCheckInterval;
            yield return interval <= 0 ? null : new WaitSeconds(interval);

            // Without a facade there is no limit to read and no one to unload through; the check waits for one.
            facade = UIController.Instance;
            if (!facade)
            {
                continue;
            }

            long now = TimeUtils.NowEx;
            long closedLimit = facade!.ClosedPanelDestroyTime * 1000L;
            _destroyScreenList.Clear();
            foreach (TScreen screen in registeredScreens.Values)
            {
                if (!screen.IsVisible && screen.LastCloseTime + closedLimit < now)
                {
                    _destroyScreenList.Add(screen);
                }
            }

            foreach (TScreen screen in _destroyScreenList)
            {
                facade.DestroyScreen(screen);
            }

            // Held until the next check, the unloaded screens' trees could not be collected.
            _destroyScreenList.Clear();
        }
    }

    private readonly struct FittedRect
    {
        private readonly Vector2 _pivot;
        private readonly Vector2 _anchorMax;
        private readonly Vector2 _anchorMin;
        private readonly Vector2 _sizeDelta;
        private readonly Vector3 _localScale;

        public FittedRect(RectTransform rect)
        {
            Rect = rect;
            _pivot = rect.Pivot;
            _anchorMax = rect.AnchorMax;
            _anchorMin = rect.AnchorMin;
            _sizeDelta = rect.SizeDelta;
            _localScale = rect.LocalScale;
        }

        public RectTransform Rect { get; }

        public void Restore()
        {
            Rect.Pivot = _pivot;
            Rect.AnchorMax = _anchorMax;
            Rect.AnchorMin = _anchorMin;
            Rect.SizeDelta = _sizeDelta;
            Rect.LocalScale = _localScale;
        }
    }
}

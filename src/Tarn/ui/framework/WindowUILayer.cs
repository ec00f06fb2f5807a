/*
 * Routes window show and hide requests, deciding what is in front, what waits and what comes back.
 * Both ShowScreen overloads meet in ShowWindow, which either queues the entry or passes it to
 * DoShow. Closing the current window goes through HideScreen, which calls DoShow again for the
 * next queued entry or, failing that, the previous one in the history. Pop-ups and top windows
 * skip the history and CurrentWindow; their darkening is turned on in DoShow and checked again
 * when a hide animation ends. Initialize replaces the queue and history, so it belongs before the
 * first show.
 */
using System;
using System.Collections.Generic;
using Engine;
using Engine.UI;

namespace Prism.UIFramework;

/// <summary>
/// The window layer: pop-up and top sub-layers with darkening, and a current window, queue and history for windows
/// that are neither. Main thread only; the two requests may be subscribed from any thread.
/// </summary>
public class WindowUILayer : AUILayer<IWindowController>
{
    private const string HideIgnoredFormat = "[WindowUILayer] Hide requested on WindowId {0} but that's not the currently open one ({1})! Ignoring request.";

    // Names fixed by the system's contract; the template loader writes the serialized ones, so they are not readonly.
#pragma warning disable IDE0044, IDE1006
    [Serialized]
    private WindowParaLayer? priorityParaLayer = null;

    [Serialized]
    private WindowTopLayer? priorityTopLayer = null;

    private Queue<WindowHistoryEntry> windowQueue = new();
    /// <summary>
    /// Between calls, the top entry is that of CurrentWindow whenever one is set; the entries below
    /// it are the windows to return to.
    /// </summary>
    private Stack<WindowHistoryEntry> windowHistory = new();
    private HashSet<IUIScreenController> screensTransitioning = new();
#pragma warning restore IDE0044, IDE1006

    // The layer itself never asks for a block (no screen enters the transitioning set); the root still listens.
#pragma warning disable CS0067
    /// <summary>Request to stop input.</summary>
    public event Action? RequestScreenBlock;
#pragma warning restore CS0067

    /// <summary>Request to accept input again.</summary>
    public event Action? RequestScreenUnblock;

    /// <summary>The window in front among those that are neither pop-ups nor top windows.</summary>
    public IWindowController? CurrentWindow { get; private set; }

    /// <inheritdoc/>
    public override void ShowScreen(IWindowController screen) => ShowWindow(screen, null);

    /// <inheritdoc/>
    public override void ShowScreen<TProps>(IWindowController screen, TProps properties) => ShowWindow(screen, properties);

    /// <inheritdoc/>
    public override void HideScreen(IWindowController screen)
    {
        if (CurrentWindow is not null && ReferenceEquals(screen, CurrentWindow))
        {
            // The top entry is this window's own, pushed when it was shown; left there,
            // ShowPreviousInHistory would bring back the window just closed.
            windowHistory.TryPop(out _);
            screen.Hide(true);
            // Cleared before the next show, or DoShow would still take the closed window for the
            // current one and could hide it a second time.
            CurrentWindow = null;
            // Waiting windows go before earlier ones: with A below the closed B and a plain C
            // queued, C is shown now and A returns when C closes.
            if (windowQueue.Count > 0)
            {
                ShowNextInQueue();
            }
            else if (windowHistory.Count > 0)
            {
                ShowPreviousInHistory();
            }
        }
        else if (screen.IsPopup || screen.IsTop)
        {
            screen.Hide(true);
        }
        else
        {
            // A plain window that is not in front stays as it is, history entry included: with A
            // covered by B, hiding A only logs.
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, HideIgnoredFormat, screen.ScreenId, CurrentWindow is not null ? CurrentWindow.ScreenId : "current is null"));
        }
    }

    /// <inheritdoc/>
    public override void Initialize()
    {
        base.Initialize();
        windowQueue = new Queue<WindowHistoryEntry>();
        windowHistory = new Stack<WindowHistoryEntry>();
        screensTransitioning = new HashSet<IUIScreenController>();
        FitRect(priorityParaLayer ? priorityParaLayer!.Transform as RectTransform : null);
        FitRect(priorityTopLayer ? priorityTopLayer!.Transform as RectTransform : null);
    }

    /// <inheritdoc/>
    public override void ReparentScreen(IUIScreenController controller, Transform screenTransform)
    {
        if (controller is not IWindowController window)
        {
            Log.Error("[WindowUILayer] Screen " + screenTransform.SceneObject.Name + " is not a Window!");
            screenTransform.SetParent(Transform, false);
            return;
        }

        // Top wins when both flags are set. A window whose sub-layer is missing lands directly
        // under this layer; a top window does not fall back to the pop-up sub-layer.
        if (window.IsTop && priorityTopLayer)
        {
            priorityTopLayer!.AddScreen(screenTransform);
        }
        else if (!window.IsTop && window.IsPopup && priorityParaLayer)
        {
            priorityParaLayer!.AddScreen(screenTransform);
        }
        else
        {
            screenTransform.SetParent(Transform, false);
        }
    }

    /// <inheritdoc/>
    public override void HideAll(bool shouldAnimateWhenHiding = true)
    {
        base.HideAll(shouldAnimateWhenHiding);
        CurrentWindow = null;
        // A window still active while it animates out keeps its darkening on here;
        // OnOutAnimationFinished repeats the check when the animation ends.
        RefreshPara();
        RefreshTop();
        windowHistory.Clear();
    }

    /// <inheritdoc/>
    protected override void ProcessScreenRegister(string screenId, IWindowController controller)
    {
        base.ProcessScreenRegister(screenId, controller);
        controller.InTransitionFinished += OnInAnimationFinished;
        controller.OutTransitionFinished += OnOutAnimationFinished;
        controller.CloseRequest += OnCloseRequestedByWindow;
    }

    /// <inheritdoc/>
    protected override void ProcessScreenUnregister(string screenId, IWindowController controller)
    {
        base.ProcessScreenUnregister(screenId, controller);
        // Mirrors the subscriptions in ProcessScreenRegister one for one; a handler left behind
        // would let an unregistered window still drive this layer.
        controller.InTransitionFinished -= OnInAnimationFinished;
        controller.OutTransitionFinished -= OnOutAnimationFinished;
        controller.CloseRequest -= OnCloseRequestedByWindow;
    }

    /// <inheritdoc/>
    protected override void ProcessScreenDestroyed(IWindowController controller)
    {
        // A window destroyed while open or closing never ends its hide, so its darkening is refreshed here; the
        // sub-layers also let go of its object.
        SceneObject? screenObject = controller is Component component ? component.SceneObject : null;
        if (priorityParaLayer && priorityParaLayer!.RemoveScreen(screenObject))
        {
            priorityParaLayer.RefreshDarken();
        }

        if (priorityTopLayer && priorityTopLayer!.RemoveScreen(screenObject))
        {
            priorityTopLayer.RefreshDarken();
        }
    }

    internal int QueueCount => windowQueue.Count;

    /// <summary>
    /// Counts the current window's entry too, so a single open plain window gives 1.
    /// </summary>
    internal int HistoryCount => windowHistory.Count;

    private void ShowWindow(IWindowController screen, IScreenProperties? properties)
    {
        // Properties of another type become null here, so an immediate show runs without them.
        var windowProperties = properties as IWindowProperties;
        if (ShouldEnqueue(screen, windowProperties))
        {
            windowQueue.Enqueue(new WindowHistoryEntry(screen, (IWindowProperties?)properties));
            return;
        }

        DoShow(new WindowHistoryEntry(screen, windowProperties), fromHistory: false);
    }

    private bool ShouldEnqueue(IWindowController screen, IWindowProperties? properties)
    {
        // Even an Enqueue window is shown at once when nothing is in front and nothing waits.
        if (CurrentWindow is null && windowQueue.Count == 0)
        {
            return false;
        }

        // Passed properties decide only when they suppress the window's own flags: a request with
        // ForceForeground but no suppression still waits if the window itself is set to Enqueue.
        if (properties is not null && properties.SuppressPreformProperties)
        {
            return properties.WindowQueuePriority == WindowPriority.Enqueue;
        }

        return screen.WindowPriority == WindowPriority.Enqueue;
    }

    private void DoShow(WindowHistoryEntry entry, bool fromHistory)
    {
        IWindowController screen = entry.Screen;
        // Read once, so that the history push and the CurrentWindow assignment agree even if the
        // show changes the window's flags.
        bool plain = !screen.IsPopup && !screen.IsTop;
        // Showing the current window again hides it first, whatever its HideOnForegroundLost says.
        // A different current window is hidden only for a plain newcomer, so it stays visible
        // behind pop-ups and top windows.
        if (CurrentWindow is not null && ReferenceEquals(screen, CurrentWindow))
        {
            screen.Hide(true);
        }
        else if (CurrentWindow is not null && CurrentWindow.HideOnForegroundLost && plain)
        {
            CurrentWindow.Hide(true);
        }

        if (plain)
        {
            // The covered window keeps its entry below this one: after A then B the history holds
            // A, B, and closing B leaves A to return to.
            windowHistory.Push(entry);
        }

        // The darkening must come before the show: DarkenBG makes it the last sibling, so run
        // afterwards it would cover the new window.
        if (screen.IsTop)
        {
            if (priorityTopLayer)
            {
                priorityTopLayer!.DarkenBG();
            }
        }
        else if (screen.IsPopup && priorityParaLayer)
        {
            priorityParaLayer!.DarkenBG();
        }

        if (fromHistory)
        {
            entry.ShowByHistory();
        }
        else
        {
            entry.Show();
        }

        if (plain)
        {
            CurrentWindow = screen;
        }
    }

    private void ShowPreviousInHistory()
    {
        // Popped rather than peeked, because DoShow pushes a plain entry again; peeking would
        // leave it in the history twice.
        if (windowHistory.TryPop(out WindowHistoryEntry entry))
        {
            DoShow(entry, fromHistory: true);
        }
    }

    // A queued window was never shown, so it is shown rather than only brought to the front.
    private void ShowNextInQueue()
    {
        if (windowQueue.TryDequeue(out WindowHistoryEntry entry))
        {
            DoShow(entry, fromHistory: false);
        }
    }

    /// <summary>
    /// A window's own request follows the same rules as an outside hide, so one from a covered
    /// plain window is only logged.
    /// </summary>
    private void OnCloseRequestedByWindow(IUIScreenController screen)
    {
        if (screen is IWindowController window)
        {
            HideScreen(window);
        }
    }

    private void OnInAnimationFinished(IUIScreenController screen)
    {
        screensTransitioning.Remove(screen);
        UnblockWhenIdle();
    }

    private void OnOutAnimationFinished(IUIScreenController screen)
    {
        screensTransitioning.Remove(screen);
        if (screen is IWindowController window)
        {
            // HideScreen leaves the darkening alone and this event updates it, because
            // RefreshDarken goes by which windows are active and a closing one may still be so
            // until its animation ends.
            if (window.IsTop)
            {
                RefreshTop();
            }
            else if (window.IsPopup)
            {
                RefreshPara();
            }
        }

        UnblockWhenIdle();
    }

    /// <summary>
    /// Raised after each finished transition that leaves the set empty, so a listener must accept
    /// an unblock with no block before it.
    /// </summary>
    private void UnblockWhenIdle()
    {
        if (screensTransitioning.Count == 0)
        {
            RequestScreenUnblock?.Invoke();
        }
    }

    private void RefreshPara()
    {
        if (priorityParaLayer)
        {
            priorityParaLayer!.RefreshDarken();
        }
    }

    private void RefreshTop()
    {
        if (priorityTopLayer)
        {
            priorityTopLayer!.RefreshDarken();
        }
    }
}

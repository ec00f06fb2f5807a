using System.Collections.Generic;
using System.Threading.Tasks;
using Engine;
using Engine.UI;
using Prism.UIFramework;

namespace Tarn.UI;

/// <summary>
/// The UI facade for the game code: a navigation stack of full-screen panels, deferred windows and panels shown one
/// per close, generic operations by screen class name, and the settings of the automatic unloading. Main thread only.
/// </summary>
public class UIController : TarnSingleton<UIController>
{
    private const string CloseAllScreenText = "CloseAllScreen";

    /// <summary>The UI root.</summary>
    public UIFrame? uiFrame;

    // Names fixed by the system's contract; the template loader writes the serialized ones, so they are not readonly.
#pragma warning disable IDE0044, IDE1006
    [Serialized]
    private SceneObject? simpleLoadingUI = null;
#pragma warning restore IDE0044, IDE1006

    /// <summary>Show the next deferred screen after a window closes or a panel is hidden by type.</summary>
    public bool PopwindowFlag = true;

    private readonly Stack<UIData> _openScreenStack = new();

    /// <summary>Seconds between two checks of the layers' unloading; 0 or less checks every frame.</summary>
    public int CheckPanelInterval = 5;

    /// <summary>Seconds a screen must stay closed before it is unloaded.</summary>
    public int ClosedPanelDestroyTime = 30;

    private readonly Stack<UIData> _onstartwindows = new();
    private readonly Stack<UIData> _onstartpanels = new();

    /// <summary>The canvas on the facade's own scene object, or null when it has none.</summary>
    public Canvas? Canvas => SceneObject.Get<Canvas>();

    /// <summary>The loaded instance of the panel on top of the stack; null when there is none.</summary>
    public SceneObject? CurrentPanel =>
        _openScreenStack.TryPeek(out UIData? top) && uiFrame && uiFrame!.Preforms.TryGetValue(top.ScreenId, out SceneObject? instance) && instance ? instance : null;

    /// <summary>Whether the root's full-screen touch mask shows; false, and setting does nothing, without a root.</summary>
    public bool IsTouchMaskShow
    {
        get => uiFrame && uiFrame!.IsTouchMaskShow;
        set
        {
            if (uiFrame)
            {
                uiFrame!.IsTouchMaskShow = value;
            }
        }
    }

    internal Stack<UIData> OpenScreenStack => _openScreenStack;

    /// <inheritdoc/>
    public override void OnStart()
    {
        if (simpleLoadingUI)
        {
            simpleLoadingUI!.SetActive(false);
        }
    }

    /// <summary>Shows a panel on the navigation stack, hiding the one below; deferred when <paramref name="showImmediately"/> is false.</summary>
    public Task<bool> ShowPanel(string screenId, IScreenProperties? screenProperties = null, bool showImmediately = true)
    {
        if (!showImmediately)
        {
            _onstartpanels.Push(new UIData(screenId, screenProperties));
            return System.Threading.Tasks.Task.FromResult(true);
        }

        string? topId = _openScreenStack.TryPeek(out UIData? top) ? top.ScreenId : null;
        if (topId != screenId)
        {
            if (!string.IsNullOrEmpty(topId) && uiFrame)
            {
                uiFrame!.HidePanel(topId);
            }

            _openScreenStack.Push(new UIData(screenId, screenProperties));
        }

        return uiFrame ? uiFrame!.ShowScreen(screenId, screenProperties) : System.Threading.Tasks.Task.FromResult(true);
    }

    /// <summary><see cref="ShowPanel(string, IScreenProperties?, bool)"/> with the short name of <typeparamref name="T"/> as the screen id.</summary>
    public Task<bool> ShowPanel<T>(IScreenProperties? screenProperties = null, bool showImmediately = true) =>
        ShowPanel(typeof(T).Name, screenProperties, showImmediately);

    /// <summary>Pops panel T off the top of the stack, hides it and shows the panel below again unless told not to.</summary>
    public void HidePanel<T>(bool DoNotPop = false)
    {
        string name = typeof(T).Name;
        if (!_openScreenStack.TryPeek(out UIData? top) || top.ScreenId != name)
        {
            return;
        }

        _openScreenStack.Pop();
        if (_openScreenStack.Count == 0)
        {
            return;
        }

        if (uiFrame)
        {
            uiFrame!.HidePanel(name);
        }

        if (!DoNotPop && uiFrame)
        {
            UIData below = _openScreenStack.Peek();
            uiFrame!.ShowScreen(below.ScreenId, below.Properties);
        }

        if (PopwindowFlag)
        {
            OpenAllHideScreens();
        }
    }

    /// <summary>Pops the top panel and hides it; the one below is not shown again.</summary>
    public void HideTopestPanel()
    {
        if (_openScreenStack.TryPop(out UIData? top) && uiFrame)
        {
            uiFrame!.HidePanel(top.ScreenId);
        }
    }

    /// <summary>Id of the panel on top of the navigation stack; empty when the stack is empty.</summary>
    public string GetCurrentShowPanelName() => _openScreenStack.TryPeek(out UIData? top) ? top.ScreenId : string.Empty;

    /// <summary>Logs, as a warning, the ids on the navigation stack from the top down after "screenIdAll : ".</summary>
    public void PrintAllOpenScreenStack()
    {
        var text = new System.Text.StringBuilder("screenIdAll : ");
        foreach (UIData data in _openScreenStack)
        {
            text.Append(data.ScreenId).Append(" , ");
        }

        Log.Warning(text.ToString());
    }

    /// <summary>Shows window <typeparamref name="T"/> through the root, or defers it to a later close when <paramref name="openImmediately"/> is false.</summary>
    public Task<bool> OpenWindow<T>(IScreenProperties? screenProperties = null, bool openImmediately = true)
    {
        if (openImmediately)
        {
            return uiFrame ? uiFrame!.ShowScreen(typeof(T).Name, screenProperties) : System.Threading.Tasks.Task.FromResult(true);
        }

        _onstartwindows.Push(new UIData(typeof(T).Name, screenProperties));
        return System.Threading.Tasks.Task.FromResult(true);
    }

    /// <summary>Closes window <typeparamref name="T"/>; then shows one deferred screen when <see cref="PopwindowFlag"/> and <paramref name="callbackClose"/> are true.</summary>
    public void CloseWindow<T>(bool callbackClose = true)
    {
        if (uiFrame)
        {
            uiFrame!.CloseWindow(typeof(T).Name);
        }

        if (PopwindowFlag && callbackClose)
        {
            OpenAllHideScreens();
        }
    }

    /// <summary>Shows a screen by T's name without touching the navigation stack.</summary>
    public void ShowNavigation<T>(IScreenProperties? screenProperties = null)
    {
        if (uiFrame)
        {
            uiFrame!.ShowScreen(typeof(T).Name, screenProperties);
        }
    }

    /// <summary>Shows one deferred screen: the newest panel first, else the newest window.</summary>
    public void OpenAllHideScreens()
    {
        if (_onstartpanels.TryPop(out UIData? panel))
        {
            ShowPanel(panel.ScreenId, panel.Properties, true);
        }
        else if (_onstartwindows.TryPop(out UIData? window) && uiFrame)
        {
            uiFrame!.ShowScreen(window.ScreenId, window.Properties);
        }
    }

    /// <summary>Hides every window and panel; the stacks stay as they are.</summary>
    public void CloseAllPanelAndWindow()
    {
        Singleton<BuglyLogManager>.Instance.LogOther(CloseAllScreenText);
        Log.Info(CloseAllScreenText);
        if (uiFrame)
        {
            uiFrame!.HideAll(true);
        }
    }

    /// <summary>Unloads a screen through the root; the layers' unloading routine calls it.</summary>
    public void DestroyScreen(IUIScreenController screen)
    {
        if (uiFrame)
        {
            uiFrame!.DestroyScreen(screen);
        }
    }

    /// <summary>The root's UI camera; null without a root.</summary>
    public UICamera? GetCamera() => uiFrame ? uiFrame!.UICamera : null;

    /// <summary>A screen id and the properties it was asked to show with.</summary>
    public class UIData
    {
        /// <summary>Holds a screen id and its properties.</summary>
        public UIData(string screenId, IScreenProperties? properties)
        {
            ScreenId = screenId;
            Properties = properties;
        }

        /// <summary>Id of the screen, the short name of its class.</summary>
        public string ScreenId { get; set; }

        /// <summary>The properties to show the screen with; null for none.</summary>
        public IScreenProperties? Properties { get; set; }
    }
}

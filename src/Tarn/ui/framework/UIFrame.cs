using System;
using System.Collections.Generic;
using System.Threading.Tasks;
using Engine;
using Engine.UI;
using Platform.Assets;

namespace Prism.UIFramework;

/// <summary>
/// The UI root: finds and initialises its layers, routes screen ids to them, loads unknown screens from
/// "Panels/" + id on first use, keeps their instances and asset handles, and owns the touch mask. Survives scene
/// loads. Main thread only.
/// </summary>
public partial class UIFrame : Behaviour
{
    /// <summary>The location prefix of the screen templates loaded on demand: a screen's template lies at this + its id.</summary>
    public static readonly string PanelsPath = "Panels/";

    private const string TouchMaskName = "TouchMaskLayer";

    // Names fixed by the system's contract; the template loader writes the serialized ones, so they are not readonly.
#pragma warning disable IDE0044, IDE1006
    [Serialized]
    private bool initializeOnAwake = true;

    [Serialized]
    private SceneObject? touchMaskLayer = null;

    [Serialized]
    private PanelUILayer? panelLayer = null;

    [Serialized]
    private WindowUILayer? windowLayer = null;

    private Canvas? mainCanvas;
    private Raycaster? graphicRaycaster;
#pragma warning restore IDE0044, IDE1006

    /// <summary>Screen id -> instance of every screen loaded on demand.</summary>
    public Dictionary<string, SceneObject> Preforms = new(StringComparer.Ordinal);

    /// <summary>
    /// Holds the handle that each on-demand instance was created from, under the same id as in
    /// Preforms, so both entries have to be dropped together.
    /// </summary>
    private readonly Dictionary<string, AssetHandle> _handleDict = new(StringComparer.Ordinal);

    /// <summary>The root's canvas, taken from its object on first use.</summary>
    public Canvas? MainCanvas
    {
        get
        {
            // The lookup is repeated while it finds nothing, and again if the cached canvas has
            // been destroyed, because the engine's truth test fails for a destroyed object.
            if (!mainCanvas)
            {
                mainCanvas = SceneObject.Get<Canvas>();
            }

            return mainCanvas;
        }
    }

    /// <summary>The camera that the root's canvas draws with; none without a canvas.</summary>
    public UICamera? UICamera => MainCanvas ? MainCanvas!.WorldCamera : null;

    /// <summary>Whether the full-screen touch mask is shown; setting it shows or hides the mask when there is one.</summary>
    public bool IsTouchMaskShow
    {
        get => touchMaskLayer && touchMaskLayer!.ActiveSelf;
        set
        {
            if (touchMaskLayer)
            {
                touchMaskLayer!.SetActive(value);
            }
        }
    }

    internal PanelUILayer? PanelLayer => panelLayer;

    internal WindowUILayer? WindowLayer => windowLayer;

    /// <inheritdoc/>
    public override void OnCreated()
    {
        if (initializeOnAwake)
        {
            Initialize();
        }

        SceneObject.KeepAlive();
    }

    /// <summary>Finds the touch mask and the layers that the template leaves unset, initialises those layers and turns touches off and on at the window layer's requests; a missing part logs an error.</summary>
    public virtual void Initialize()
    {
        if (!touchMaskLayer)
        {
            touchMaskLayer = Transform.FindChild(TouchMaskName)?.SceneObject;
            if (!touchMaskLayer)
            {
                Log.Error("[UI Frame] UI Frame lacks TouchMask Layer!");
            }
        }

        if (!panelLayer)
        {
            panelLayer = SceneObject.GetInChildren<PanelUILayer>(true);
            if (!panelLayer)
            {
                Log.Error("[UI Frame] UI Frame lacks Panel Layer!");
            }
            else
            {
                panelLayer!.Initialize();
            }
        }

        if (!windowLayer)
        {
            windowLayer = SceneObject.GetInChildren<WindowUILayer>(true);
            if (!windowLayer)
            {
                Log.Error("[UI Frame] UI Frame lacks Window Layer!");
            }
            else
            {
                windowLayer!.Initialize();
                // Subscribed only in the branch that finds the layer: a second Initialize sees the
                // field set and so cannot attach the handlers twice.
                windowLayer.RequestScreenBlock += OnRequestScreenBlock;
                windowLayer.RequestScreenUnblock += OnRequestScreenUnblock;
            }
        }

        // Null without a canvas or a raycaster on the canvas object; block and unblock requests
        // then change nothing.
        graphicRaycaster = MainCanvas ? MainCanvas!.SceneObject.Get<Raycaster>() : null;
    }

    /// <summary>Shows a screen by id, loading it from "Panels/" + id when no layer knows the id. Always completes with true.</summary>
    public Task<bool> ShowScreen(string screenId, IScreenProperties? property = null)
    {
        Tarn.Singleton<Tarn.BuglyLogManager>.Instance.LogWindowOpen(screenId);
        if (!ShowRegistered(screenId, property))
        {
            LoadAndShow(screenId, property);
        }

        // The load has already run to its end at this point, and a failure shows only in the log,
        // not in the result.
        return Task.FromResult(true);
    }

    /// <summary>Registers the controller under its class name when needed, then shows it by that id.</summary>
    public Task<bool> ShowScreen(IUIScreenController controller, SceneObject instance, IScreenProperties? property = null)
    {
        // The runtime class name is the id, so two instances of one class share it. With a class
        // ShopWindow already registered, a second instance is not registered and the one already
        // registered is shown.
        string screenId = controller.GetType().Name;
        if (!IsScreenRegistered(screenId))
        {
            RegisterScreen(screenId, controller, instance.Transform);
        }

        return ShowScreen(screenId, property);
    }

    /// <summary>Hides the screen through the window layer when it knows the id, else through the panel layer; an id that neither knows is ignored.</summary>
    public void HideScreen(string screenId)
    {
        // Windows are asked before panels, as in ShowRegistered, so an id known to both layers
        // means the window in both directions. An id known to neither is ignored.
        if (windowLayer && windowLayer!.IsScreenRegistered(screenId))
        {
            CloseWindow(screenId);
        }
        else if (panelLayer && panelLayer!.IsScreenRegistered(screenId))
        {
            HidePanel(screenId);
        }
    }

    /// <summary>Shows the panel registered under the id, without properties; an id the panel layer does not know logs an error.</summary>
    public void ShowPanel(string screenId)
    {
        if (panelLayer)
        {
            panelLayer!.ShowScreenById(screenId);
        }
    }

    /// <summary>Shows the panel registered under the id with <paramref name="properties"/>; an id the panel layer does not know logs an error.</summary>
    public void ShowPanel<T>(string screenId, T properties)
        where T : IPanelProperties
    {
        if (panelLayer)
        {
            panelLayer!.ShowScreenById(screenId, properties);
        }
    }

    /// <summary>Shows the window registered under the id, without properties; an id the window layer does not know logs an error.</summary>
    public void OpenWindow(string screenId)
    {
        if (windowLayer)
        {
            windowLayer!.ShowScreenById(screenId);
        }
    }

    /// <summary>Shows the window registered under the id with <paramref name="properties"/>; an id the window layer does not know logs an error.</summary>
    public void OpenWindow<T>(string screenId, T properties)
        where T : IWindowProperties
    {
        if (windowLayer)
        {
            windowLayer!.ShowScreenById(screenId, properties);
        }
    }

    /// <summary>Hides the panel registered under the id; an id the panel layer does not know is ignored.</summary>
    public void HidePanel(string screenId)
    {
        if (panelLayer && panelLayer!.IsScreenRegistered(screenId))
        {
            panelLayer.HideScreenById(screenId);
        }
    }

    /// <summary>Hides the window registered under the id; an id the window layer does not know is ignored.</summary>
    public void CloseWindow(string screenId)
    {
        if (windowLayer && windowLayer!.IsScreenRegistered(screenId))
        {
            windowLayer.HideScreenById(screenId);
        }
    }

    /// <summary>Closes the window layer's current window, when there is one.</summary>
    public void CloseCurrentWindow()
    {
        // Pop-ups and top windows do not become CurrentWindow, so this call leaves them open.
        if (windowLayer && windowLayer!.CurrentWindow is { } current)
        {
            CloseWindow(current.ScreenId);
        }
    }

    /// <summary>Hides every registered window, then every registered panel, hidden ones included.</summary>
    public void HideAll(bool animate = true)
    {
        if (windowLayer)
        {
            windowLayer!.HideAll(animate);
        }

        if (panelLayer)
        {
            panelLayer!.HideAll(animate);
        }
    }

    /// <summary>Whether the panel registered under the id is visible; false for an id the panel layer does not know.</summary>
    public bool IsPanelOpen(string panelId) => panelLayer && panelLayer!.IsPanelVisible(panelId);

    /// <summary>Whether the window layer or the panel layer knows the id.</summary>
    public bool IsScreenRegistered(string screenId) =>
        (windowLayer && windowLayer!.IsScreenRegistered(screenId)) || (panelLayer && panelLayer!.IsScreenRegistered(screenId));

    /// <summary>Whether a layer knows the id, with the window or panel interface type as <paramref name="type"/> (the window layer is asked first).</summary>
    public bool IsScreenRegistered(string screenId, out Type? type)
    {
        if (windowLayer && windowLayer!.IsScreenRegistered(screenId))
        {
            type = typeof(IWindowController);
            return true;
        }

        if (panelLayer && panelLayer!.IsScreenRegistered(screenId))
        {
            type = typeof(IPanelController);
            return true;
        }

        type = null;
        return false;
    }

    /// <summary>Registers a window or panel with its layer, then lets the layer parent it when a transform is given.</summary>
    public void RegisterScreen(string screenId, IUIScreenController controller, Transform? screenTransform)
    {
        // A controller that is both kinds counts as a window, and with no window layer it is
        // dropped rather than tried as a panel.
        if (controller is IWindowController window)
        {
            if (windowLayer)
            {
                windowLayer!.RegisterScreen(screenId, window);
                // Reparenting is what sorts a window under the pop-up or top sub-layer, by its
                // flags at this moment; without a transform the object stays where it is.
                if (screenTransform)
                {
                    windowLayer.ReparentScreen(controller, screenTransform!);
                }
            }
        }
        else if (controller is IPanelController panel && panelLayer)
        {
            panelLayer!.RegisterScreen(screenId, panel);
            if (screenTransform)
            {
                panelLayer.ReparentScreen(controller, screenTransform!);
            }
        }
    }

    /// <summary>Registers the panel with the panel layer under the id, without parenting it.</summary>
    public void RegisterPanel<TPanel>(string screenId, TPanel controller)
        where TPanel : IPanelController
    {
        if (panelLayer)
        {
            panelLayer!.RegisterScreen(screenId, controller);
        }
    }

    /// <summary>Unregisters the panel's id from the panel layer, leaving the panel as it is.</summary>
    public void UnregisterPanel<TPanel>(string screenId, TPanel controller)
        where TPanel : IPanelController
    {
        if (panelLayer)
        {
            panelLayer!.UnregisterScreen(screenId, controller);
        }
    }

    /// <summary>Registers the window with the window layer under the id, without parenting it.</summary>
    public void RegisterWindow<TWindow>(string screenId, TWindow controller)
        where TWindow : IWindowController
    {
        if (windowLayer)
        {
            windowLayer!.RegisterScreen(screenId, controller);
        }
    }

    /// <summary>Unregisters the window's id from the window layer, leaving the window as it is.</summary>
    public void UnregisterWindow<TWindow>(string screenId, TWindow controller)
        where TWindow : IWindowController
    {
        if (windowLayer)
        {
            windowLayer!.UnregisterScreen(screenId, controller);
        }
    }

    /// <summary>Unregisters and destroys one screen and releases the asset handle it was loaded with, if any.</summary>
    public void DestroyScreen(IUIScreenController screen)
    {
        // Read up front because the maps are cleaned by this id after the layer has destroyed the
        // screen.
        string screenId = screen.ScreenId;
        if (screen is IWindowController window)
        {
            if (windowLayer)
            {
                windowLayer!.Destroy(screenId, window);
            }
        }
        else if (screen is IPanelController panel && panelLayer)
        {
            panelLayer!.Destroy(screenId, panel);
        }

        Preforms.Remove(screenId);
        // Destroying may already have raised ScreenDestroyed and run ForgetLoaded; the entry is
        // then gone, Remove returns false and the handle is not released again.
        if (_handleDict.Remove(screenId, out AssetHandle? handle))
        {
            handle.Release();
        }
    }

    /// <summary>Releases every asset handle held; the screens stay registered and in the scene.</summary>
    public void ReleaseAll()
    {
        foreach (AssetHandle handle in _handleDict.Values)
        {
            handle.Release();
        }

        _handleDict.Clear();
        // With both maps empty, a later ScreenDestroyed finds no entry in ForgetLoaded and
        // releases nothing.
        Preforms.Clear();
    }

    private bool ShowRegistered(string screenId, IScreenProperties? property)
    {
        if (windowLayer && windowLayer!.IsScreenRegistered(screenId))
        {
            // Properties of the wrong kind become null here, and the window is shown as if none
            // were given.
            OpenWindow<IWindowProperties>(screenId, (property as IWindowProperties)!);
            return true;
        }

        if (panelLayer && panelLayer!.IsScreenRegistered(screenId))
        {
            ShowPanel<IPanelProperties>(screenId, (property as IPanelProperties)!);
            return true;
        }

        return false;
    }

    private void LoadAndShow(string screenId, IScreenProperties? property)
    {
        string location = PanelsPath + screenId + AssetSystem.TemplateExtension;
        if (Preforms.TryGetValue(screenId, out SceneObject? loaded) && !loaded)
        {
            // Destroyed without a word to the root (an object without a screen controller): it is loaded anew.
            ForgetLoaded(screenId, loaded);
        }

        if (Preforms.ContainsKey(screenId) || _handleDict.ContainsKey(screenId))
        {
            // Loading again would orphan the instance and the handle that the maps already hold for this id.
            Log.Error("[UI Frame] Screen " + screenId + " is loaded but registered with no layer; not loading " + location + " again.");
            return;
        }

        AssetSystem? assets = AssetSystem.Current;
        if (assets is null)
        {
            Log.Error("[UI Frame] No asset system to load " + location);
            return;
        }

        AssetHandle handle = assets.LoadAsset<SceneObject>(location);
        // Only a load that is complete on return is used; one still pending counts as failed, and
        // its handle is released below.
        SceneObject? instance = handle.IsDone ? handle.InstantiateSync() : null;
        if (instance is null)
        {
            Log.Error("[UI Frame] Screen template " + location + " could not be loaded.");
            handle.Release();
            return;
        }

        // Recorded before the controller is looked for, so that the handle of an instance without
        // one can still be released by ReleaseAll and the template is not loaded twice.
        Preforms.Add(screenId, instance);
        _handleDict.Add(screenId, handle);
        IUIScreenController? controller = instance.Get<IUIScreenController>();
        if (controller is null)
        {
            // Such an instance stays in the scene but no layer can show or hide it; a further
            // request for its id, while it lives, ends at the error above.
            return;
        }

        // A screen's Destroy is public: when its object goes, the root lets go of it and of its template.
        controller.ScreenDestroyed += _ => ForgetLoaded(screenId, instance);
        // Registration must precede the show, which finds the screen only through a layer. If no
        // layer accepted it, ShowRegistered returns false and the instance merely stays loaded.
        RegisterScreen(screenId, controller, instance.Transform);
        ShowRegistered(screenId, property);
    }

    // Drops the instance loaded under the id and releases its handle, unless the id already holds a newer instance.
    private void ForgetLoaded(string screenId, SceneObject instance)
    {
        // Compared by reference, which still works once the object is destroyed. If an id was
        // loaded as A, released and loaded again as B, the late event from A finds B here and
        // leaves its handle alone.
        if (!Preforms.TryGetValue(screenId, out SceneObject? held) || !ReferenceEquals(held, instance))
        {
            return;
        }

        Preforms.Remove(screenId);
        if (_handleDict.Remove(screenId, out AssetHandle? handle))
        {
            handle.Release();
        }
    }

    private void OnRequestScreenBlock()
    {
        if (graphicRaycaster)
        {
            graphicRaycaster!.Enabled = false;
        }
    }

    private void OnRequestScreenUnblock()
    {
        if (graphicRaycaster)
        {
            graphicRaycaster!.Enabled = true;
        }
    }
}

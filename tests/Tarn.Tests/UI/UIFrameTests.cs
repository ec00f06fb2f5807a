/*
 * Checks how the UI frame finds its layers, loads screens on demand, places them, and forgets them
 * again. Showing an unknown id loads the template Panels/<id>.prefab, records the instance in
 * Preforms and its asset handle in a private dictionary, and registers it with a window or panel
 * layer if it has a controller. These three records can fall out of step, for instance when a
 * screen is destroyed directly or handles are released early, and many tests here create such a
 * case and check what the next call does. The last test covers roots built from a UISettings
 * asset.
 */
using System.Collections.Generic;
using System.Reflection;
using Engine;
using Engine.UI;
using Platform.Assets;
using Prism.UIFramework;
using Xunit;

namespace Tarn.Tests.UI;

public sealed class UIFrameTests : UIFixture
{
    [Fact]
    public void Initialisation_FindsTheLayersAndTheTouchMask_AndKeepsTheRootAlive()
    {
        Assert.NotNull(WindowLayer);
        Assert.NotNull(PanelLayer);
        Assert.True(Frame.SceneObject.IsKeptAlive);
        Assert.False(Frame.IsTouchMaskShow);
        // Set through the frame, the flag must show up both in the mask object's active state and
        // in the facade, which reports the same state.
        Frame.IsTouchMaskShow = true;
        Assert.True(Frame.Transform.FindChild("TouchMaskLayer")!.SceneObject.ActiveSelf);
        Assert.True(Facade.IsTouchMaskShow);
        Assert.Equal(0, Logs.Count(LogType.Error, "[UI Frame]"));
    }

    [Fact]
    public void RootWithoutParts_SaysWhatItLacks_AndGoesOn()
    {
        var bare = new SceneObject("BareRoot");
        // Each missing part is logged when the component is added, and nothing is thrown. The
        // calls below must then cope with having no layers at all.
        UIFrame frame = bare.Add<UIFrame>();

        Assert.Equal(1, Logs.Count(LogType.Error, "[UI Frame] UI Frame lacks TouchMask Layer!"));
        Assert.Equal(1, Logs.Count(LogType.Error, "[UI Frame] UI Frame lacks Panel Layer!"));
        Assert.Equal(1, Logs.Count(LogType.Error, "[UI Frame] UI Frame lacks Window Layer!"));
        frame.HideAll();
        frame.HideScreen("x");
        Assert.False(frame.IsScreenRegistered("x"));
    }

    [Fact]
    public void UnknownId_IsLoadedFromPanels_RegisteredAndShown_ThenUnloadedWithItsHandleReleased()
    {
        WriteContent("Panels/LoadedPanel.prefab", ScreenTemplate("LoadedPanel", typeof(LoadedPanel).FullName!));

        bool result = ResultOf(Frame.ShowScreen("LoadedPanel"));

        Assert.True(result);
        SceneObject instance = Frame.Preforms["LoadedPanel"];
        LoadedPanel panel = instance.Get<LoadedPanel>()!;
        Assert.True(panel.IsVisible);
        Assert.Same(PanelLayer.Transform, instance.Transform.Parent);
        Assert.True(Frame.IsPanelOpen("LoadedPanel"));
        // Taken before the screen is destroyed, because its dictionary entry goes with it and the
        // released state could no longer be read.
        AssetHandle handle = HandleOf("LoadedPanel");

        // A second show of a loaded id reuses the instance and does not load the template again.
        Frame.ShowScreen("LoadedPanel");
        Assert.Same(instance, Frame.Preforms["LoadedPanel"]);

        Frame.DestroyScreen(panel);
        World.Tick();

        Assert.True(handle.IsReleased);
        Assert.False(Frame.Preforms.ContainsKey("LoadedPanel"));
        Assert.False(Frame.IsScreenRegistered("LoadedPanel"));
        Assert.False(instance);
        Assert.Equal(1, Logs.Count(LogType.Log, "Destroy: LoadedPanel"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LoadedScreenDestroyedDirectly_IsForgottenAndReleased_AndLoadsAgainOnTheNextShow(bool shown)
    {
        WriteContent("Panels/LoadedPanel.prefab", ScreenTemplate("LoadedPanel", typeof(LoadedPanel).FullName!));
        Facade.ShowPanel("LoadedPanel");
        LoadedPanel first = Frame.Preforms["LoadedPanel"].Get<LoadedPanel>()!;
        AssetHandle handle = HandleOf("LoadedPanel");
        if (!shown)
        {
            Frame.HidePanel("LoadedPanel");
        }

        // Bypasses Frame.DestroyScreen, so the frame has to learn of the loss from the screen
        // itself. Visible and hidden screens must both be cleaned up, including the facade's
        // current panel.
        first.Destroy();
        World.Tick();

        Assert.True(handle.IsReleased);
        Assert.False(Frame.Preforms.ContainsKey("LoadedPanel"));
        Assert.Null(Facade.CurrentPanel);
        Facade.ShowPanel("LoadedPanel");
        LoadedPanel second = Frame.Preforms["LoadedPanel"].Get<LoadedPanel>()!;
        // The next show must load a new instance with a handle of its own, since the old object is
        // dead and its handle released.
        Assert.NotSame(first, second);
        Assert.True(second.IsVisible);
        Assert.Same(second.SceneObject, Facade.CurrentPanel);
        Assert.False(HandleOf("LoadedPanel").IsReleased);
    }

    [Fact]
    public void LoadedObjectWithoutControllerDestroyed_LoadsAgainOnTheNextShow()
    {
        WriteContent("Panels/Plain.prefab", ScreenTemplate("Plain", "Engine.UI.CanvasGroup", active: true));
        Frame.ShowScreen("Plain");
        SceneObject first = Frame.Preforms["Plain"];
        AssetHandle handle = HandleOf("Plain");

        // With no controller, no layer holds this object; only Preforms and the handle dictionary
        // know of it. The old handle's release is checked after the second show, so the test does
        // not fix whether it happens earlier.
        EngineObject.Destroy(first);
        World.Tick();
        Frame.ShowScreen("Plain");

        Assert.True(handle.IsReleased);
        // The conversion to bool is false for a destroyed object, so this checks for a live
        // instance and not just for an entry.
        Assert.True(Frame.Preforms["Plain"]);
        Assert.NotSame(first, Frame.Preforms["Plain"]);
        Assert.Equal(0, Logs.Count(LogType.Error, "[UI Frame]"));
    }

    [Fact]
    public void ScreenTemplate_SetsPropertiesAndParts_ThatDecideItsPlace()
    {
        // The two dollar signs make doubled braces the interpolation holes, so single JSON braces
        // stay literal. Closing braces need the spaces between them, since two in a row would not
        // compile. The refs point to ids in the same template: 3 is the child named Frame, 4 the
        // fade.
        WriteContent("Panels/TopShop.prefab", $$"""
        {
          "format": "tarn-objects", "version": 1, "kind": "template",
          "roots": [{
            "id": 1, "name": "TopShop", "active": false, "transform": { "type": "Engine.UI.RectTransform" },
            "components": [ { "id": 2, "type": "{{typeof(TestWindow).FullName}}", "fields": {
              "properties": { "isTop": true, "hideOnForegroundLost": false, "ShowMoveTime": 0.5 },
              "MoveTrans": { "ref": 3 }, "animOut": { "ref": 4 } } },
              { "id": 4, "type": "Prism.UIFramework.SimpleFadeTransition", "fields": { "fadeDuration": 0.2 } } ],
            "children": [ { "id": 3, "name": "Frame", "transform": { "type": "Engine.UI.RectTransform" } } ]
          }]
        }
        """);

        Frame.ShowScreen("TopShop");

        TestWindow window = Frame.Preforms["TopShop"].Get<TestWindow>()!;
        // The isTop value read from the template decides the layer, and with it which darkening
        // object is switched on.
        Assert.Equal("TopLayer", window.Transform.Parent!.SceneObject.Name);
        Assert.True(window.IsTop);
        Assert.Equal(0.5f, window.HeldProperties!.ShowMoveTime);
        Assert.Equal("Frame", window.MoveTrans!.SceneObject.Name);
        Assert.True(window.IsVisible);
        Assert.True(TopDarken.ActiveSelf);
        Frame.CloseWindow("TopShop");
        // The closing fade lasts 0.2 s, so 0.3 s is enough for the window to be hidden and the
        // darkening switched off.
        Run(0.3);
        Assert.False(window.IsVisible);
        Assert.False(TopDarken.ActiveSelf);
    }

    [Fact]
    public void TemplateWithoutController_ReportsTrue_AndStaysUnregisteredInPreforms()
    {
        WriteContent("Panels/Plain.prefab", ScreenTemplate("Plain", "Engine.UI.CanvasGroup", active: true));

        Assert.True(ResultOf(Frame.ShowScreen("Plain")));

        Assert.True(Frame.Preforms.ContainsKey("Plain"));
        Assert.False(Frame.IsScreenRegistered("Plain"));
        // Layers adopt screens only through their controller, so this object stays at the top of
        // the scene with no parent.
        Assert.Null(Frame.Preforms["Plain"].Transform.Parent);
    }

    [Fact]
    public void MissingTemplate_IsLoggedWithItsLocation_AndReportsTrue()
    {
        // The result is true here as well, so true does not mean that a screen appeared; the log
        // entry and the empty Preforms do tell.
        Assert.True(ResultOf(Frame.ShowScreen("Nowhere")));

        Assert.Equal(1, Logs.Count(LogType.Error, "[UI Frame] Screen template Panels/Nowhere.prefab could not be loaded."));
        Assert.Empty(Frame.Preforms);
    }

    [Fact]
    public void LoadedScreenThatLostItsRegistration_IsNotLoadedASecondTime()
    {
        WriteContent("Panels/LoadedPanel.prefab", ScreenTemplate("LoadedPanel", typeof(LoadedPanel).FullName!));
        Frame.ShowScreen("LoadedPanel");
        SceneObject first = Frame.Preforms["LoadedPanel"];
        // Takes the screen out of its layer behind the frame's back, while Preforms still holds
        // the instance.
        PanelLayer.UnregisterScreen("LoadedPanel", first.Get<LoadedPanel>()!);

        Assert.True(ResultOf(Frame.ShowScreen("LoadedPanel")));

        Assert.Same(first, Frame.Preforms["LoadedPanel"]);
        // Together these two checks rule out a duplicate, both beneath the frame and left over at
        // the top of the scene.
        Assert.Single(Frame.SceneObject.GetAllInChildren<LoadedPanel>(true));
        Assert.DoesNotContain(World.Roots, r => r.Name == "LoadedPanel");
        Assert.Equal(1, Logs.Count(LogType.Error, "[UI Frame] Screen LoadedPanel is loaded but registered with no layer"));
    }

    [Fact]
    public void ShowByController_RegistersUnderTheClassName()
    {
        TestWindow window = MakeScreen<TestWindow>("AnyName");

        Frame.ShowScreen(window, window.SceneObject, new WindowProperties());

        // The id comes from the controller's type, not from the object's name, so two screens of
        // one class would share an id.
        Assert.Equal("TestWindow", window.ScreenId);
        Assert.True(window.IsVisible);
        Assert.Equal("ParaLayer", window.Transform.Parent!.SceneObject.Name);
    }

    [Fact]
    public void PropertiesOfTheOtherKind_ArriveAsNone()
    {
        TestPanel panel = Register("P", MakeScreen<TestPanel>("P"));
        var held = new PanelProperties { Sibling = PanelSibling.First };
        panel.HeldProperties = held;

        // A panel cannot use window properties. They count as none given, so the panel still shows
        // and keeps those it already held.
        Frame.ShowScreen("P", new WindowProperties());

        Assert.True(panel.IsVisible);
        Assert.Same(held, panel.HeldProperties);
    }

    [Fact]
    public void WindowsOnTheAbstractBase_NeverBecomeCurrent_SoCloseCurrentWindowDoesNothing()
    {
        TestWindow window = Register("W", MakeScreen<TestWindow>("W"));
        Frame.OpenWindow("W", new WindowProperties());

        // Neither call has a target: no window is current and the id is unknown. Both must pass
        // quietly and leave W open, which can still be hidden by its id.
        Frame.CloseCurrentWindow();
        Frame.HideScreen("Unknown");

        Assert.Null(WindowLayer.CurrentWindow);
        Assert.True(window.IsVisible);
        Frame.HideScreen("W");
        Assert.False(window.IsVisible);
    }

    [Fact]
    public void ReleaseAll_ReleasesHandlesAndKeepsScreensRegistered()
    {
        WriteContent("Panels/LoadedPanel.prefab", ScreenTemplate("LoadedPanel", typeof(LoadedPanel).FullName!));
        Frame.ShowScreen("LoadedPanel");
        AssetHandle handle = HandleOf("LoadedPanel");

        Frame.ReleaseAll();

        // Releasing empties the frame's own records but leaves the layers alone, so the screen
        // stays registered although Preforms no longer lists it.
        Assert.True(handle.IsReleased);
        Assert.Empty(Frame.Preforms);
        Assert.True(Frame.IsScreenRegistered("LoadedPanel"));
    }

    [Fact]
    public void Settings_BuildARootAndRegisterScreensUnderTheirTemplateNames()
    {
        WriteContent("Preforms/UIFrame.prefab", RootTemplate);
        // Shop is active in its template, so the later check for an inactive object shows that
        // registering switches it off. Bare has no controller and must be skipped with a log
        // entry.
        WriteContent("Panels/Shop.prefab", ScreenTemplate("Shop", typeof(TestWindow).FullName!, active: true));
        WriteContent("Panels/Bare.prefab", ScreenTemplate("Bare", "Engine.UI.CanvasGroup"));
        WriteContent("UISettings.asset", """
        {
          "format": "tarn-objects", "version": 1, "kind": "asset",
          "asset": { "type": "Prism.UIFramework.UISettings", "fields": {
            "templateUIPreform": { "asset": "Preforms/UIFrame.prefab" },
            "screensToRegister": [ { "asset": "Panels/Shop.prefab" }, { "asset": "Panels/Bare.prefab" } ] } }
        }
        """);
        AssetHandle settingsHandle = AssetSystem.Current!.LoadAsset<UISettings>("UISettings.asset");
        UISettings settings = settingsHandle.GetAsset<UISettings>()!;

        UIFrame root = settings.CreateUIInstance();

        Assert.True(root.IsScreenRegistered("Shop"));
        SceneObject shop = root.WindowLayer!.Transform.Find("ParaLayer/Shop")!.SceneObject;
        Assert.False(shop.ActiveSelf);
        Assert.Equal(1, Logs.Count(LogType.Error, "[UIConfig] Screen doesn't contain a ScreenController! Skipping Bare"));
        // Preforms lists what the frame loaded by itself; screens built from the settings are
        // registered without an entry there.
        Assert.Empty(root.Preforms);
        // Passing false builds the root alone and registers none of the listed screens.
        Assert.False(settings.CreateUIInstance(false).IsScreenRegistered("Shop"));

        // Validation drops Bare from the list, logging one general message and one that names the
        // removed template.
        settings.OnValidate();
        Assert.Equal(1, Logs.Count(LogType.Error, "[UISettings] Some SceneObjects that were added to the Screen Preform List didn't have ScreenControllers attached to them! Removing."));
        Assert.Equal(1, Logs.Count(LogType.Error, "[UISettings] Removed Bare from UISettings as it has no Screen Controller attached!"));
    }

    /// <summary>
    /// Looks up the handle by reflection, so the field's name must match the frame's code. It
    /// throws if the id has no entry, so call it after loading and before any release.
    /// </summary>
    private AssetHandle HandleOf(string screenId)
    {
        FieldInfo field = typeof(UIFrame).GetField("_handleDict", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        return ((Dictionary<string, AssetHandle>)field.GetValue(Frame)!)[screenId];
    }
}

/*
 * Sets up and tears down the UI environment that the screen tests share. The constructor prepares
 * static state, a content folder and the asset system, then instantiates the root template and
 * connects a facade to it; that order matters, since later steps use the earlier ones. Tests add
 * screens either by MakeScreen and Register, or by writing a ScreenTemplate with WriteContent and
 * letting the frame load it on demand. Dispose undoes the static parts so that the next test
 * starts afresh.
 */
using System;
using System.IO;
using Engine;
using Engine.UI;
using Platform.Assets;
using Prism.UIFramework;
using Tarn.UI;

namespace Tarn.Tests.UI;

// A UI root built from a template (canvas, touch mask, panel layer with a Prioritary parent, window layer with pop-up
// and top sub-layers and their darkening), the facade beside it, and a content folder for screens loaded on demand.
public abstract class UIFixture : UITestBase
{
    /// <summary>
    /// The numbers after "ref" point to ids in this template, some to objects (23, 34, 37) and some
    /// to components (33, 36), so both ends must change together. Object names matter as well:
    /// ParaDarken, TopDarken and several tests find objects by path.
    /// </summary>
    public const string RootTemplate = """
    {
      "format": "tarn-objects", "version": 1, "kind": "template",
      "roots": [{
        "id": 1, "name": "UIFrame", "transform": { "type": "Engine.UI.RectTransform" },
        "components": [
          { "id": 2, "type": "Engine.UI.Canvas" },
          { "id": 3, "type": "Engine.UI.Raycaster" },
          { "id": 4, "type": "Prism.UIFramework.UIFrame" }
        ],
        "children": [
          { "id": 10, "name": "TouchMaskLayer", "active": false, "transform": { "type": "Engine.UI.RectTransform" } },
          {
            "id": 20, "name": "PanelLayer", "transform": { "type": "Engine.UI.RectTransform" },
            "components": [
              { "id": 21, "type": "Engine.UI.Image", "fields": { "Color": [0, 0, 0, 0] } },
              { "id": 22, "type": "Prism.UIFramework.PanelUILayer",
                "fields": { "priorityLayers": { "paraLayers": [ { "priority": "Prioritary", "targetParent": { "ref": 23 } } ] } } }
            ],
            "children": [ { "id": 23, "name": "PrioritaryLayer", "transform": { "type": "Engine.UI.RectTransform" } } ]
          },
          {
            "id": 30, "name": "WindowLayer", "transform": { "type": "Engine.UI.RectTransform" },
            "components": [
              { "id": 31, "type": "Prism.UIFramework.WindowUILayer",
                "fields": { "priorityParaLayer": { "ref": 33 }, "priorityTopLayer": { "ref": 36 } } }
            ],
            "children": [
              {
                "id": 32, "name": "ParaLayer", "transform": { "type": "Engine.UI.RectTransform" },
                "components": [ { "id": 33, "type": "Prism.UIFramework.WindowParaLayer", "fields": { "darkenBgObject": { "ref": 34 } } } ],
                "children": [ { "id": 34, "name": "ParaDarken", "active": false } ]
              },
              {
                "id": 35, "name": "TopLayer", "transform": { "type": "Engine.UI.RectTransform" },
                "components": [ { "id": 36, "type": "Prism.UIFramework.WindowTopLayer", "fields": { "darkenBgObject": { "ref": 37 } } } ],
                "children": [ { "id": 37, "name": "TopDarken", "active": false } ]
              }
            ]
          }
        ]
      }]
    }
    """;

    protected UIFixture(int screenWidth = 720, int screenHeight = 1280)
    {
        // The fit data is static and could come from an earlier test with another screen size, so
        // it is cleared before the new size is set and the frame is created.
        UIFrame.ResetFitData();
        Application.SetScreenSize(screenWidth, screenHeight);
        ContentDir = Path.Combine(TempDir, "content");
        // Locations are resolved below this root folder, so it has to exist even for tests that
        // write no content.
        Directory.CreateDirectory(Path.Combine(ContentDir, AssetSystemOptions.DefaultLocationRoot));
        AssetSystem.Initialize(new AssetSystemOptions { Mode = AssetMode.Simulated, ContentSourcePath = ContentDir });
        Frame = ObjectTemplate.Parse(RootTemplate, "Preforms/Launch/UIFrame.prefab", null).Instantiate().Get<UIFrame>()!;
        Facade = new SceneObject("UIController").Add<UIController>();
        // Connects the facade to this frame by hand, because the two are created separately.
        Facade.uiFrame = Frame;
        WindowLayer = Frame.WindowLayer!;
        PanelLayer = Frame.PanelLayer!;
    }

    protected string ContentDir { get; }

    protected UIFrame Frame { get; }

    protected UIController Facade { get; }

    protected WindowUILayer WindowLayer { get; }

    protected PanelUILayer PanelLayer { get; }

    /// <summary>
    /// Searched by path on each access, so it depends on the names in the template and not on a
    /// stored reference.
    /// </summary>
    protected SceneObject ParaDarken => WindowLayer.Transform.Find("ParaLayer/ParaDarken")!.SceneObject;

    protected SceneObject TopDarken => WindowLayer.Transform.Find("TopLayer/TopDarken")!.SceneObject;

    /// <summary>A screen object with a rectangle transform, optionally with a moving panel and a dark background image.</summary>
    protected static T MakeScreen<T>(string name, bool withPopupParts = false, bool active = false)
        where T : Component
    {
        var root = new SceneObject(name);
        root.Add<RectTransform>();
        T screen = root.Add<T>();
        if (withPopupParts)
        {
            var black = new SceneObject("Black");
            black.Add<RectTransform>();
            black.Add<Image>().Color = new Color(0f, 0f, 0f, 0.8f);
            black.Transform.SetParent(root.Transform, false);
            var move = new SceneObject("Move");
            move.Add<RectTransform>();
            move.Transform.SetParent(root.Transform, false);
            // Only TestWindow, TestPanel and classes derived from them receive the references;
            // another screen type gets the two child objects but no link to them.
            switch (screen)
            {
                case TestWindow window:
                    window.MoveTrans = move.Transform;
                    window.BlackTrans = black.Transform;
                    break;
                case TestPanel panel:
                    panel.MoveTrans = move.Transform;
                    panel.BlackTrans = black.Transform;
                    break;
            }
        }

        // Set last, after the components and children are in place. Screens start hidden unless a
        // test asks otherwise.
        root.SetActive(active);
        return screen;
    }

    /// <summary>Registers a screen with the root under an id, as the game or the settings would.</summary>
    protected T Register<T>(string id, T screen)
        where T : Component, IUIScreenController
    {
        // The screen's own transform is passed along, so the frame can place the object under the
        // matching layer.
        Frame.RegisterScreen(id, screen, screen.Transform);
        return screen;
    }

    /// <summary>The value of a task that must already have completed.</summary>
    protected static bool ResultOf(System.Threading.Tasks.Task<bool> task)
    {
        // Checked first because Result would block the test thread on a task that is still waiting
        // for frames.
        Xunit.Assert.True(task.IsCompletedSuccessfully);
        return task.Result;
    }

    protected void WriteContent(string location, string text)
    {
        // The location is relative to the root folder and may contain subfolders, such as
        // "Panels/LoadedPanel.prefab"; missing ones are created and an existing file is
        // overwritten. Write the file before the screen is first shown.
        string path = Path.Combine(ContentDir, AssetSystemOptions.DefaultLocationRoot, location);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// With two dollar signs, only double braces insert values and single ones stay as JSON. The
    /// name and type go in unescaped, so they must not contain quotes or backslashes. The type is a
    /// full name with namespace, as typeof(T).FullName gives it.
    /// </summary>
    public static string ScreenTemplate(string name, string componentType, bool active = false) => $$"""
    {
      "format": "tarn-objects", "version": 1, "kind": "template",
      "roots": [{ "id": 1, "name": "{{name}}", "active": {{(active ? "true" : "false")}}, "transform": { "type": "Engine.UI.RectTransform" },
                  "components": [ { "id": 2, "type": "{{componentType}}" } ] }]
    }
    """;

    public override void Dispose()
    {
        // The asset system goes first, while the content folder below TempDir is still the base
        // class's to manage. The null check covers a test that has already disposed it.
        AssetSystem.Current?.Dispose();
        UIFrame.ResetFitData();
        base.Dispose();
    }
}

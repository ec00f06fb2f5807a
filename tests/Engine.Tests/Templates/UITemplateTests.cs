/*
 * Builds a UI screen in code, writes it as a template, parses that text back and instantiates it,
 * to show that rectangles, assets and links between components survive. One asset resolver serves
 * both writing and parsing, so an asset named in the text comes back as the same object. The
 * parsed tree is checked by writing it again and comparing the text, the instantiated copy by its
 * values and links. Child builds the objects below the root.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Xunit;

namespace Engine.Tests.Templates;

public sealed class UITemplateTests : EngineTestBase
{
    [Fact]
    public void A_screen_of_ui_components_round_trips_with_its_rectangles_and_links()
    {
        var assets = new TableAssetResolver();
        var sprite = new Sprite("frame", TestAssets.Texture("ui", 32, 32));
        var font = new Font("english", [0, 1, 0, 0]);
        assets.Add("Sprites/frame.png", sprite);
        assets.Add("Fonts/English.ttf", font);

        var root = new SceneObject("Screen");
        RectTransform rect = root.Add<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        root.Add<Canvas>().SortingOrder = 3;
        root.Add<CanvasScaler>().MatchWidthOrHeight = 1f;
        root.Add<Raycaster>();

        SceneObject background = Child(root, "Background", new Vector2(720, 1280));
        Image image = background.Add<Image>();
        image.Sprite = sprite;
        image.Color = new Color(1f, 1f, 1f, 0.5f);

        SceneObject title = Child(root, "Title", new Vector2(400, 60));
        Label label = title.Add<Label>();
        label.Text = "开始游戏";
        label.Font = font;
        label.Alignment = TextAnchor.MiddleCenter;

        SceneObject bar = Child(root, "Bar", new Vector2(300, 20));
        SceneObject fill = Child(bar, "Fill", new Vector2(150, 20));
        Slider slider = bar.Add<Slider>();
        // The link crosses objects: the slider sits on Bar and points at the transform of Bar's
        // child. The copy must point at its own Fill, not at this one, which the lookup of
        // Bar/Fill tests by reference.
        slider.FillRect = (RectTransform)fill.Transform;
        slider.MaxValue = 10f;

        SceneObject group = Child(root, "Group", new Vector2(200, 50));
        ToggleGroup toggles = group.Add<ToggleGroup>();
        SceneObject check = Child(group, "Check", new Vector2(50, 50));
        Toggle toggle = check.Add<Toggle>();
        toggle.Group = toggles;
        // Group links to a component on the parent and Graphic to one on the same object, two
        // directions of link that the slider does not cover.
        toggle.Graphic = check.Add<Image>();

        string written = TemplateWriter.Write(root, assets);
        var template = ObjectTemplate.Parse(written, "Panels/Screen.prefab", assets);

        // The parsed tree holds exactly what was written; the copy then runs its components' callbacks (a slider
        // places its fill, a toggle that is off hides its mark), so it is compared by its links instead.
        Assert.Equal(written, TemplateWriter.Write(template.Root, assets));
        SceneObject copy = template.Instantiate();
        RectTransform copyRect = Assert.IsType<RectTransform>(copy.Transform);
        Assert.Equal(Vector2.One, copyRect.AnchorMax);
        Assert.Equal(3, copy.Get<Canvas>()!.SortingOrder);
        Assert.Same(sprite, copy.Transform.Find("Background")!.SceneObject.Get<Image>()!.Sprite);
        Label copyLabel = copy.Transform.Find("Title")!.SceneObject.Get<Label>()!;
        Assert.Equal("开始游戏", copyLabel.Text);
        Assert.Same(font, copyLabel.Font);
        Slider copySlider = copy.Transform.Find("Bar")!.SceneObject.Get<Slider>()!;
        Assert.Same(copy.Transform.Find("Bar/Fill"), copySlider.FillRect);
        Toggle copyToggle = copy.Transform.Find("Group/Check")!.SceneObject.Get<Toggle>()!;
        Assert.Same(copy.Transform.Find("Group")!.SceneObject.Get<ToggleGroup>(), copyToggle.Group);
        Assert.Same(copyToggle.SceneObject.Get<Image>(), copyToggle.Graphic);
    }

    /// <summary>
    /// After the add, Transform is the new RectTransform, so callers can cast it, and the parent
    /// set before the add still holds, as the lookups by path show.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name, Vector2 size)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, keepWorldPosition: false);
        child.Add<RectTransform>().SizeDelta = size;
        return child;
    }
}

using System.Numerics;
using Engine.UI;

namespace Engine.Tests.Window;

// A tiny scene to see the window work: a 720-wide canvas with a Chinese and English status text and a blue button
// that turns green when clicked. Main thread only.
internal sealed class DemoScene
{
    /// <summary>The status text shown at the top.</summary>
    public const string StatusText = "正在加载资源 Loading";

    private DemoScene(Canvas canvas, Label label, Button button, Image buttonImage)
    {
        Canvas = canvas;
        Label = label;
        Button = button;
        ButtonImage = buttonImage;
    }

    /// <summary>The button's colour before a click.</summary>
    public static Color Idle => new(0.15f, 0.35f, 0.85f, 1f);

    /// <summary>The button's colour after a click.</summary>
    public static Color Clicked => new(0.1f, 0.8f, 0.25f, 1f);

    /// <summary>The canvas.</summary>
    public Canvas Canvas { get; }

    /// <summary>The status text.</summary>
    public Label Label { get; }

    /// <summary>The button.</summary>
    public Button Button { get; }

    /// <summary>The button's image.</summary>
    public Image ButtonImage { get; }

    /// <summary>Number of clicks seen.</summary>
    public int Clicks { get; private set; }

    /// <summary>Builds the scene in the current world. Main thread only.</summary>
    public static DemoScene Build()
    {
        var root = new SceneObject("DemoCanvas");
        Canvas canvas = root.Add<Canvas>();
        CanvasScaler scaler = root.Add<CanvasScaler>();
        scaler.ReferenceWidth = 720f;
        scaler.ReferenceHeight = 1280f;
        root.Add<Raycaster>();
        UICamera camera = new SceneObject("UICamera").Add<UICamera>();
        camera.Background = new Color(0.08f, 0.08f, 0.1f, 1f);
        canvas.WorldCamera = camera;

        var background = new SceneObject("Background");
        RectTransform bgRect = background.Add<RectTransform>();
        bgRect.SetParent(root.Transform, false);
        bgRect.Stretch();
        Image bg = background.Add<Image>();
        bg.Color = new Color(0.95f, 0.95f, 0.92f, 1f);
        bg.RaycastTarget = false;

        var text = new SceneObject("Status");
        RectTransform textRect = text.Add<RectTransform>();
        textRect.SetParent(root.Transform, false);
        textRect.AnchorMin = new Vector2(0f, 1f);
        textRect.AnchorMax = new Vector2(1f, 1f);
        textRect.Pivot = new Vector2(0.5f, 1f);
        textRect.SizeDelta = new Vector2(-80f, 120f);
        textRect.AnchoredPosition = new Vector2(0f, -200f);
        Label label = text.Add<Label>();
        label.Text = StatusText;
        label.FontSize = 48;
        label.Color = new Color(0.1f, 0.1f, 0.1f, 1f);
        label.Alignment = TextAnchor.MiddleCenter;
        label.RaycastTarget = false;

        var buttonObject = new SceneObject("Button");
        RectTransform buttonRect = buttonObject.Add<RectTransform>();
        buttonRect.SetParent(root.Transform, false);
        buttonRect.SizeDelta = new Vector2(360f, 140f);
        buttonRect.AnchoredPosition = new Vector2(0f, -200f);
        Image image = buttonObject.Add<Image>();
        image.Color = Idle;
        Button button = buttonObject.Add<Button>();

        var scene = new DemoScene(canvas, label, button, image);
        button.OnClick.AddListener(() =>
        {
            scene.Clicks++;
            image.Color = Clicked;
        });
        return scene;
    }
}

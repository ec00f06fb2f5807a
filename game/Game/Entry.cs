using System.Numerics;
using Engine;
using Engine.UI;
using Tarn;
using Tarn.SDK;
using Tarn.UI;

namespace Game;

/// <summary>
/// The game's entry: takes over from the boot screen, registers the local account, the analytics dispatcher and the
/// game's ads, starts the platform start-up chains and shows the first screen, whose start button opens the home panel
/// through the UI facade.
/// </summary>
public sealed class Entry : Behaviour
{
    /// <summary>Title of the first screen.</summary>
    public const string TitleText = "Tarn";

    /// <summary>Greeting under the title.</summary>
    public const string GreetingText = "欢迎来到 Tarn";

    /// <summary>Caption of the start button.</summary>
    public const string StartText = "开始游戏";

    /// <summary>Colour of the first screen's background.</summary>
    public static readonly Color BackgroundColor = new(0.16f, 0.42f, 0.36f, 1f);

    /// <summary>Colour of the start button.</summary>
    public static readonly Color ButtonColor = new(0.95f, 0.62f, 0.2f, 1f);

    /// <summary>The entry component running now, or null.</summary>
    public static Entry? Current { get; private set; }

    /// <summary>The first screen's root, once shown.</summary>
    public SceneObject? Screen { get; private set; }

    /// <summary>How often the start button was pressed.</summary>
    public int StartPresses { get; private set; }

    /// <summary>The start screen's line about the platform services.</summary>
    public Label? StatusLabel { get; private set; }

    /// <inheritdoc/>
    public override void OnCreated()
    {
        Current = this;
    }

    /// <inheritdoc/>
    public override void OnStart()
    {
        GameInitialization.Inatance?.RemoveFirstBgCanvas();
        AccountServiceManager? accounts = AccountServiceManager.Instance;
        if (accounts)
        {
            // The silent login of the post-update chain signs in with the device's local account.
            accounts!.AddAccountService(AccountServiceManager.AccountServiceType.Local, new AccountServiceLocal());
        }

        // The analytics bus hands its reports to the vendor; the heartbeat's online time is among them.
        AppEventManager.Instance?.AddDispatcher(new VendorAnalyticsDispatcher());
        SampleAds.Install();
        SceneObject.Add<StartupFlow>();
        Screen = BuildScreen();
    }

    /// <inheritdoc/>
    public override void OnUpdate()
    {
        if (StatusLabel && StartupFlow.Current is { } flow && StatusLabel!.Text != flow.Status)
        {
            StatusLabel.Text = flow.Status;
        }
    }

    /// <summary>Shows the start screen again (the home panel closed).</summary>
    public void ShowStartScreen()
    {
        if (Screen)
        {
            Screen!.SetActive(true);
        }
    }

    private void OpenHome()
    {
        StartPresses++;
        UIController? ui = UIController.Instance;
        if (!ui)
        {
            Log.Warning("Entry: no UI facade to open the home panel with");
            return;
        }

        // The start screen's canvas sorts above the UI root's, so it steps aside while the home panel is up.
        if (Screen)
        {
            Screen!.SetActive(false);
        }

        ui!.ShowPanel<HomePanel>();
    }

    /// <inheritdoc/>
    public override void OnDestroyed()
    {
        if (ReferenceEquals(Current, this))
        {
            Current = null;
        }
    }

    private SceneObject BuildScreen()
    {
        var root = new SceneObject("GameScreen");
        root.Add<RectTransform>();
        Canvas canvas = root.Add<Canvas>();
        canvas.SortingOrder = 100;
        CanvasScaler scaler = root.Add<CanvasScaler>();
        scaler.ReferenceWidth = 720f;
        scaler.ReferenceHeight = 1280f;
        root.Add<Raycaster>();

        Image background = Child(root, "Background", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).Add<Image>();
        background.Color = BackgroundColor;
        background.RaycastTarget = false;

        AddLabel(root, "Title", TitleText, 110, new Vector2(0f, -280f), new Color(1f, 0.97f, 0.88f, 1f));
        AddLabel(root, "Greeting", GreetingText, 44, new Vector2(0f, -440f), new Color(1f, 1f, 1f, 1f));

        SceneObject buttonObject = Child(root, "StartButton", new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(360f, 120f), new Vector2(0f, 260f));
        Image buttonImage = buttonObject.Add<Image>();
        buttonImage.Color = ButtonColor;
        Button button = buttonObject.Add<Button>();
        button.OnClick.AddListener(OpenHome);
        Label caption = Child(buttonObject, "Text", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).Add<Label>();
        caption.Text = StartText;
        caption.FontSize = 40;
        caption.Alignment = TextAnchor.MiddleCenter;
        caption.RaycastTarget = false;

        SceneObject statusObject = Child(root, "Status", new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(-80f, 60f), new Vector2(0f, 110f));
        StatusLabel = statusObject.Add<Label>();
        StatusLabel.Text = StartupFlow.RunningText;
        StatusLabel.FontSize = 28;
        StatusLabel.Color = new Color(0.85f, 0.93f, 0.9f, 1f);
        StatusLabel.Alignment = TextAnchor.MiddleCenter;
        StatusLabel.RaycastTarget = false;
        return root;
    }

    private static void AddLabel(SceneObject parent, string name, string text, int size, Vector2 position, Color color)
    {
        Label label = Child(parent, name, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(-80f, size * 1.5f), position).Add<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = TextAnchor.MiddleCenter;
        label.RaycastTarget = false;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 position)
    {
        var child = new SceneObject(name);
        RectTransform rect = child.Add<RectTransform>();
        rect.SetParent(parent.Transform, false);
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = new Vector2(0.5f, anchorMin.Y == 1f ? 1f : anchorMin.Y == 0f && anchorMax.Y == 0f ? 0f : 0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return child;
    }
}

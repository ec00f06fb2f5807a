using Engine;
using Platform.Assets;
using Tarn;

/// <summary>
/// The boot component: runs the start-up from the consent gate to the four launch objects through which the game code
/// takes over. Main thread only.
/// </summary>
public partial class GameInitialization : Behaviour
{
    /// <summary>Preference key of the consent flag: 0 or absent until the user agrees, then 1.</summary>
    public const string ReadToggleKey = "read_toggle";

    internal const string BeforeHotFixSdksStartText = "BeforeHotFixSdks Start";
    internal const string BeforeHotFixSdksEndText = "BeforeHotFixSdks End";
    internal const string RetryTextFormatStart = "配置文件加载失败，稍后重新尝试（";
    internal const string RetryTextFormatEnd = "）";
    internal const string ReEnterText = "配置文件加载失败，请尝试重新进入游戏";
    internal const string LaunchLoadFailedText = "GameInitialization: launch object failed to load, start-up stopped: ";
    internal const string LaunchCreateFailedText = "GameInitialization: launch object could not be created, start-up stopped: ";

    internal static readonly string[] s_launchLocations =
    [
        "Preforms/Launch/UIFrame" + ObjectTemplate.FileExtension,
        "Preforms/Launch/AfterHotFix" + ObjectTemplate.FileExtension,
        "Preforms/Launch/AudioManager" + ObjectTemplate.FileExtension,
        "Preforms/Launch/Entry" + ObjectTemplate.FileExtension,
    ];

    /// <summary>Start-up error flag: the content stage and the code-module load clear it on failure; the boot's retry loop reads it.</summary>
    public static bool canContinueDoing = true;

    // Names fixed by the system's contract; the template loader writes the serialized ones, so they are not readonly.
#pragma warning disable IDE0044, IDE1006
    private static GameInitialization? _instance;

    /// <summary>The boot scene's temporary input event system, destroyed just before the launch objects are made; set in the scene.</summary>
    public SceneObject? tempEventSystemGo;
    /// <summary>Template of the pre-update SDK object, made once early in the start-up; set in the scene.</summary>
    public ObjectTemplate? BeforeHotFixSdks;
    /// <summary>The privacy-agreement panel shown on first run; set in the scene.</summary>
    public ConfirmationPolicyPanel? confirmationPolicyPanel;

    [Serialized]
    private HotFixInitData? hotFixInitData = null;

    private readonly int retryMaxTimes;
    private int retryNowTimes;
#pragma warning restore IDE0044, IDE1006
    private bool _sequenceStarted;

    /// <summary>A boot component that repeats a failed content stage at most 5 times.</summary>
    public GameInitialization()
    {
        retryMaxTimes = 5;
    }

    /// <summary>The boot component created last, or null before one exists; never cleared.</summary>
    public static GameInitialization? Inatance => _instance;

    /// <summary>Where the sequence stands; tests and the app read it.</summary>
    internal BootStage Stage { get; private set; } = BootStage.Created;

    /// <inheritdoc/>
    public override void OnCreated()
    {
        _instance = this;
        CallLater(nameof(CheckPolicy), 0.01f);
    }

    /// <summary>Destroys the first background canvas's scene object and forgets it; does nothing when it is already gone. Main thread only.</summary>
    public void RemoveFirstBgCanvas()
    {
        // Clearing the field makes a second call do nothing.
        if (FirstBgCanvas)
        {
            Destroy(FirstBgCanvas!.SceneObject);
            FirstBgCanvas = null;
        }
    }

    /// <summary><paramref name="from"/> + (<paramref name="to"/> - <paramref name="from"/>) × <paramref name="t"/>, with <paramref name="t"/> not clamped.</summary>
    public float Lerp(float from, float to, float t) => from + ((to - from) * t);

    /// <summary>Where the screen's height-to-width ratio lies from 16:9 (0) to 21:9 (1) portrait; not clamped, so 4:3 gives a negative value.</summary>
    public float GetScreenLerpT() => (((float)Application.ScreenHeight / Application.ScreenWidth) - 1.7777778f) / 0.55555546f;

    private void CheckPolicy()
    {
        if (Prefs.GetInt(ReadToggleKey, 0) != 0)
        {
            DoUpdate();
            return;
        }

        ConfirmationPolicyPanel panel = confirmationPolicyPanel!;
        panel.beforeConfirmAnimCallBack = () =>
        {
            SetActive(updateWaitPanel, true);
            // Stored before the sequence starts, so the next launch skips the panel even if this
            // run stops early.
            Prefs.SetInt(ReadToggleKey, 1);
            DoUpdate();
        };
        panel.afterConfirmAnimCallBack = () => SceneObject.SetActive(false);
        Stage = BootStage.ConsentShown;
        // Shown last, when both callbacks are in place, so the panel cannot report a confirmation
        // that nobody handles.
        panel.SceneObject.SetActive(true);
    }

    private void DoUpdate()
    {
        // Agreeing can only start the one sequence of this process, however often the panel reports it.
        if (_sequenceStarted)
        {
            return;
        }

        _sequenceStarted = true;
        RunSequence();
    }

    private async void RunSequence()
    {
        Stage = BootStage.Running;
        Time.TargetFrameRate = 60;
        InitBugly();
        Tarn.Environment.LoadEnvironment();
        ReportEnvironment();
        Log.Info(BeforeHotFixSdksStartText);
        BeforeHotFixSdks!.Instantiate();
        Log.Info(BeforeHotFixSdksEndText);
        bool fullRes = Tarn.Environment.GetValue<bool>("full_res", true);
        Application.MultiTouchEnabled = false;
        SetTweenCapacity(1250, 200);
        canContinueDoing = true;
        retryNowTimes = 0;
        if (fullRes)
        {
            await AssetKitInitializer.Initialize();
            await LoadDLLs();
        }
        else
        {
            AddClick(updateClientRetryButton, OnUpdateClientRetryButton);
            AddClick(openUrlButton, OnOpenUrlButton);
            await LoadResAddress();
            await AssetKitInitializer.Initialize();
            if (!PassClientVersionGate())
            {
                Stage = BootStage.ClientTooOld;
                return;
            }

            SetActive(updateClientRetryPanel, false);
            SetActive(updateProgressPanel, true);
            await StartInit();
            while (!canContinueDoing)
            {
                retryNowTimes++;
                if (retryNowTimes > retryMaxTimes)
                {
                    ShowFailure(ReEnterText);
                    Stage = BootStage.ContentFailed;
                    return;
                }

                canContinueDoing = true;
                ShowFailure(RetryTextFormatStart + retryNowTimes.ToString(System.Globalization.CultureInfo.InvariantCulture) + RetryTextFormatEnd);
                await RealTimeDelay.Milliseconds(3000);
                await StartInit();
            }
        }

        if (!canContinueDoing)
        {
            Stage = BootStage.ModulesFailed;
            return;
        }

        Destroy(tempEventSystemGo);
        await CreateLaunchObjects();
    }

    private async System.Threading.Tasks.Task CreateLaunchObjects()
    {
        AssetSystem? assets = AssetSystem.Current;
        foreach (string location in s_launchLocations)
        {
            if (assets is null)
            {
                Log.Error(LaunchLoadFailedText + location + " (no asset system)");
                Stage = BootStage.LaunchFailed;
                return;
            }

            AssetHandle handle = assets.LoadAssetAsync<SceneObject>(location);
            await handle;
            if (handle.Status != OperationStatus.Succeeded || handle.AssetObject is null)
            {
                Log.Error(LaunchLoadFailedText + location + " (" + handle.Error + ")");
                Stage = BootStage.LaunchFailed;
                return;
            }

            if (handle.InstantiateSync() is null)
            {
                Log.Error(LaunchCreateFailedText + location);
                Stage = BootStage.LaunchFailed;
                return;
            }
        }

        Stage = BootStage.Launched;
    }

    /// <summary>
    /// Accepts a scene object or a component, whose owning object is then switched. Null matches
    /// neither case and throws.
    /// </summary>
    private static void SetActive(EngineObject? target, bool value)
    {
        switch (target)
        {
            case SceneObject sceneObject:
                sceneObject.SetActive(value);
                break;
            case Component component:
                component.SceneObject.SetActive(value);
                break;
            default:
                throw new System.InvalidOperationException("GameInitialization: a scene reference is missing");
        }
    }
}

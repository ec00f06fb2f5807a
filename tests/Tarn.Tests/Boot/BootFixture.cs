/*
 * Runs an engine world in a temporary folder of its own, so that the boot can be played frame by
 * frame without a network or a real clock. The constructor makes the folders, resets the statics,
 * starts the world, then sets the boot settings and asset options. A test then writes its content
 * or environment files, calls CreateBootScene and advances time with Run or RunUntil. Boot, Panel
 * and EventSystem stay null until CreateBootScene has run. Settings and asset options live in
 * statics, so two fixtures alive at once would overwrite each other's.
 */
using System;
using System.IO;
using System.Reflection;
using Engine;
using Engine.UI;
using Halcyon.Animation;
using Platform.Assets;
using Tarn.Tests.Foundation;
using TestKit;

namespace Tarn.Tests.Boot;

// A world on a virtual clock with its own data, resources and content folders, the boot's process-wide state reset,
// and a boot scene built in code with every reference the boot component needs.
internal sealed class BootFixture : IDisposable
{
    public BootFixture()
    {
        // The GUID keeps fixtures from sharing files, and lets Dispose delete the whole tree.
        Root = Path.Combine(Path.GetTempPath(), "tarn-boot-tests", Guid.NewGuid().ToString("N"));
        ResourcesDir = Path.Combine(Root, "Resources");
        ContentDir = Path.Combine(Root, "Content");
        Directory.CreateDirectory(ResourcesDir);
        Directory.CreateDirectory(Path.Combine(ContentDir, AssetSystemOptions.DefaultLocationRoot));
        // Must come before BootSettings.Current is assigned below, because the reset also resets
        // BootSettings. It also forgets the storage root before the world gets its new persistent
        // path.
        TarnProcessState.Reset();
        Clock = new ManualTimeSource();
        World = World.Start(new WorldOptions
        {
            TimeSource = Clock,
            PersistentDataPath = Path.Combine(Root, "persistent"),
            ResourcesPath = ResourcesDir,
            DataPath = Root,
        });
        Frames = new FrameDriver(World, Clock);
        // The .invalid domain is reserved and never resolves, so a stray request fails instead of
        // reaching a real host. The Lumo pages differ from the general ones, so a test can tell
        // which was picked.
        BootSettings.Current = new BootSettings
        {
            GatewayHost = "https://gateway.invalid",
            CrashReportAppId = "0123456789",
            PolicyUrl = "https://pages.invalid/policy.html",
            PrivacyUrl = "https://pages.invalid/terms.html",
            LumoPolicyUrl = "https://cdn.invalid/lumo/policy.html",
            LumoPrivacyUrl = "https://portal.invalid/agreement",
            LumoSourceId = "42",
        };
        // The content source is the folder WriteContent writes under, so a test supplies assets
        // simply by creating files.
        AssetKitInitializer.BaseOptions = new AssetSystemOptions { Mode = AssetMode.Simulated, ContentSourcePath = ContentDir };
        Logs = new LogCapture();
    }

    public string Root { get; }

    public string ResourcesDir { get; }

    public string ContentDir { get; }

    public ManualTimeSource Clock { get; }

    public World World { get; }

    public FrameDriver Frames { get; }

    public LogCapture Logs { get; }

    public GameInitialization? Boot { get; private set; }

    public ConfirmationPolicyPanel? Panel { get; private set; }

    public SceneObject? EventSystem { get; private set; }

    /// <summary>
    /// The location is relative and may hold subfolders: "Dlls/Game.bytes" lands in a Dlls folder
    /// under the default location root.
    /// </summary>
    public string ContentFile(string location) => Path.Combine(ContentDir, AssetSystemOptions.DefaultLocationRoot, location);

    public void WriteContent(string location, byte[] bytes)
    {
        string path = ContentFile(location);
        // WriteAllBytes does not create missing folders, so the location's own subfolders are made
        // first.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Replaces an earlier file. The constructor writes none, so without this call the resources
    /// folder has no Environment.json.
    /// </summary>
    public void WriteEnvironment(string json) => File.WriteAllText(Path.Combine(ResourcesDir, "Environment.json"), json);

    /// <summary>Ships a small assembly as the code module "Game".</summary>
    public void WriteModule() => WriteContent("Dlls/Game.bytes", File.ReadAllBytes(typeof(Xunit.Assert).Assembly.Location));

    /// <summary>Builds the boot scene: the boot component, its panels and buttons, the consent panel with its animation.</summary>
    public GameInitialization CreateBootScene(params string[] aotDlls)
    {
        UseWorldContext();
        var canvasObject = new SceneObject("BootCanvas");
        canvasObject.Add<Canvas>();
        var bootObject = new SceneObject("GameInitialization");
        bootObject.Transform.SetParent(canvasObject.Transform);
        // Without a parent the child hangs from the canvas. Panels are passed false and their
        // contents true, so the switch sits on the panel alone.
        SceneObject Child(string name, bool active, SceneObject? parent = null)
        {
            var child = new SceneObject(name);
            child.Add<RectTransform>();
            child.Transform.SetParent((parent ?? canvasObject).Transform);
            child.SetActive(active);
            return child;
        }

        SceneObject progressPanel = Child("UpdateProgressPanel", false);
        SceneObject clientPanel = Child("UpdateClientPanel", false);
        Button openUrl = Child("OpenUrlButton", true, clientPanel).Add<Button>();
        SceneObject retryPanel = Child("UpdateClientRetryPanel", false);
        Button retryButton = Child("RetryButton", true, retryPanel).Add<Button>();
        SceneObject waitPanel = Child("UpdateWaitPanel", false);
        EventSystem = Child("TempEventSystem", true);
        Slider slider = Child("Progress", true, progressPanel).Add<Slider>();
        Label status = Child("Status", true, progressPanel).Add<Label>();

        SceneObject panelObject = Child("ConfirmationPolicyPanel", false);
        Image backdrop = Child("Black", true, panelObject).Add<Image>();
        SceneObject dialog = Child("Dialog", true, panelObject);
        ConfirmationPolicyPanel panel = panelObject.Add<ConfirmationPolicyPanel>();
        ConfirmationPolicyPanelAnim anim = panelObject.Add<Halcyon.Animation.ConfirmationPolicyPanelAnim>();
        // Set goes by field name, so renaming a field in the component still compiles but throws
        // MissingFieldException here.
        Set(anim, "panel", dialog.Transform);
        Set(anim, "blackImg", backdrop);
        panel.Anim = anim;
        // Each name serves as both the object's name and the panel's field name, which is why
        // PanelButton("confirmBtn") finds its button.
        foreach (string button in new[] { "cancelBtn", "confirmBtn", "policyButton", "privacyButton" })
        {
            Set(panel, button, Child(button, true, dialog).Add<Button>());
        }

        // "Game" matches the Dlls/Game.bytes file that WriteModule ships; change both together.
        var data = new HotFixInitData { HotFixDll = "Game" };
        data.AOTDlls.AddRange(aotDlls);
        // The references are filled in after Add returns, so code running during Add cannot see
        // them yet. No frame is run in between.
        GameInitialization boot = bootObject.Add<GameInitialization>();
        Set(boot, "progress", slider);
        Set(boot, "descTxt", status);
        Set(boot, "hotFixInitData", data);
        Set(boot, "updateProgressPanel", progressPanel);
        Set(boot, "updateClientPanel", clientPanel);
        Set(boot, "openUrlButton", openUrl);
        Set(boot, "updateClientRetryPanel", retryPanel);
        Set(boot, "updateClientRetryButton", retryButton);
        Set(boot, "updateWaitPanel", waitPanel);
        boot.tempEventSystemGo = EventSystem;
        // A minimal template: one root with a name and nothing else.
        boot.BeforeHotFixSdks = ObjectTemplate.Parse(
            "{\"format\":\"tarn-objects\",\"version\":1,\"kind\":\"template\",\"roots\":[{\"name\":\"BeforeHotFixSdks\"}]}",
            "BeforeHotFixSdks.prefab",
            null);
        boot.confirmationPolicyPanel = panel;
        Boot = boot;
        Panel = panel;
        return boot;
    }

    /// <summary>
    /// Needs CreateBootScene first; with Panel still null the field lookup throws.
    /// </summary>
    public Button PanelButton(string field) => (Button)Get(Panel!, field)!;

    /// <summary>Runs frames of <paramref name="frameMs"/> for <paramref name="totalMs"/> of virtual time.</summary>
    public void Run(double totalMs, double frameMs = 20)
    {
        UseWorldContext();
        Frames.RunFor(totalMs, frameMs);
    }

    /// <summary>Runs frames of <paramref name="frameMs"/> until the condition holds.</summary>
    public void RunUntil(Func<bool> condition, double frameMs = 20)
    {
        UseWorldContext();
        // The message is passed as a delegate, so the stage and log are read when it is invoked,
        // not when the wait begins.
        Frames.RunUntil(condition, frameMs, () => "stage " + Boot?.Stage + "; log:\n" + string.Join("\n", Logs.Messages));
    }

    // The test runner installs its own context around each test; the boot's chains must resume on the world's.
    public void UseWorldContext() => System.Threading.SynchronizationContext.SetSynchronizationContext(World.SynchronizationContext);

    /// <summary>
    /// Writes private and inherited instance fields too; a value of the wrong type throws
    /// ArgumentException.
    /// </summary>
    public static void Set(object target, string field, object? value) => FieldOf(target, field).SetValue(target, value);

    public static object? Get(object target, string field) => FieldOf(target, field).GetValue(target);

    public void Dispose()
    {
        // Order matters: the asset system goes while its world still exists, the statics are reset
        // once the world can no longer touch them, and the files go last, when their users are
        // disposed.
        Logs.Dispose();
        AssetSystem.Current?.Dispose();
        World.Dispose();
        TarnProcessState.Reset();
        try
        {
            // A file still in use raises IOException, which is swallowed so that a leftover
            // temporary folder does not fail a test. Other exceptions, such as
            // UnauthorizedAccessException, still surface.
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static FieldInfo FieldOf(object target, string field)
    {
        // GetField on a derived type does not return private fields declared in its base classes,
        // so each level is searched in turn. The most derived field wins when a name is hidden.
        for (Type? type = target.GetType(); type is not null; type = type.BaseType)
        {
            FieldInfo? info = type.GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            if (info is not null)
            {
                return info;
            }
        }

        // Failing loudly here keeps a misspelt name from passing as an unset reference.
        throw new MissingFieldException(target.GetType().Name, field);
    }
}

using System;
using System.IO;
using Engine;
using Platform.Assets;
using Platform.Sdk;

namespace Tarn.Desktop;

/// <summary>
/// The app's composition: the build's settings, the channel stand-in, the asset mode and the content, then the boot
/// scene, whose boot component takes it from there. Main thread only.
/// </summary>
public static class DesktopApp
{
    /// <summary>Location of the boot scene in the content.</summary>
    public const string BootSceneLocation = "Scenes/Boot.scene";

    /// <summary>File beside the app that holds the content signature's public key.</summary>
    public const string PublicKeyFileName = "content-public-key.txt";

    /// <summary>
    /// Folder beside the app, laid out like the content's location root, with what the build adds to the packed content
    /// (the built code module); simulated content reads it for what its folder lacks.
    /// </summary>
    public const string BuildAdditionsFolderName = "BuildAdditions";

    /// <summary>Line printed by "--quit-at-entry", followed by the milliseconds since the process started.</summary>
    public const string EntryReachedText = "Entry reached after ";

    private const string LoadFailedText = "Tarn.Desktop: the boot scene could not be loaded: ";

    /// <summary>The watch of "--quit-at-entry" in the last composition, or null without that option.</summary>
    internal static EntryWatch? Watch { get; private set; }

    /// <summary>
    /// Configures the current world's start-up from the options and loads the boot scene; returns false, with an error
    /// line, when the scene cannot be loaded. Main thread only.
    /// </summary>
    public static bool Compose(DesktopOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        World world = World.Current;
        var settings = BootSettings.Load();
        BootSettings.Current = settings;
        if (options.GatewayHost is not null)
        {
            // A stored manifest address wins over the built-in one, so a gateway given here replaces it as well.
            settings.GatewayHost = options.GatewayHost;
            Prefs.SetString(GameInitialization.BundleJsonPrefsKey, GameInitialization.VexBundleResVersionJsonUrlAndroidOnline);
            GatewayAddresses.Apply(options.GatewayHost);
        }

        ChannelSdk.Instance.Configure(settings.ChannelType);
        if (options.UpdatePath)
        {
            // The build's environment leaves the mode out, so this survives its load.
            Tarn.Environment.SetValue("full_res", false);
        }

        string? key = options.PublicKey ?? ReadPublicKey(world);
        AssetKitInitializer.BaseOptions = new AssetSystemOptions
        {
            Mode = options.AssetMode,
            PackagedPath = options.PackagedPath,
            ContentSourcePath = options.ContentSourcePath,
            BuildAdditionsPath = options.AssetMode == AssetMode.Simulated ? Path.Combine(world.Options.DataPath, BuildAdditionsFolderName) : null,
            PublicKey = settings.ContentPublicKey.Length > 0 ? settings.ContentPublicKey : key,
        };
        if (options.QuitAtEntry)
        {
            // The launch objects are created by the boot's continuations, which run with the frame's completions:
            // looked for right after them, the Entry object is seen in the frame it appears, not a frame later.
            Watch = new EntryWatch(options.LastScriptedFrame);
            world.AddSystem(FramePhase.Completions, Watch.Check);
        }
        else
        {
            Watch = null;
        }

        return LoadBootScene();
    }

    private static bool LoadBootScene()
    {
        AssetSystemOptions start = AssetKitInitializer.BaseOptions;
        AssetOperation init = AssetSystem.Initialize(new AssetSystemOptions
        {
            Mode = start.Mode == AssetMode.Simulated ? AssetMode.Simulated : AssetMode.Packaged,
            PackagedPath = start.PackagedPath,
            ContentSourcePath = start.ContentSourcePath,
            BuildAdditionsPath = start.BuildAdditionsPath,
            PublicKey = start.PublicKey,
        });
        if (init.Status != OperationStatus.Succeeded)
        {
            Log.Error(LoadFailedText + init.Error);
            return false;
        }

        AssetHandle handle = AssetSystem.Current!.LoadAsset<SceneFile>(BootSceneLocation);
        if (handle.GetAsset<SceneFile>() is not SceneFile scene)
        {
            Log.Error(LoadFailedText + BootSceneLocation + " " + handle.Error);
            return false;
        }

        scene.Load();
        return true;
    }

    private static string? ReadPublicKey(World world)
    {
        string path = Path.Combine(world.Options.DataPath, PublicKeyFileName);
        try
        {
            return File.Exists(path) ? File.ReadAllText(path).Trim() : null;
        }
        catch (IOException ex)
        {
            Log.Error("Tarn.Desktop: cannot read " + path + ": " + ex.Message);
            return null;
        }
    }
}

using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Numerics;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using System.Threading;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Platform.Assets;

namespace Tarn.Desktop;

/// <summary>
/// Runs, on four background threads, small stand-ins of the work the boot does first on the main thread: a signature
/// check, a manifest parse, file hashes, a template check and a metadata read, the reflection that builds components,
/// the shell's boot components, a local-time stamp, the process start time and the like. Their first run in a process
/// is paid in loading libraries and preparing code, which these threads do while the main thread is still busy with
/// earlier steps; the main thread then finds that done. Each thread takes its items in the order the main thread meets
/// them. The stand-ins use only fixed sample data and objects of no world and touch no state of the app, and a failure
/// among them is ignored: they change what is ready, never what happens.
/// </summary>
internal static class StartupWarmup
{
    // A P-256 key that signs nothing here: checking a signature against it prepares the cryptography the content
    // check uses.
    private const string SampleKey = "MFkwEwYHKoZIzj0CAQYIKoZIzj0DAQcDQgAEJKghheSABybyMZzZ2clX78aRK6THOtrVCJax2h2IuglGC4WF77ttTrC8GRKjnUT02yq9cRkalzunj/AHk0e2Dw==";

    private const string SampleManifest =
        "{\"format\":1,\"resourceVersion\":1,\"bundles\":[{\"name\":\"a.bundle\",\"size\":1,"
        + "\"sha256\":\"298a55b976781f7c35e9547fec0411e920e1a5be42f849f8657ca70a376780fc\",\"assets\":[\"A/a.bytes\"]}]}";

    // One tree with the widgets a boot screen is made of, so the template check meets their types and field kinds.
    private const string SampleScene =
        "{\"format\":\"tarn-objects\",\"version\":1,\"kind\":\"scene\",\"roots\":[{\"id\":2,\"name\":\"Canvas\","
        + "\"transform\":{\"type\":\"Engine.UI.RectTransform\",\"fields\":{\"_anchorMin\":[0,0],\"_anchorMax\":[1,1],"
        + "\"_pivot\":[0.5,0.5],\"_sizeDelta\":[0,0],\"_anchoredPosition\":[0,0]}},\"components\":["
        + "{\"id\":1,\"type\":\"Engine.UI.UICamera\",\"fields\":{\"Background\":[0.06,0.07,0.09,1.0]}},"
        + "{\"id\":3,\"type\":\"Engine.UI.Canvas\",\"fields\":{\"SortingOrder\":0,\"WorldCamera\":{\"ref\":1}}},"
        + "{\"id\":4,\"type\":\"Engine.UI.CanvasScaler\",\"fields\":{\"ReferenceWidth\":720,\"ReferenceHeight\":1280}}],"
        + "\"children\":[{\"id\":6,\"name\":\"Child\",\"active\":false,\"components\":["
        + "{\"id\":5,\"type\":\"Engine.UI.Image\"},{\"id\":7,\"type\":\"Engine.UI.Label\"},"
        + "{\"id\":8,\"type\":\"Engine.UI.Button\"},{\"id\":9,\"type\":\"Engine.UI.Slider\"}]}]}]}";

    // The shell's components that the sample content's boot creates, in the order it meets them: the boot scene, the
    // pre-update SDK object and the UI and post-update launch objects. A name that no longer resolves is skipped.
    private static readonly string[] s_bootComponents =
    [
        "GameInitialization",
        "Halcyon.Animation.ConfirmationPolicyPanelAnim",
        "Tarn.ConfirmationPolicyPanel",
        "Tarn.LoopAnimInInit",
        "Tarn.DelayTaskService",
        "Tarn.EventManager",
        "Tarn.Globalization.Globalizer",
        "Tarn.HttpService",
        "Tarn.MainThreadTaskService",
        "Tarn.RetryTaskService",
        "Tarn.SDK.AppEventManager",
        "Tarn.SDK.SDKCheckChineseIp",
        "Tarn.SDK.SDKCheckVersion",
        "Tarn.SDK.SDKGlobalInfo",
        "Tarn.SDK.SDKManagerBeforeHotFix",
        "Tarn.SDK.SDKRequireNetwork",
        "Tarn.StorageManager",
        "Prism.UIFramework.PanelUILayer",
        "Prism.UIFramework.UIFrame",
        "Prism.UIFramework.WindowParaLayer",
        "Prism.UIFramework.WindowTopLayer",
        "Prism.UIFramework.WindowUILayer",
        "Tarn.UI.UIController",
        "Tarn.SDK.AccountServiceManager",
        "Tarn.SDK.AchievementServiceManager",
        "Tarn.SDK.BannerAdManager",
        "Tarn.SDK.DiamondServiceManager",
        "Tarn.SDK.PurchaseServiceManager",
        "Tarn.SDK.ReviewServiceManager",
        "Tarn.SDK.RewardVideoAdManager",
        "Tarn.SDK.SDKAntiAddiction",
        "Tarn.SDK.SDKAutoLogin",
        "Tarn.SDK.SDKLocation",
        "Tarn.SDK.SDKManager",
        "Tarn.SDK.SDKOnlineTick",
        "Tarn.ServerNotificationCenter",
        "Tarn.SocketResponseCenter",
        "Tarn.SocketService",
    ];

    /// <summary>Starts the threads; they end on their own and never hold the process open.</summary>
    public static void Start()
    {
        // Starting a thread waits until it runs: the main thread starts only the first, which starts the others.
        Run(static () =>
        {
            Run(WarmManifest);
            Run(WarmTemplates);
            Run(WarmComponents);
            WarmContentChecks();
        });
    }

    private static void Run(ThreadStart work)
    {
        var thread = new Thread(() =>
        {
            try
            {
                work();
            }
            catch (Exception)
            {
                // Only readiness is at stake; the main thread meets the same fault where it matters and reports it.
            }
        })
        {
            IsBackground = true,
            Name = "Startup warm-up",
        };
        thread.Start();
    }

    private static void WarmContentChecks()
    {
        byte[] data = Encoding.UTF8.GetBytes(SampleManifest);
        ContentSignature.Verify(data, Convert.ToBase64String(new byte[64]), SampleKey);

        // The crash reporter stamps its start with the local time in the user's culture.
        _ = DateTime.Now.ToString(CultureInfo.CurrentCulture);

        // The start time that "--quit-at-entry" measures against: its first read loads a library and parses the
        // process's status, which would otherwise be paid on the main thread inside the measured span.
        using var self = Process.GetCurrentProcess();
        _ = self.StartTime;

        // Asset loads read on the thread pool: starting it (its first worker included) is otherwise paid by the
        // main thread's first load of the code module.
        System.Threading.Tasks.Task.Run(static () => { }).Wait();

        // The first line the app prints (the time to Entry, with "--quit-at-entry") sets up the console's writer.
        Console.Out.Flush();

        // The crash reporter's device description: the system's own answers, none of them read from a file.
        _ = RuntimeInformation.OSDescription;
        _ = RuntimeInformation.OSArchitecture.ToString() + RuntimeInformation.ProcessArchitecture.ToString();
        _ = System.Environment.MachineName;
        _ = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
    }

    private static void WarmComponents()
    {
        // Resolved and read by reflection here first, the shell's own components are loaded with their fields when
        // the boot's scene and launch objects name them; no instance is made, so no constructor runs early.
        foreach (string name in s_bootComponents)
        {
            if (TypeResolver.Resolve(name) is { } type)
            {
                foreach (FieldInfo serialized in SerializationRules.GetSerializedFields(type))
                {
                    _ = serialized.FieldType;
                }
            }
        }
    }

    // The manifest is read right after its signature is checked, and its bundles are hashed next: this lane starts
    // with them, since the signature check alone would keep it from being ready in time.
    private static void WarmManifest()
    {
        // The boot's settings are the main thread's first text decoded from UTF-8, whose first run costs milliseconds.
        _ = Encoding.UTF8.GetString("{\"warmup\":1}"u8);
        byte[] data = Encoding.UTF8.GetBytes(SampleManifest);
        ContentManifest.Parse(data);
        Convert.ToHexStringLower(SHA256.HashData(data));
        WarmObjects();
        using var stream = new FileStream(typeof(StartupWarmup).Assembly.Location, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var image = new PEReader(stream);
        _ = image.GetMetadataReader().GetAssemblyDefinition().Name;

        // The preferences look for leftovers of interrupted saves before their first read: the same search, in the
        // app's own folder and for a name nothing has, lists and deletes nothing.
        var options = new EnumerationOptions
        {
            AttributesToSkip = FileAttributes.ReparsePoint,
            IgnoreInaccessible = true,
            MatchType = MatchType.Win32,
        };
        using IEnumerator<string> leftovers =
            Directory.EnumerateFiles(AppContext.BaseDirectory, ".warmup.*.tmp", options).GetEnumerator();
        _ = leftovers.MoveNext();
    }

    private static void WarmObjects()
    {
        // Scenes and launch objects make their components by reflection and read and write their fields by it.
        var sample = (ReflectionSample)Activator.CreateInstance(typeof(ReflectionSample), nonPublic: true)!;
        FieldInfo field = typeof(ReflectionSample).GetField(nameof(ReflectionSample.Offset))!;
        field.SetValue(sample, field.GetValue(sample));

        // Enum fields are set from their numbers; boxing an enum of a given type prepares the runtime's box cache.
        _ = Enum.ToObject(typeof(DayOfWeek), 1);
    }

    private static void WarmTemplates()
    {
        TemplateValidator.Validate(SampleScene, "Warmup" + SceneFile.FileExtension);

        // Building a scene parents every object under its parent: done once on two objects of no world, which no
        // one else sees, so the transform's vector code is ready.
        var parent = SceneObject.CreateDetached("Warmup");
        var child = SceneObject.CreateDetached("Warmup");
        child.Transform.SetParent(parent.Transform, keepWorldPosition: false);
        child.Transform.SetParent(null, keepWorldPosition: true);
        _ = child.Transform.Position;

        // The first layout lays out every text of the boot screen: the same on a label of no world, measured by metrics
        // of its own so that no table the screen's layout keeps is touched.
        Label label = child.Add<Label>();
        label.Text = "Warmup <b>文本</b>\nwarmup";
        _ = TextLayout.Compute(label, new Rect(0, 0, 120, 40), new HeadlessTextMetrics());
    }

    private sealed class ReflectionSample
    {
        public Vector2 Offset = Vector2.One;

        private ReflectionSample()
        {
        }
    }
}

using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Reflection;
using Engine;
using Engine.UI;
using Platform.Assets;
using Platform.Modules;
using Tarn;
using Tarn.Desktop;
using TestKit;

namespace EndToEnd.Tests;

// The desktop app composed in this process on a virtual clock: the built app's bundles, resources and public key,
// a data folder of its own (kept across "runs" of one test), and a record of what the log received.
internal sealed class AppFixture : IDisposable
{
    private readonly List<(string Text, LogType Type)> _log = new();
    private World? _world;
    private FrameDriver? _frames;

    public AppFixture()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "tarn-e2e", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Log.MessageReceivedThreaded += OnLog;
    }

    /// <summary>The built desktop app's output folder.</summary>
    public static string AppDir { get; } = FindAppDir();

    /// <summary>The repository's root, above the built app.</summary>
    public static string Repository { get; } = Path.GetFullPath(Path.Combine(AppDir, "..", "..", "..", "..", ".."));

    /// <summary>The build configuration the tests and the app were built in ("Debug", "Release").</summary>
    public static string Configuration { get; } = new DirectoryInfo(AppDir).Parent!.Name;

    /// <summary>Stores the consent answer in a data folder, as a first run that agreed would have.</summary>
    public static void WriteAgreedPrefs(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, "prefs.json"), "{\"format\":1,\"values\":{\"" + GameInitialization.ReadToggleKey + "\":{\"type\":\"int\",\"value\":1}}}");
    }

    public string DataDir { get; }

    public ManualTimeSource Clock { get; private set; } = new();

    public World World => _world ?? throw new InvalidOperationException("the app is not started");

    public FrameDriver Frames => _frames ?? throw new InvalidOperationException("the app is not started");

    public GameInitialization Boot => GameInitialization.Inatance ?? throw new InvalidOperationException("no boot component");

    public IReadOnlyList<(string Text, LogType Type)> LogLines
    {
        get
        {
            lock (_log)
            {
                return _log.ToArray();
            }
        }
    }

    /// <summary>Starts a fresh world, as a new process would, and composes the app in it.</summary>
    public bool Start(DesktopOptions? options = null)
    {
        Stop();
        ResetProcessState();
        Clock = new ManualTimeSource();
        _world = World.Start(new WorldOptions
        {
            TimeSource = Clock,
            PersistentDataPath = DataDir,
            DataPath = AppDir,
            ResourcesPath = Path.Combine(AppDir, "Resources"),
            ScreenWidth = 540,
            ScreenHeight = 960,
        });
        _frames = new FrameDriver(_world, Clock);
        Application.SetScreenSize(540, 960);
        UseWorldContext();

        // Without a gateway of its own the build's default (the dev server's usual port) would get the test's requests.
        return DesktopApp.Compose(options ?? new DesktopOptions { GatewayHost = UnansweredGateway() });
    }

    /// <summary>A gateway address on a loopback port that nobody answers on.</summary>
    public static string UnansweredGateway() => "http://127.0.0.1:" + TestKit.LoopbackPort.Closed().ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Starts the built app in a process of its own. A gateway of the test's own that nobody answers on goes first, so
    /// a later one in <paramref name="args"/> wins and a server a user runs on the default port gets nothing.
    /// </summary>
    public static ChildProcess StartApp(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null) =>
        ChildProcess.Start(Path.Combine(AppDir, "Tarn.Desktop.dll"), ["--gateway", UnansweredGateway(), .. args], environment);

    public void Stop()
    {
        if (_world is null)
        {
            return;
        }

        Prefs.Save();
        AssetSystem.Current?.Dispose();
        _world.Dispose();
        _world = null;
        _frames = null;
    }

    public void UseWorldContext() => System.Threading.SynchronizationContext.SetSynchronizationContext(World.SynchronizationContext);

    /// <summary>Runs frames of <paramref name="frameMs"/> until the condition holds.</summary>
    public void RunUntil(Func<bool> condition, double frameMs = 20)
    {
        UseWorldContext();
        Frames.RunUntil(condition, frameMs, () => "log:\n" + string.Join("\n", LogLines.TakeLast(40)));
    }

    /// <summary>Runs <paramref name="totalMs"/> of virtual time in frames of <paramref name="frameMs"/>.</summary>
    public void Run(double totalMs, double frameMs = 20)
    {
        UseWorldContext();
        Frames.RunFor(totalMs, frameMs);
    }

    public void Frame(double ms = 20) => Frames.Frame(ms);

    /// <summary>Clicks a widget through the pointer path: a press and release at its centre on the laid-out screen.</summary>
    public void ClickOn(Component widget)
    {
        var rect = (RectTransform)widget.Transform;
        UISystem.Click(UISystem.ScreenRectOf(rect).Center);
        Frame();
    }

    /// <summary>A type of the loaded game module.</summary>
    public static Type GameType(string fullName)
    {
        foreach (Assembly module in ModuleLoader.LoadedModules)
        {
            Type? type = module.GetType(fullName);
            if (type is not null)
            {
                return type;
            }
        }

        throw new InvalidOperationException("the game module with " + fullName + " is not loaded");
    }

    public static object? GameStatic(string typeName, string property) => GameType(typeName).GetProperty(property)!.GetValue(null);

    public bool HasRoot(string name) => World.Roots.Any(r => r.Name == name);

    public void Dispose()
    {
        Log.MessageReceivedThreaded -= OnLog;
        Stop();
        ResetProcessState();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void ResetProcessState()
    {
        TarnProcessState.Reset();
        GatewayAddresses.Clear();
    }

    private static string FindAppDir()
    {
        // tests/EndToEnd.Tests/bin/<configuration>/<framework>/ -> src/Tarn.Desktop/bin/<configuration>/<framework>/
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = here.Name;
        string configuration = here.Parent!.Name;
        DirectoryInfo repo = here.Parent.Parent!.Parent!.Parent!.Parent!;
        string dir = Path.Combine(repo.FullName, "src", "Tarn.Desktop", "bin", configuration, framework);
        if (!File.Exists(Path.Combine(dir, "Bundles", "manifest.json")))
        {
            throw new InvalidOperationException("the desktop app's content is not built at " + dir);
        }

        return dir;
    }

    private void OnLog(string text, string stackTrace, LogType type)
    {
        lock (_log)
        {
            _log.Add((text, type));
        }
    }
}

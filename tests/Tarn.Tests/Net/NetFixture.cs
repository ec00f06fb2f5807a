using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading;
using Engine;
using Tarn;
using TestKit;

namespace Tarn.Tests.Net;

/// <summary>
/// A world on a virtual clock with the networking services in place, the events and log lines they produce, and a
/// way to run frames until a real socket or HTTP exchange has come through.
/// </summary>
internal sealed class NetFixture : IDisposable
{
    private readonly string _dataPath;
    private readonly ConcurrentQueue<(string Name, object?[] Args, int ThreadId)> _events = new();
    private readonly ConcurrentQueue<(LogType Type, string Text)> _logs = new();
    private long _nowMs = 1_000_000;

    /// <param name="timeSource">The world's real-time source; the stepped <see cref="Clock"/> when none is given.</param>
    public NetFixture(ITimeSource? timeSource = null)
    {
        _dataPath = Path.Combine(Path.GetTempPath(), "tarn-net-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataPath);
        Clock = timeSource as ManualTimeSource ?? new ManualTimeSource();
        TimeSource = timeSource ?? Clock;
        World = World.Start(new WorldOptions { TimeSource = TimeSource, PersistentDataPath = _dataPath, Identifier = "com.tarn.test" });
        Frames = new FrameDriver(World, Clock);
        TimeUtils.Clock = new SteppedClock(this);
        Log.MessageReceivedThreaded += OnLog;
        QueueObject = new SceneObject("main thread queue");
        QueueObject.Add<MainThreadTaskService>();
        var services = new SceneObject("net services");
        services.Add<EventManager>();
        Services = services.Add<SocketService>();
        Responses = services.Add<SocketResponseCenter>();
        Notifications = services.Add<ServerNotificationCenter>();
        Http = services.Add<HttpService>();
        Api = services.Add<TarnHttpService>();
        EngineHttp = services.Add<EngineHttpService>();
        foreach (string name in new[] { "Disconnected", "SendingLimit", "NETWORK_SENDING", "NETWORK_CALLBACK" })
        {
            EventManager.Instance!.Register(name, args => _events.Enqueue((name, args, System.Environment.CurrentManagedThreadId)));
        }
    }

    /// <summary>The object of the main-thread queue, which also hosts the web-request routines.</summary>
    public SceneObject QueueObject { get; }

    public HttpService Http { get; }

    public TarnHttpService Api { get; }

    public EngineHttpService EngineHttp { get; }

    public World World { get; }

    public FrameDriver Frames { get; }

    public ManualTimeSource Clock { get; }

    /// <summary>The clock the world reads: <see cref="Clock"/> unless another source was given.</summary>
    public ITimeSource TimeSource { get; }

    public SocketService Services { get; }

    public SocketResponseCenter Responses { get; }

    public ServerNotificationCenter Notifications { get; }

    /// <summary>The millisecond clock the sending limit reads (the system's clock while the fixture lives).</summary>
    public long NowMs
    {
        get => Interlocked.Read(ref _nowMs);
        set => Interlocked.Exchange(ref _nowMs, value);
    }

    /// <summary>Events of the channel as the bus delivered them, on the main thread.</summary>
    public IReadOnlyList<(string Name, object?[] Args, int ThreadId)> Events => _events.ToArray();

    public IReadOnlyList<(LogType Type, string Text)> Logs => _logs.ToArray();

    public IEnumerable<string> EventNames => Events.Select(e => e.Name);

    public int Count(string eventName) => Events.Count(e => e.Name == eventName);

    public bool Logged(LogType type, string text) => Logs.Any(l => l.Type == type && l.Text == text);

    public bool LoggedStartingWith(LogType type, string prefix) => Logs.Any(l => l.Type == type && l.Text.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>Runs frames until <paramref name="condition"/> holds.</summary>
    public void RunUntil(Func<bool> condition) => Frames.RunUntil(condition, 16);

    /// <summary>Runs a few frames; loopback traffic already on its way lands before each one's time passes.</summary>
    public void RunFrames(int frames = 20) => Frames.Frames(frames, 16);

    public void ClearRecords()
    {
        _events.Clear();
        _logs.Clear();
    }

    public void Dispose()
    {
        Services.Close();
        Log.MessageReceivedThreaded -= OnLog;
        TimeUtils.Clock = TimeProvider.System;
        World.Dispose();
        try
        {
            Directory.Delete(_dataPath, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The system clock, read from <see cref="NowMs"/>.</summary>
    private sealed class SteppedClock : TimeProvider
    {
        private readonly NetFixture _owner;

        public SteppedClock(NetFixture owner) => _owner = owner;

        public override DateTimeOffset GetUtcNow() => DateTimeOffset.FromUnixTimeMilliseconds(_owner.NowMs);
    }

    private void OnLog(string text, string stackTrace, LogType type) => _logs.Enqueue((type, text));
}

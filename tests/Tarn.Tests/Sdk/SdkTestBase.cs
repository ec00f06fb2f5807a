/*
 * Gives each SDK test a clean set of static stores and a scene object with the common services.
 * The constructor resets the statics first and builds the services after, so derived constructors
 * can already add components and call Listen. A test then runs steps with Chain and Execute, moves
 * time with Frames or RunUntil, and reads the outcome from the recorded events, the logs and
 * ChainResult.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Engine;
using Platform.Bridge;
using Platform.Sdk;
using quicksdk;
using Tarn.SDK;
using Tarn.Tests.Foundation;
using TestKit;
using Xunit;

namespace Tarn.Tests.Sdk;

// A world on a virtual clock with the services the platform layer leans on, the vendor stand-ins reset, and the
// bus events that reached their listeners.
public abstract class SdkTestBase : FoundationTestBase
{
    /// <summary>
    /// Kept in order of delivery, which the comparisons of RaisedNames rely on.
    /// </summary>
    private readonly List<(string Name, object?[] Args)> _events = new();

    protected SdkTestBase()
    {
        Environment.Clear();
        QuickSDK.Reset();
        ChannelSdk.Reset();
        TalkingDataSDK.Reset();
        AttributionSdk.Reset();
        SdkSettings.ClearOverrides();
        // These static references would otherwise still point at objects of the previous test's
        // world.
        SDKManagerBeforeHotFix.Instance = null;
        SDKManager.Instance = null;
        SDKLocation.Instance = null;
        PlatformBridge.ResetToDefaults();
        Driver = new FrameDriver(World, Clock);
        Services = new SceneObject("Services");
        Queue = Services.Add<MainThreadTaskService>();
        Events = Services.Add<EventManager>();
        Services.Add<DelayTaskService>();
        Services.Add<RetryTaskService>();
        Services.Add<HttpService>();
        Analytics = Services.Add<AppEventManager>();
    }

    protected FrameDriver Driver { get; }

    protected SceneObject Services { get; }

    protected MainThreadTaskService Queue { get; }

    protected EventManager Events { get; }

    protected AppEventManager Analytics { get; }

    protected IReadOnlyList<(string Name, object?[] Args)> Raised => _events;

    protected IEnumerable<string> RaisedNames => _events.Select(e => e.Name);

    /// <summary>Records the events of these names as the bus delivers them.</summary>
    protected void Listen(params string[] names)
    {
        foreach (string name in names)
        {
            Events.Register(name, args => _events.Add((name, args)));
        }
    }

    /// <summary>
    /// Fails on no event as well as on a second one, so it also proves that the event came once.
    /// </summary>
    protected object?[] Only(string name) => Assert.Single(_events, e => e.Name == name).Args;

    protected int CountOf(string name) => _events.Count(e => e.Name == name);

    protected void ClearRaised() => _events.Clear();

    protected bool Logged(LogType type, string text) => Logs.Messages.Any(m => m.Type == type && m.Text == text);

    protected bool LoggedStartingWith(LogType type, string text) => Logs.Messages.Any(m => m.Type == type && m.Text.StartsWith(text, StringComparison.Ordinal));

    /// <summary>
    /// Uses the same frame length of 16 as RunUntil; the default three frames advance the clock by
    /// 48.
    /// </summary>
    protected void Frames(int count = 3) => Driver.Frames(count, 16);

    /// <summary>Runs frames until <paramref name="condition"/> holds.</summary>
    protected void RunUntil(Func<bool> condition) => Driver.RunUntil(condition, 16);

    /// <summary>A top-level chain holding <paramref name="steps"/>; the callback's result lands in <see cref="ChainResult"/>.</summary>
    protected SequentialTaskExecutor Chain(params Task[] steps)
    {
        SequentialTaskExecutor chain = new SceneObject("Chain").Add<SequentialTaskExecutor>();
        chain.tasks.AddRange(steps);
        return chain;
    }

    /// <summary>
    /// Null until a chain has called back, so Assert.True also fails for a chain that has not
    /// finished. A second Execute does not reset it.
    /// </summary>
    protected bool? ChainResult { get; private set; }

    protected void Execute(SequentialTaskExecutor chain) => chain.Execute(result => ChainResult = result);

    /// <summary>
    /// Empties the static stores again, so settings of a test don't reach tests outside this class.
    /// An override has to call it.
    /// </summary>
    public override void Dispose()
    {
        SdkSettings.ClearOverrides();
        Environment.Clear();
        QuickSDK.Reset();
        ChannelSdk.Reset();
        PlatformBridge.ResetToDefaults();
        base.Dispose();
    }
}

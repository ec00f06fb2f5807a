/*
 * Checks two kinds of singleton: components that register themselves when created in the scene,
 * and plain classes constructed on the first read of Instance. The nested probe types record what
 * happens during creation. Their static counters are not reset, so each of the two lazy probes
 * serves a single test.
 */
using System;
using System.Linq;
using System.Threading;
using Engine;
using Xunit;

namespace Tarn.Tests.Foundation;

public sealed class SingletonTests : FoundationTestBase
{
    public sealed class ProbeService : TarnSingleton<ProbeService>
    {
        public ProbeService? SeenInCreation;

        public override void OnCreated()
        {
            base.OnCreated();
            // Read after the base call, which does the registration, so the service can already be
            // found from its own creation hook.
            SeenInCreation = Instance;
        }
    }

    public sealed class SlowLazy : Singleton<SlowLazy>
    {
        public static int Constructed;

        public SlowLazy()
        {
            Interlocked.Increment(ref Constructed);
            // Holds construction open long enough for the other threads to arrive while no
            // instance exists yet.
            Thread.Sleep(50);
        }
    }

    public sealed class FailingOnce : Singleton<FailingOnce>
    {
        public static int Attempts;

        public FailingOnce()
        {
            if (Interlocked.Increment(ref Attempts) == 1)
            {
                throw new InvalidOperationException("first construction fails");
            }
        }
    }

    [Fact]
    public void ComponentSingletonRegistersAtCreationAndTheLaterCreationWins()
    {
        Assert.True(ProbeService.Instance == null);

        ProbeService first = Place<ProbeService>("First");
        Assert.Same(first, ProbeService.Instance);
        Assert.Same(first, first.SeenInCreation);

        ProbeService second = Place<ProbeService>("Second");
        Assert.Same(second, ProbeService.Instance);
        // The replaced service loses its registration but is not destroyed.
        Assert.True(first);
    }

    [Fact]
    public void KeepAliveMarkerSurvivesASceneLoadAndAnUnmarkedServiceIsDestroyed()
    {
        var kept = new SceneObject("Kept");
        kept.Add<DontDestroy>();
        MainThreadTaskService queue = kept.Add<MainThreadTaskService>();
        ProbeService loose = Place<ProbeService>("Loose");

        World.UnloadSceneObjects();

        Assert.True(queue);
        Assert.Same(queue, MainThreadTaskService.Instance);
        Assert.False(loose);
        Assert.True(ProbeService.Instance == null);
        // The engine's comparison treats a destroyed object as null although the reference is
        // still held; the cast to object bypasses that comparison.
        Assert.NotNull((object?)ProbeService.Instance);
    }

    [Fact]
    public void LazySingletonIsCreatedOnceWhenThreadsRace()
    {
        using var start = new Barrier(4);
        var seen = new SlowLazy[4];
        Thread[] threads = Enumerable.Range(0, 4).Select(i => new Thread(() =>
        {
            // The barrier releases all four threads together, so that their first reads overlap.
            start.SignalAndWait();
            seen[i] = SlowLazy.Instance;
        })).ToArray();
        foreach (Thread t in threads)
        {
            t.Start();
        }

        foreach (Thread t in threads)
        {
            t.Join();
        }

        Assert.Equal(1, SlowLazy.Constructed);
        Assert.All(seen, s => Assert.Same(seen[0], s));
    }

    [Fact]
    public void AFailingConstructorLeavesTheInstanceUnsetForTheNextRead()
    {
        Assert.Throws<InvalidOperationException>(() => FailingOnce.Instance);
        // The failed construction is not remembered, so this read constructs again and brings the
        // attempts to 2.
        Assert.NotNull(FailingOnce.Instance);
        Assert.Equal(2, FailingOnce.Attempts);
    }
}

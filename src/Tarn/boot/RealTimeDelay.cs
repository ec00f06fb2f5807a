using System.Collections.Generic;
using System.Runtime.CompilerServices;
using Engine;

namespace Tarn;

// An awaitable wait of real (unscaled) time on the world's clock, so the boot's pauses follow a virtual clock in tests.
// One per-frame check per world serves every pending wait.
internal sealed class RealTimeDelay : AsyncOperation
{
    private static readonly ConditionalWeakTable<World, List<RealTimeDelay>> s_pending = new();

    private readonly double _due;

    private RealTimeDelay(double due)
    {
        _due = due;
    }

    public static RealTimeDelay Milliseconds(int milliseconds)
    {
        World world = World.Current;
        var delay = new RealTimeDelay(world.Clock.RealTime + (milliseconds / 1000.0));
        if (!s_pending.TryGetValue(world, out List<RealTimeDelay>? pending))
        {
            pending = new List<RealTimeDelay>();
            s_pending.Add(world, pending);
            world.AddSystem(FramePhase.Routines, w => Check(w, pending));
        }

        pending.Add(delay);
        return delay;
    }

    private static void Check(World world, List<RealTimeDelay> pending)
    {
        if (pending.Count == 0)
        {
            return;
        }

        double now = world.Clock.RealTime + 1e-9;
        RealTimeDelay[] snapshot = pending.ToArray();
        foreach (RealTimeDelay delay in snapshot)
        {
            if (now >= delay._due)
            {
                pending.Remove(delay);
                delay.Complete();
            }
        }
    }
}

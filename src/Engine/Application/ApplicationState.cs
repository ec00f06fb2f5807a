using System.Collections.Generic;
using System.Runtime.CompilerServices;

namespace Engine;

// What the application facade remembers for one world: the host's screen reports, the input switch and
// the addresses asked to open. A new world starts from its options again.
internal sealed class ApplicationState
{
    private static readonly ConditionalWeakTable<World, ApplicationState> s_states = new();

    private ApplicationState(WorldOptions options)
    {
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
    }

    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    public bool MultiTouchEnabled { get; set; } = true;

    public bool LaunchOpenedUrls { get; set; }

    public List<string> OpenedUrls { get; } = new();

    public string? DeviceUniqueIdentifier { get; set; }

    public static ApplicationState For(World world) => s_states.GetValue(world, static w => new ApplicationState(w.Options));
}

using System;
using System.Collections.Generic;

namespace Platform.Bridge;

/// <summary>
/// Registry of the platform classes that bridge calls reach. On the desktop every class is simulated; the desktop
/// answer of the maker's utility class is registered from the start and may be replaced. Any thread.
/// </summary>
public static class PlatformBridge
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<string, SimulatedPlatformClass> s_classes = new(StringComparer.Ordinal);

    static PlatformBridge()
    {
        Register(new PlatformToolSimulation());
    }

    /// <summary>Registers a class under its name, replacing one of the same name.</summary>
    public static void Register(SimulatedPlatformClass platformClass)
    {
        ArgumentNullException.ThrowIfNull(platformClass);
        lock (s_lock)
        {
            s_classes[platformClass.ClassName] = platformClass;
        }
    }

    /// <summary>Removes the class of that name; later handles to it fail as a missing class.</summary>
    public static bool Unregister(string className)
    {
        lock (s_lock)
        {
            return s_classes.Remove(className);
        }
    }

    /// <summary>The registered class of that name, or null.</summary>
    public static SimulatedPlatformClass? Find(string className)
    {
        lock (s_lock)
        {
            return s_classes.TryGetValue(className, out SimulatedPlatformClass? found) ? found : null;
        }
    }

    /// <summary>Puts the desktop answers back in place of whatever tests registered.</summary>
    public static void ResetToDefaults()
    {
        lock (s_lock)
        {
            s_classes.Clear();
        }

        Register(new PlatformToolSimulation());
    }
}

using System;
using System.Collections.Generic;
using System.Reflection;
using System.Threading;

namespace Engine;

/// <summary>
/// Finds the types that scene and template files name, by full type name ("Namespace.Outer+Inner"). Assemblies
/// registered at run time (code modules loaded from bytes) are searched first, the last registered first; then every
/// assembly of the process, the last loaded first. Any thread.
/// </summary>
public static class TypeResolver
{
    private static readonly object s_lock = new();
    private static readonly List<Assembly> s_registered = new();
    private static readonly Dictionary<string, Type?> s_cache = new(StringComparer.Ordinal);
    private static bool s_watching;
    private static int s_generation;
    private static int s_cacheGeneration;

    /// <summary>Adds an assembly whose types files may name; it wins over every assembly registered or loaded before. Any thread.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (s_lock)
        {
            // Registering again moves the assembly to the front: a module reloaded later must win again.
            s_registered.Remove(assembly);
            s_registered.Add(assembly);
            Interlocked.Increment(ref s_generation);
        }
    }

    /// <summary>The type with the given full name, or null when no assembly has it. Any thread.</summary>
    public static Type? Resolve(string fullName)
    {
        if (string.IsNullOrWhiteSpace(fullName) || fullName.Contains(',', StringComparison.Ordinal))
        {
            // Assembly-qualified names would let a file pick an assembly by name; files name types only.
            return null;
        }

        Assembly[] registered;
        int generation;
        lock (s_lock)
        {
            EnsureWatching();
            if (s_cacheGeneration != Volatile.Read(ref s_generation))
            {
                s_cache.Clear();
                s_cacheGeneration = s_generation;
            }

            if (s_cache.TryGetValue(fullName, out Type? cached))
            {
                return cached;
            }

            registered = s_registered.ToArray();
            generation = s_cacheGeneration;
        }

        // The search runs outside the lock: looking into an assembly may load others and raise the load event.
        Type? found = null;
        for (int i = registered.Length - 1; i >= 0 && found is null; i--)
        {
            found = Find(registered[i], fullName);
        }

        if (found is null)
        {
            Assembly[] loaded = AppDomain.CurrentDomain.GetAssemblies();
            for (int i = loaded.Length - 1; i >= 0 && found is null; i--)
            {
                found = Find(loaded[i], fullName);
            }
        }

        lock (s_lock)
        {
            // An answer found before a newer assembly arrived is not kept; the next call searches again.
            if (generation == Volatile.Read(ref s_generation))
            {
                s_cache[fullName] = found;
            }
        }

        return found;
    }

    private static Type? Find(Assembly assembly, string fullName)
    {
        try
        {
            return assembly.GetType(fullName, throwOnError: false, ignoreCase: false);
        }
        catch (Exception ex) when (ex is ArgumentException or BadImageFormatException or TypeLoadException or System.IO.IOException)
        {
            return null;
        }
    }

    private static void EnsureWatching()
    {
        if (s_watching)
        {
            return;
        }

        s_watching = true;

        // A newly loaded assembly may hold a name that was not found before, or a newer copy of one that was. The
        // handler takes no lock: the runtime raises it from whatever thread is loading.
        AppDomain.CurrentDomain.AssemblyLoad += static (_, _) => Interlocked.Increment(ref s_generation);
    }
}

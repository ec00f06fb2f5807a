using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Reflection;

namespace Engine;

/// <summary>
/// Which fields of a type are serialised: public instance fields that are not read-only, not marked
/// <see cref="NonSerializedAttribute"/> and not delegates, plus non-public instance fields marked
/// <see cref="SerializedAttribute"/>, from the type up through its bases. Any thread.
/// </summary>
public static class SerializationRules
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_cache = new();

    /// <summary>The serialised fields of a type, base-class fields first, each in declaration order.</summary>
    public static IReadOnlyList<FieldInfo> GetSerializedFields(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return s_cache.GetOrAdd(type, Collect);
    }

    /// <summary>Whether a single field is serialised under these rules.</summary>
    public static bool IsSerialized(FieldInfo field)
    {
        if (field.IsStatic || field.IsInitOnly || field.IsLiteral || field.IsDefined(typeof(NonSerializedAttribute), false))
        {
            return false;
        }

        if (typeof(Delegate).IsAssignableFrom(field.FieldType))
        {
            return false;
        }

        if (field.IsPublic)
        {
            return true;
        }

        return field.IsDefined(typeof(SerializedAttribute), true);
    }

    private static FieldInfo[] Collect(Type type)
    {
        var chain = new List<Type>();
        for (Type? t = type; t is not null && t != typeof(object) && t != typeof(EngineObject); t = t.BaseType)
        {
            chain.Add(t);
        }

        chain.Reverse();
        var fields = new List<FieldInfo>();
        foreach (Type t in chain)
        {
            foreach (FieldInfo field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (IsSerialized(field))
                {
                    fields.Add(field);
                }
            }
        }

        return fields.ToArray();
    }
}

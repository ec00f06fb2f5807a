using System;
using System.Collections;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Numerics;
using System.Reflection;

namespace Engine;

// Field-type rules of the file format: which kind a type is written as, and the serialised fields of a type by name.
internal static class FieldTypes
{
    private static readonly ConcurrentDictionary<Type, FieldKind> s_kinds = new();
    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> s_fieldsByName = new();

    public static FieldKind KindOf(Type type) => s_kinds.GetOrAdd(type, Classify);

    // The element type of an array or list field.
    public static Type ElementType(Type type) => type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];

    // Serialised fields by name; a field redeclared in a subclass hides the base one, as it does in C#.
    public static IReadOnlyDictionary<string, FieldInfo> FieldsByName(Type type) => s_fieldsByName.GetOrAdd(type, static t =>
    {
        var map = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (FieldInfo field in SerializationRules.GetSerializedFields(t))
        {
            map[field.Name] = field;
        }

        return map;
    });

    // The serialised fields a file sets for a type, in the order the writer writes them (hidden base fields left out).
    public static IEnumerable<FieldInfo> WrittenFields(Type type)
    {
        IReadOnlyDictionary<string, FieldInfo> byName = FieldsByName(type);
        foreach (FieldInfo field in SerializationRules.GetSerializedFields(type))
        {
            if (byName.TryGetValue(field.Name, out FieldInfo? winner) && winner == field && KindOf(field.FieldType) != FieldKind.Unsupported)
            {
                yield return field;
            }
        }
    }

    // Whether a plain type can be created for a file: a struct, or a class with a constructor without parameters.
    public static bool CanCreate(Type type) =>
        !type.IsAbstract && !type.IsInterface && !type.ContainsGenericParameters
        && (type.IsValueType || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null);

    // Whether a type named by "$type" may fill a field of the declared type.
    public static bool IsAllowedPlainSubtype(Type declared, Type candidate) =>
        declared.IsAssignableFrom(candidate) && KindOf(candidate) == FieldKind.Plain && CanCreate(candidate);

    private static FieldKind Classify(Type type)
    {
        if (type == typeof(bool))
        {
            return FieldKind.Bool;
        }

        if (type == typeof(sbyte) || type == typeof(byte) || type == typeof(short) || type == typeof(ushort)
            || type == typeof(int) || type == typeof(uint) || type == typeof(long) || type == typeof(ulong))
        {
            return FieldKind.Integer;
        }

        if (type == typeof(float) || type == typeof(double))
        {
            return FieldKind.Float;
        }

        if (type == typeof(char))
        {
            return FieldKind.Char;
        }

        if (type == typeof(string))
        {
            return FieldKind.String;
        }

        if (type.IsEnum)
        {
            return FieldKind.Enum;
        }

        if (type == typeof(Vector2))
        {
            return FieldKind.Vector2;
        }

        if (type == typeof(Vector3))
        {
            return FieldKind.Vector3;
        }

        if (type == typeof(Vector4))
        {
            return FieldKind.Vector4;
        }

        if (type == typeof(Quaternion))
        {
            return FieldKind.Quaternion;
        }

        if (type == typeof(Color))
        {
            return FieldKind.Color;
        }

        if (type.IsArray)
        {
            return type.GetArrayRank() == 1 && KindOf(type.GetElementType()!) != FieldKind.Unsupported ? FieldKind.Array : FieldKind.Unsupported;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return KindOf(type.GetGenericArguments()[0]) != FieldKind.Unsupported ? FieldKind.List : FieldKind.Unsupported;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Nullable<>))
        {
            return KindOf(type.GetGenericArguments()[0]) != FieldKind.Unsupported ? FieldKind.Nullable : FieldKind.Unsupported;
        }

        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            return FieldKind.Reference;
        }

        if (type.IsPointer || type.IsByRef || type.ContainsGenericParameters || type == typeof(object)
            || typeof(Delegate).IsAssignableFrom(type) || typeof(IEnumerable).IsAssignableFrom(type)
            || type.IsPrimitive || IsFrameworkType(type))
        {
            return FieldKind.Unsupported;
        }

        if (type.IsInterface)
        {
            return FieldKind.Interface;
        }

        return FieldKind.Plain;
    }

    // Framework types keep their state in private fields; a file cannot describe them.
    private static bool IsFrameworkType(Type type)
    {
        string? ns = type.Namespace;
        return ns is not null && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) || ns == "Microsoft" || ns.StartsWith("Microsoft.", StringComparison.Ordinal));
    }
}

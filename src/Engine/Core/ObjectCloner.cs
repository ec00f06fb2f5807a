/*
 * Copies a scene object tree in two passes. The first recurses through the hierarchy, building
 * empty counterparts and recording each original with its copy; the second fills in the fields
 * that SerializationRules selects. The split matters because a field may point at an object later
 * in the tree, whose copy must exist before the reference can be redirected. Two identity maps
 * carry the state: one for engine objects, one for plain data reached through fields.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Reflection;

namespace Engine;

/// <summary>
/// Deep copy of an object tree for instantiation: the copy is detached (no callbacks yet); serialised fields are copied,
/// and references to objects and components inside the tree point at their copies. Main thread.
/// </summary>
internal static class ObjectCloner
{
    public static (SceneObject Copy, Dictionary<object, object> Map) CloneTree(SceneObject original)
    {
        // Keys are compared by reference because EngineObject overrides Equals to treat destroyed
        // objects as null, and plain data classes may override it too.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        SceneObject copy = CloneStructure(original, null, map, pairs);
        // One map serves the whole tree, so two components that share a list in the original share
        // a single new list in the copy.
        var plainCopies = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        foreach ((Component from, Component to) in pairs)
        {
            CopyFields(from, to, map, plainCopies);
        }

        return (copy, map);
    }

    private static SceneObject CloneStructure(SceneObject original, SceneObject? parentCopy, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var copy = SceneObject.CreateDetached(original.Name);
        copy.SetActiveSelfRaw(original.ActiveSelf);
        map[original] = copy;

        Transform sourceTransform = original.Transform;
        if (sourceTransform.GetType() != typeof(Transform))
        {
            // The derived transform must be in place before the pair is recorded: CopyFields reads
            // fields by the source's type, and setting them on an object of another type would
            // throw.
            copy.Add(sourceTransform.GetType());
        }

        copy.Transform.CopyLocalFrom(sourceTransform);
        map[sourceTransform] = copy.Transform;
        pairs.Add((sourceTransform, copy.Transform));

        // Starts at 1 because the transform was already handled above.
        for (int i = 1; i < original.Components.Count; i++)
        {
            Component source = original.Components[i];
            if (source.IsDestroyed)
            {
                // With no map entry, a copied field that referred to this component keeps the
                // destroyed original, which still compares equal to null.
                continue;
            }

            var clone = (Component)Activator.CreateInstance(source.GetType(), nonPublic: true)!;
            if (source is Behaviour sb && clone is Behaviour cb)
            {
                // The clone has no scene object yet, so the setter only stores the flag and runs
                // no enable or disable callback.
                cb.Enabled = sb.Enabled;
            }

            copy.AddExisting(clone);
            map[source] = clone;
            pairs.Add((source, clone));
        }

        if (parentCopy is not null)
        {
            SceneObject.ChangeParent(copy.Transform, parentCopy.Transform);
        }

        foreach (Transform child in original.Transform.ChildList)
        {
            if (!child.IsDestroyed)
            {
                CloneStructure(child.SceneObject, copy, map, pairs);
            }
        }

        return copy;
    }

    private static void CopyFields(object from, object to, Dictionary<object, object> map, Dictionary<object, object> plainCopies)
    {
        foreach (FieldInfo field in SerializationRules.GetSerializedFields(from.GetType()))
        {
            object? value = field.GetValue(from);
            field.SetValue(to, CopyValue(value, map, plainCopies));
        }
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map, Dictionary<object, object> plainCopies)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case EngineObject eo:
                // A reference inside the tree moves to its copy; anything else, such as a Sprite
                // asset, stays shared with the original.
                return map.TryGetValue(eo, out object? mapped) ? mapped : eo;
            case Delegate:
                // A copied delegate would still call into the original's targets, so the copy gets
                // null.
                return null;
        }

        Type type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || type == typeof(decimal) || type.IsValueType)
        {
            return value;
        }

        if (plainCopies.TryGetValue(value, out object? done))
        {
            return done;
        }

        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            // Registered before the elements are visited, so an array that reaches itself again
            // finds this copy instead of recursing forever.
            plainCopies[value] = copy;
            for (int i = 0; i < array.Length; i++)
            {
                copy.SetValue(CopyValue(array.GetValue(i), map, plainCopies), i);
            }

            return copy;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var source = (IList)value;
            var copy = (IList)Activator.CreateInstance(type)!;
            plainCopies[value] = copy;
            foreach (object? item in source)
            {
                copy.Add(CopyValue(item, map, plainCopies));
            }

            return copy;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var source = (IDictionary)value;
            var copy = (IDictionary)Activator.CreateInstance(type)!;
            plainCopies[value] = copy;
            foreach (DictionaryEntry entry in source)
            {
                copy[entry.Key] = CopyValue(entry.Value, map, plainCopies);
            }

            return copy;
        }

        if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
        {
            return value; // not a plain data object we can rebuild; share it
        }

        object plain = Activator.CreateInstance(type, nonPublic: true)!;
        // Must precede CopyFields so cycles end: if A points to B and B back to A, copying B's
        // field finds the new A here.
        plainCopies[value] = plain;
        CopyFields(value, plain, map, plainCopies);
        return plain;
    }
}

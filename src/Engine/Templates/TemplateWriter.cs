/*
 * Turns live scene objects and settings assets into indented JSON text. A tree is walked twice:
 * AssignIds numbers the objects and components of all roots, then WriteObject walks them in the
 * same order and emits them, so a reference may point to something written later. Field values go
 * through WriteFields and WriteValue, which call each other for nested plain objects and lists and
 * carry a path that serves only for error messages. One WriteState lives for one call and holds
 * the ids, the plain objects being written and the caller's resolver. A value with no file form
 * throws, and the caller then gets no text at all.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Numerics;
using System.Reflection;
using Newtonsoft.Json;

namespace Engine;

/// <summary>
/// Writes scene objects as template or scene files, readable by <see cref="ObjectTemplate.Parse"/> and
/// <see cref="SceneFile.Parse"/>. Main thread only.
/// </summary>
public static class TemplateWriter
{
    /// <summary>
    /// Depth grows by one for each list level and each plain object, and is tested only in
    /// WritePlain: a plain object at depth 63 is written, one at depth 64 throws.
    /// </summary>
    private const int MaxPlainDepth = 64;

    /// <summary>
    /// Writes one tree as a template. References outside the tree are written as assets when their location is known
    /// (to <paramref name="assets"/> or from the file they were read from); any other throws, naming the field. Main thread only.
    /// </summary>
    public static string Write(SceneObject root, IAssetResolver? assets = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        // A template is a document with exactly one root, so error paths in it start with
        // "roots[0]".
        return WriteDocument(TemplateReader.TemplateKind, [root], assets);
    }

    /// <summary>Writes several trees as a scene, roots in the given order (see <see cref="Write"/>). Main thread only.</summary>
    public static string WriteScene(IReadOnlyList<SceneObject> roots, IAssetResolver? assets = null)
    {
        ArgumentNullException.ThrowIfNull(roots);
        return WriteDocument(TemplateReader.SceneKind, roots, assets);
    }

    /// <summary>Writes a settings asset as an asset file (see <see cref="Write"/> for references). Main thread only.</summary>
    public static string WriteAsset(SettingsAsset asset, IAssetResolver? assets = null)
    {
        ArgumentNullException.ThrowIfNull(asset);
        // No ids are assigned here, so a reference from a settings asset can only be written by
        // location; one to a scene object without a location throws.
        var state = new WriteState(assets);
        using var text = new StringWriter(CultureInfo.InvariantCulture);
        // The inner using ends before the text is read, so the JSON is complete by then.
        // CloseOutput is false because the newline is still written to the same StringWriter
        // afterwards.
        using (var json = new JsonTextWriter(text) { Formatting = Formatting.Indented, Indentation = 2, CloseOutput = false })
        {
            WriteHeader(json, TemplateReader.AssetKind);
            json.WritePropertyName("asset");
            json.WriteStartObject();
            json.WritePropertyName("type");
            json.WriteValue(asset.GetType().FullName);
            json.WritePropertyName("fields");
            // The type name already stands beside the fields, so no "$type" is written inside
            // them.
            WriteFields(json, state, asset, asset.GetType(), "asset.fields", 0, writeType: false);
            json.WriteEndObject();
            // Closes the document object that WriteHeader opened.
            json.WriteEndObject();
        }

        text.Write('\n');
        return text.ToString();
    }

    /// <summary>
    /// Leaves the document object open so that the caller can add its content; the caller must
    /// write the matching end.
    /// </summary>
    private static void WriteHeader(JsonTextWriter json, string kind)
    {
        json.WriteStartObject();
        json.WritePropertyName("format");
        json.WriteValue(TemplateReader.FormatName);
        json.WritePropertyName("version");
        json.WriteValue(TemplateReader.FormatVersion);
        json.WritePropertyName("kind");
        json.WriteValue(kind);
    }

    private static string WriteDocument(string kind, IReadOnlyList<SceneObject> roots, IAssetResolver? assets)
    {
        var state = new WriteState(assets);
        // All roots are numbered before any is written; otherwise a field in the first root that
        // refers to an object in the second would find no id.
        foreach (SceneObject root in roots)
        {
            // A null entry is reported under the name of the list, before any output exists.
            ArgumentNullException.ThrowIfNull(root, nameof(roots));
            state.AssignIds(root);
        }

        using var text = new StringWriter(CultureInfo.InvariantCulture);
        using (var json = new JsonTextWriter(text) { Formatting = Formatting.Indented, Indentation = 2, CloseOutput = false })
        {
            WriteHeader(json, kind);
            json.WritePropertyName("roots");
            json.WriteStartArray();
            for (int i = 0; i < roots.Count; i++)
            {
                WriteObject(json, state, roots[i], "roots[" + i.ToString(CultureInfo.InvariantCulture) + "]");
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        text.Write('\n');
        return text.ToString();
    }

    /// <summary>
    /// Writes an object, then its components, then its children by recursion. It must skip exactly
    /// what AssignIds skips, because IdOf throws for an object that got no id.
    /// </summary>
    private static void WriteObject(JsonTextWriter json, WriteState state, SceneObject obj, string path)
    {
        json.WriteStartObject();
        json.WritePropertyName("id");
        json.WriteValue(state.IdOf(obj));
        json.WritePropertyName("name");
        json.WriteValue(obj.Name);
        json.WritePropertyName("active");
        json.WriteValue(obj.ActiveSelf);

        Transform transform = obj.Transform;
        json.WritePropertyName("transform");
        json.WriteStartObject();
        // Only a subclass of Transform gets a type and, further down, a field list; a file without
        // them means the plain Transform.
        if (transform.GetType() != typeof(Transform))
        {
            json.WritePropertyName("type");
            json.WriteValue(transform.GetType().FullName);
        }

        // Position, rotation and scale are the local ones, relative to the parent.
        json.WritePropertyName("position");
        WriteNumbers(json, transform.LocalPosition.X, transform.LocalPosition.Y, transform.LocalPosition.Z);
        json.WritePropertyName("rotation");
        Quaternion rotation = transform.LocalRotation;
        WriteNumbers(json, rotation.X, rotation.Y, rotation.Z, rotation.W);
        json.WritePropertyName("scale");
        WriteNumbers(json, transform.LocalScale.X, transform.LocalScale.Y, transform.LocalScale.Z);
        if (transform.GetType() != typeof(Transform))
        {
            json.WritePropertyName("fields");
            WriteFields(json, state, transform, transform.GetType(), path + ".transform.fields", 0, writeType: false);
        }

        json.WriteEndObject();

        json.WritePropertyName("components");
        json.WriteStartArray();
        // Counts written components only, so the path matches the position in the file. With a
        // Transform, a destroyed component and a live one, the live one is "components[0]".
        int index = 0;
        foreach (Component component in obj.Components)
        {
            // The transform has its own block above, and a destroyed component has no id.
            if (component is Transform || component.IsDestroyed)
            {
                continue;
            }

            string componentPath = path + ".components[" + index.ToString(CultureInfo.InvariantCulture) + "]";
            index++;
            json.WriteStartObject();
            json.WritePropertyName("id");
            json.WriteValue(state.IdOf(component));
            json.WritePropertyName("type");
            json.WriteValue(component.GetType().FullName);
            if (component is Behaviour behaviour)
            {
                json.WritePropertyName("enabled");
                json.WriteValue(behaviour.Enabled);
            }

            json.WritePropertyName("fields");
            WriteFields(json, state, component, component.GetType(), componentPath + ".fields", 0, writeType: false);
            json.WriteEndObject();
        }

        json.WriteEndArray();

        json.WritePropertyName("children");
        json.WriteStartArray();
        // Counts like the component index: destroyed children leave no gap in the paths, though i
        // still steps over them.
        int written = 0;
        for (int i = 0; i < transform.ChildCount; i++)
        {
            Transform child = transform.GetChild(i);
            if (!child.IsDestroyed)
            {
                WriteObject(json, state, child.SceneObject, path + ".children[" + written.ToString(CultureInfo.InvariantCulture) + "]");
                written++;
            }
        }

        json.WriteEndArray();
        json.WriteEndObject();
    }

    /// <summary>
    /// Writes one object of fields for a component, transform, asset or plain object. The type
    /// passed in decides which fields are written, and writeType adds its name for the cases where
    /// the declared type alone would not tell the reader.
    /// </summary>
    private static void WriteFields(JsonTextWriter json, WriteState state, object instance, Type type, string path, int depth, bool writeType)
    {
        json.WriteStartObject();
        if (writeType)
        {
            json.WritePropertyName("$type");
            json.WriteValue(type.FullName);
        }

        foreach (FieldInfo field in FieldTypes.WrittenFields(type))
        {
            json.WritePropertyName(field.Name);
            // The declared field type is passed, not the value's own, since it selects the file
            // form and shows whether a plain object needs its type name.
            WriteValue(json, state, field.FieldType, field.GetValue(instance), path + "." + field.Name, depth);
        }

        json.WriteEndObject();
    }

    private static void WriteValue(JsonTextWriter json, WriteState state, Type type, object? value, string path, int depth)
    {
        // Also covers a nullable without a value, which reflection hands over as null.
        if (value is null)
        {
            json.WriteNull();
            return;
        }

        FieldKind kind = FieldTypes.KindOf(type);
        switch (kind)
        {
            case FieldKind.Bool:
                json.WriteValue((bool)value);
                return;
            case FieldKind.Integer:
                // A ulong above 9223372036854775807 would overflow in Convert.ToInt64, so it has
                // its own branch; the other integer types fit in a long.
                if (value is ulong big)
                {
                    json.WriteValue(big);
                }
                else
                {
                    json.WriteValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                }

                return;
            case FieldKind.Float:
                // A float stays a float to keep its short text: 0.1f gives 0.1, while widened to
                // double it would give 0.10000000149011612.
                if (value is float single)
                {
                    json.WriteValue(single);
                }
                else
                {
                    json.WriteValue((double)value);
                }

                return;
            case FieldKind.Char:
                json.WriteValue(((char)value).ToString());
                return;
            case FieldKind.String:
                json.WriteValue((string)value);
                return;
            case FieldKind.Enum:
                WriteEnum(json, value);
                return;
            case FieldKind.Vector2:
                var v2 = (Vector2)value;
                WriteNumbers(json, v2.X, v2.Y);
                return;
            case FieldKind.Vector3:
                var v3 = (Vector3)value;
                WriteNumbers(json, v3.X, v3.Y, v3.Z);
                return;
            case FieldKind.Vector4:
                var v4 = (Vector4)value;
                WriteNumbers(json, v4.X, v4.Y, v4.Z, v4.W);
                return;
            case FieldKind.Quaternion:
                var q = (Quaternion)value;
                WriteNumbers(json, q.X, q.Y, q.Z, q.W);
                return;
            case FieldKind.Color:
                var color = (Color)value;
                WriteNumbers(json, color.r, color.g, color.b, color.a);
                return;
            case FieldKind.Array:
            case FieldKind.List:
                Type elementType = FieldTypes.ElementType(type);
                json.WriteStartArray();
                int i = 0;
                foreach (object? item in (IEnumerable)value)
                {
                    // The depth rises here as well, so lists nested between plain objects count
                    // toward the limit.
                    WriteValue(json, state, elementType, item, path + "[" + i.ToString(CultureInfo.InvariantCulture) + "]", depth + 1);
                    i++;
                }

                json.WriteEndArray();
                return;
            case FieldKind.Nullable:
                // A nullable with a value is boxed as the bare underlying value, so the same
                // object can be written again under the underlying type.
                WriteValue(json, state, type.GetGenericArguments()[0], value, path, depth);
                return;
            case FieldKind.Reference:
                WriteReference(json, state, (EngineObject)value, path);
                return;
            case FieldKind.Interface:
                // An interface field may hold an engine object, written as a reference, or a plain
                // object, whose type never equals the interface and so is written with "$type".
                if (value is EngineObject engineObject)
                {
                    WriteReference(json, state, engineObject, path);
                    return;
                }

                WritePlain(json, state, type, value, path, depth);
                return;
            case FieldKind.Plain:
                WritePlain(json, state, type, value, path, depth);
                return;
            default:
                throw new InvalidOperationException("Cannot write " + path + ": fields of type " + type.FullName + " have no file form.");
        }
    }

    private static void WritePlain(JsonTextWriter json, WriteState state, Type declared, object value, string path, int depth)
    {
        Type actual = value.GetType();
        // Reference types are tracked by identity: if A holds B and B holds A, the second visit to
        // A fails to enter and throws. A boxed struct is a new object on each read, so identity
        // says nothing and only the depth limit applies.
        if (depth >= MaxPlainDepth || (!actual.IsValueType && !state.EnterPlain(value)))
        {
            throw new InvalidOperationException("Cannot write " + path + ": the plain objects under it refer back to themselves.");
        }

        // A struct of exactly the declared type passes without the subtype test; everything else
        // must be accepted by IsAllowedPlainSubtype.
        if (!FieldTypes.IsAllowedPlainSubtype(declared, actual) && !(actual == declared && actual.IsValueType))
        {
            throw new InvalidOperationException("Cannot write " + path + ": " + actual.FullName + " has no file form.");
        }

        WriteFields(json, state, value, actual, path, depth + 1, writeType: actual != declared);
        // Leaving after the fields are written keeps only the current chain on record. An object
        // held by two sibling fields is therefore written twice instead of being taken for a loop.
        if (!actual.IsValueType)
        {
            state.LeavePlain(value);
        }
    }

    private static void WriteReference(JsonTextWriter json, WriteState state, EngineObject target, string path)
    {
        if (!target)
        {
            // A destroyed object reads as null everywhere else; a file says the same.
            json.WriteNull();
            return;
        }

        // The id is tried before the location, so a target inside the written trees stays an
        // internal reference even if it also has an asset location.
        if (state.TryGetId(target, out int id))
        {
            json.WriteStartObject();
            json.WritePropertyName("ref");
            json.WriteValue(id);
            json.WriteEndObject();
            return;
        }

        if (state.TryGetLocation(target, out string location))
        {
            json.WriteStartObject();
            json.WritePropertyName("asset");
            json.WriteValue(location);
            json.WriteEndObject();
            return;
        }

        throw new InvalidOperationException("Cannot write " + path + ": " + target + " is neither part of the written objects nor an asset with a known location.");
    }

    private static void WriteEnum(JsonTextWriter json, object value)
    {
        string text = value.ToString()!;
        // An enum name cannot start with a digit or a minus sign, so the first character tells a
        // number from a name. An unnamed 7 gives "7" and is written as a bare number; combined
        // flags give names such as "A, B" and are written as a string.
        if (text.Length > 0 && (char.IsAsciiDigit(text[0]) || text[0] == '-'))
        {
            // No name covers the value; the integer is what reads back the same.
            json.WriteRawValue(text);
            return;
        }

        json.WriteValue(text);
    }

    private static void WriteNumbers(JsonTextWriter json, params ReadOnlySpan<float> numbers)
    {
        Formatting formatting = json.Formatting;
        json.WriteStartArray();
        // Switched off only after the opening bracket, so the array starts in its normal place but
        // its numbers and closing bracket stay on one line, as in [0.0,1.0,0.0].
        json.Formatting = Formatting.None;
        foreach (float n in numbers)
        {
            json.WriteValue(n);
        }

        json.WriteEndArray();
        // The writer is shared, so the caller's formatting must be put back or the rest of the
        // document would lose its indentation.
        json.Formatting = formatting;
    }

    private sealed class WriteState
    {
        private readonly IAssetResolver? _assets;
        /// <summary>
        /// Compared by reference, so an Equals override on an object cannot make two of them share
        /// an id.
        /// </summary>
        private readonly Dictionary<EngineObject, int> _ids = new(ReferenceEqualityComparer.Instance);
        private readonly HashSet<object> _plainStack = new(ReferenceEqualityComparer.Instance);

        public WriteState(IAssetResolver? assets) => _assets = assets;

        public void AssignIds(SceneObject obj)
        {
            // Ids start at 1 and follow the walk: a root with two components and one child gives
            // 1, 2, 3 and 4. TryAdd keeps the first id when an object is reached again, for
            // instance when it is listed as a root twice.
            _ids.TryAdd(obj, _ids.Count + 1);
            foreach (Component component in obj.Components)
            {
                if (component is not Transform && !component.IsDestroyed)
                {
                    _ids.TryAdd(component, _ids.Count + 1);
                }
            }

            Transform transform = obj.Transform;
            for (int i = 0; i < transform.ChildCount; i++)
            {
                Transform child = transform.GetChild(i);
                if (!child.IsDestroyed)
                {
                    AssignIds(child.SceneObject);
                }
            }
        }

        public int IdOf(EngineObject obj) => _ids[obj];

        public bool TryGetId(EngineObject target, out int id)
        {
            // A transform is written as part of its object; references to it go through the object's id.
            EngineObject key = target is Transform transform ? transform.SceneObject : target;
            return _ids.TryGetValue(key, out id);
        }

        public bool TryGetLocation(EngineObject target, out string location)
        {
            // The target's own location wins; the template that owns it is tried only when there
            // is none.
            if (LocationOf(target, out location))
            {
                return true;
            }

            // A part of a template's tree (its root, or a component on the root) is written as the template.
            SceneObject? holder = target switch
            {
                SceneObject so => so,
                Component component => component.SceneObject,
                _ => null,
            };
            // Only a holder without a parent qualifies, so an object deeper in a template's tree
            // gets no location this way. A root and a component on it both yield the template's
            // location.
            if (holder is not null && holder.Transform.Parent is null && ObjectTemplate.FindByRoot(holder) is { } template)
            {
                return LocationOf(template, out location);
            }

            location = string.Empty;
            return false;
        }

        /// <summary>
        /// Returns false when the value is already being written further up the chain.
        /// </summary>
        public bool EnterPlain(object value) => _plainStack.Add(value);

        public void LeavePlain(object value) => _plainStack.Remove(value);

        private bool LocationOf(EngineObject asset, out string location)
        {
            // The caller's resolver is asked first and so overrides the location recorded in
            // AssetLocations, which is the fallback and the only source when no resolver is given.
            if (_assets is not null && _assets.TryGetLocation(asset, out location))
            {
                return true;
            }

            return AssetLocations.TryGet(asset, out location);
        }
    }
}

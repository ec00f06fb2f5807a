/*
 * Turns JSON tokens into values for the serialised fields of objects, components and assets.
 * ReadFields looks up each field by name and hands its token to TryReadValue, which picks a branch
 * by FieldKind and recurses through sequences, nullables and plain objects. A false result means
 * the value must not be set; the cause is normally already in the shared error list, and reading
 * goes on so that one run can report several problems. While checking, objects, sequences and
 * references yield null with a true result, so success is told by the result and not by the value.
 * References rely on the id table being filled before any fields are read.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine;

// Field values: the reading of each value kind, references and assets.
internal sealed partial class TemplateReader
{
    // Sets (or, when checking, only checks) the fields that a file gives for an object of the given type.
    private void ReadFields(Type type, object? instance, JToken token, string? typeKey = null)
    {
        if (token is not JObject fields)
        {
            AddError(token, "'fields' must be a JSON object from field name to value");
            return;
        }

        IReadOnlyDictionary<string, FieldInfo> byName = FieldTypes.FieldsByName(type);
        foreach (JProperty property in fields.Properties())
        {
            // The "$type" key sits among the fields of a plain object. TryReadPlain has already
            // used it, so it is passed over here and not reported as an unknown field.
            if (property.Name == typeKey)
            {
                continue;
            }

            // A name without a serialised field is an error rather than ignored, so a misspelt
            // field cannot silently keep its default.
            if (!byName.TryGetValue(property.Name, out FieldInfo? field))
            {
                AddError(property.Value, type.FullName + " has no serialised field '" + property.Name + "'");
                continue;
            }

            // A failed value leaves this field untouched, and the loop goes on to find errors in
            // the fields after it.
            if (!TryReadValue(field.FieldType, property.Value, out object? value))
            {
                continue;
            }

            // The instance is null while checking; the value has then been read only for the
            // errors it may give.
            if (instance is not null)
            {
                field.SetValue(instance, value);
            }
        }
    }

    private bool TryReadValue(Type type, JToken token, out object? value)
    {
        // Null is the result for a failure, for a JSON null and, while checking, for values that
        // would need an object built.
        value = null;
        FieldKind kind = FieldTypes.KindOf(type);
        // Tested before null, so even a null for an unsupported type is an error.
        if (kind == FieldKind.Unsupported)
        {
            return Fail(token, "fields of type " + TypeText(type) + " cannot be set from a file");
        }

        if (token.Type == JTokenType.Null)
        {
            // Null suits reference types and Nullable: it is accepted for string or int? but
            // refused for int, which has no null to store.
            if (type.IsValueType && kind != FieldKind.Nullable)
            {
                return Fail(token, "null is not a value for " + TypeText(type));
            }

            return true;
        }

        switch (kind)
        {
            case FieldKind.Bool:
                if (token.Type != JTokenType.Boolean)
                {
                    return Fail(token, "expected true or false for " + TypeText(type));
                }

                value = (bool)token;
                return true;

            case FieldKind.Integer:
                return TryReadInteger(type, token, out value);

            case FieldKind.Float:
                // TryReadFloat reports nothing itself, so the message is added here, where the
                // field type is known.
                if (!TryReadFloat(token, out double number))
                {
                    return Fail(token, "expected a number for " + TypeText(type));
                }

                if (type == typeof(float))
                {
                    // A finite double can become infinite when narrowed: 1e39 turns into float
                    // infinity and is refused. The text "Infinity" is not finite to begin with and
                    // passes.
                    if (double.IsFinite(number) && float.IsInfinity((float)number))
                    {
                        return Fail(token, token.ToString(Formatting.None) + " is out of range for float");
                    }

                    value = (float)number;
                }
                else
                {
                    value = number;
                }

                return true;

            case FieldKind.Char:
                string? single = token.Type == JTokenType.String ? token.Value<string>() : null;
                // Length counts UTF-16 units, so a character outside the basic plane, which takes
                // two, is refused along with empty and longer texts.
                if (single is not { Length: 1 })
                {
                    return Fail(token, "expected a text of one character for char");
                }

                value = single[0];
                return true;

            case FieldKind.String:
                // The cast below would also turn a number into text, so the token type is tested
                // first: 5 is an error, "5" is a text.
                if (token.Type != JTokenType.String)
                {
                    return Fail(token, "expected a text for string");
                }

                value = (string?)token;
                return true;

            case FieldKind.Enum:
                return TryReadEnum(type, token, out value);

            case FieldKind.Vector2:
                // A null from ReadNumbers has already been reported, so this and the other vector
                // cases return false without a second message.
                if (ReadNumbers(token, 2) is not { } v2)
                {
                    return false;
                }

                value = new Vector2(v2[0], v2[1]);
                return true;

            case FieldKind.Vector3:
                if (ReadNumbers(token, 3) is not { } v3)
                {
                    return false;
                }

                value = new Vector3(v3[0], v3[1], v3[2]);
                return true;

            case FieldKind.Vector4:
                if (ReadNumbers(token, 4) is not { } v4)
                {
                    return false;
                }

                value = new Vector4(v4[0], v4[1], v4[2], v4[3]);
                return true;

            case FieldKind.Quaternion:
                if (ReadNumbers(token, 4) is not { } q)
                {
                    return false;
                }

                // The four numbers go in as x, y, z, w, with w last, and are not normalised here.
                value = new Quaternion(q[0], q[1], q[2], q[3]);
                return true;

            case FieldKind.Color:
                // A colour is either a text or an array of exactly four numbers; an array of three
                // is an error, not a colour with a default fourth part.
                if (token.Type == JTokenType.String)
                {
                    if (!Color.TryParseHtml((string?)token, out Color parsed))
                    {
                        return Fail(token, "'" + (string?)token + "' is not a colour (\"#RRGGBB\", \"#RRGGBBAA\" or a colour name)");
                    }

                    value = parsed;
                    return true;
                }

                if (ReadNumbers(token, 4) is not { } c)
                {
                    return false;
                }

                value = new Color(c[0], c[1], c[2], c[3]);
                return true;

            case FieldKind.Array:
            case FieldKind.List:
                return TryReadSequence(type, kind, token, out value);

            case FieldKind.Nullable:
                // JSON null was dealt with above, so only a real value arrives and is read as the
                // underlying type. The boxed result, an int for int?, can be set on the nullable
                // field directly.
                return TryReadValue(type.GetGenericArguments()[0], token, out value);

            case FieldKind.Reference:
                return TryReadReference(type, token, out value);

            case FieldKind.Interface:
                // An interface field may hold an engine object or a plain one, and the keys
                // decide: "ref" or "asset" makes it a reference, anything else is read as a plain
                // object, which normally names its type.
                if (token is JObject maybeReference && (maybeReference.ContainsKey("ref") || maybeReference.ContainsKey("asset")))
                {
                    return TryReadReference(type, token, out value);
                }

                return TryReadPlain(type, token, out value);

            case FieldKind.Plain:
                return TryReadPlain(type, token, out value);

            default:
                return Fail(token, "fields of type " + TypeText(type) + " cannot be set from a file");
        }
    }

    private bool TryReadInteger(Type type, JToken token, out object? value)
    {
        value = null;
        // Only whole-number tokens count: 3.0 is a float token and is refused, as is "3".
        if (token.Type != JTokenType.Integer)
        {
            return Fail(token, "expected an integer for " + TypeText(type));
        }

        object raw = ((JValue)token).Value!;
        // Json.NET holds an integer as a long, or as a BigInteger when it is too large for one.
        // Widening both to BigInteger lets one comparison serve every target type, so 300 for a
        // byte fails against 0 to 255 instead of wrapping to 44.
        BigInteger big = raw is BigInteger b ? b : new BigInteger(Convert.ToInt64(raw, CultureInfo.InvariantCulture));
        (BigInteger min, BigInteger max) = IntegerRange(type);
        if (big < min || big > max)
        {
            return Fail(token, big.ToString(CultureInfo.InvariantCulture) + " is out of range for " + TypeText(type));
        }

        // A ulong may exceed long.MaxValue, where the cast to long would throw, so it is converted
        // on its own. For the other integer types the range check has made sure that the value
        // fits a long.
        value = type == typeof(ulong) ? (ulong)big : Convert.ChangeType((long)big, type, CultureInfo.InvariantCulture);
        return true;
    }

    /// <summary>
    /// Gives the inclusive limits of an integer type. A type not tested for falls through to the
    /// range of ulong, so a newly supported type needs its own branch.
    /// </summary>
    private static (BigInteger Min, BigInteger Max) IntegerRange(Type type)
    {
        if (type == typeof(sbyte))
        {
            return (sbyte.MinValue, sbyte.MaxValue);
        }

        if (type == typeof(byte))
        {
            return (byte.MinValue, byte.MaxValue);
        }

        if (type == typeof(short))
        {
            return (short.MinValue, short.MaxValue);
        }

        if (type == typeof(ushort))
        {
            return (ushort.MinValue, ushort.MaxValue);
        }

        if (type == typeof(int))
        {
            return (int.MinValue, int.MaxValue);
        }

        if (type == typeof(uint))
        {
            return (uint.MinValue, uint.MaxValue);
        }

        if (type == typeof(long))
        {
            return (long.MinValue, long.MaxValue);
        }

        return (ulong.MinValue, ulong.MaxValue);
    }

    /// <summary>
    /// Reads a number as a double without recording an error; callers word the message. Integers
    /// count as numbers, and three exact, case-sensitive texts give the non-finite values. Other
    /// texts, even "1.5", are refused.
    /// </summary>
    private static bool TryReadFloat(JToken token, out double number)
    {
        number = 0;
        switch (token.Type)
        {
            case JTokenType.Float:
                number = (double)token;
                return true;
            case JTokenType.Integer:
                object raw = ((JValue)token).Value!;
                number = raw is BigInteger big ? (double)big : Convert.ToDouble(raw, CultureInfo.InvariantCulture);
                return true;
            case JTokenType.String:
                switch ((string?)token)
                {
                    case "NaN":
                        number = double.NaN;
                        return true;
                    case "Infinity":
                        number = double.PositiveInfinity;
                        return true;
                    case "-Infinity":
                        number = double.NegativeInfinity;
                        return true;
                }

                return false;
            default:
                return false;
        }
    }

    private bool TryReadEnum(Type type, JToken token, out object? value)
    {
        value = null;
        if (token.Type == JTokenType.Integer)
        {
            // The number is checked against the underlying type, so 300 is refused for an
            // enumeration based on byte. A number in range is accepted even when no member has
            // that value.
            Type underlying = Enum.GetUnderlyingType(type);
            if (!TryReadInteger(underlying, token, out object? number))
            {
                return false;
            }

            value = Enum.ToObject(type, number!);
            return true;
        }

        if (token.Type != JTokenType.String)
        {
            return Fail(token, "expected a member name of " + TypeText(type));
        }

        string text = (string)token!;
        // "A, B" splits into "A" and "B"; a text without a comma gives one part and takes the same
        // path.
        string[] parts = text.Split(',', StringSplitOptions.TrimEntries);
        bool isFlags = type.IsDefined(typeof(FlagsAttribute), false);
        // Several names are combined only for a type marked with Flags; elsewhere the result could
        // be a value no member stands for.
        if (parts.Length > 1 && !isFlags)
        {
            return Fail(token, TypeText(type) + " is not a flags enumeration; give one member name");
        }

        ulong bits = 0;
        foreach (string part in parts)
        {
            // Only declared names: Enum.Parse would also take digits in a text, which hides typing mistakes.
            FieldInfo? member = type.GetField(part, BindingFlags.Public | BindingFlags.Static);
            if (member is null)
            {
                return Fail(token, "'" + part + "' is not a member of " + TypeText(type));
            }

            // Members are joined by OR: values 1 and 4 give 5.
            bits |= ToBits(member.GetValue(null)!);
        }

        // ToObject cuts the 64 bits down to the underlying type, so a member of -1, widened to all
        // ones by ToBits, comes back as -1.
        value = Enum.ToObject(type, bits);
        return true;
    }

    /// <summary>
    /// Convert.ToUInt64 throws on negative values, so signed types go through long and keep their
    /// bit pattern.
    /// </summary>
    private static ulong ToBits(object enumValue) => Convert.GetTypeCode(enumValue) switch
    {
        TypeCode.SByte or TypeCode.Int16 or TypeCode.Int32 or TypeCode.Int64 => unchecked((ulong)Convert.ToInt64(enumValue, CultureInfo.InvariantCulture)),
        _ => Convert.ToUInt64(enumValue, CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Reads the elements into a temporary list first and creates the array or list only when each
    /// one succeeded. An empty JSON array gives an empty collection, not null.
    /// </summary>
    private bool TryReadSequence(Type type, FieldKind kind, JToken token, out object? value)
    {
        value = null;
        if (token is not JArray array)
        {
            return Fail(token, "expected an array for " + TypeText(type));
        }

        Type elementType = FieldTypes.ElementType(type);
        var items = new List<object?>(array.Count);
        bool ok = true;
        foreach (JToken item in array)
        {
            if (TryReadValue(elementType, item, out object? element))
            {
                items.Add(element);
            }
            else
            {
                // The loop does not stop here, so errors in later elements are reported in the
                // same run.
                ok = false;
            }
        }

        // While checking, a good sequence returns true with a null value; nothing is created.
        if (!ok || !_build)
        {
            return ok;
        }

        if (kind == FieldKind.Array)
        {
            var result = Array.CreateInstance(elementType, items.Count);
            for (int i = 0; i < items.Count; i++)
            {
                result.SetValue(items[i], i);
            }

            value = result;
        }
        else
        {
            // The parameterless constructor is found and called through the runtime's cached activator; one taking
            // the count would go through the binder and, from its second call, have a call stub emitted and compiled.
            var list = (System.Collections.IList)Activator.CreateInstance(type)!;
            foreach (object? item in items)
            {
                list.Add(item);
            }

            value = list;
        }

        return true;
    }

    /// <summary>
    /// Builds an object that belongs to the field itself, with no id of its own. The type is the
    /// declared one unless "$type" names another, and the fields lie directly in the JSON object
    /// beside that key.
    /// </summary>
    private bool TryReadPlain(Type declared, JToken token, out object? value)
    {
        value = null;
        if (token is not JObject obj)
        {
            return Fail(token, "expected a JSON object of the fields of " + TypeText(declared));
        }

        Type type = declared;
        string? typeKey = null;
        if (obj["$type"] is { } typeToken)
        {
            typeKey = "$type";
            if (typeToken.Type != JTokenType.String || TypeResolver.Resolve((string)typeToken!) is not { } named)
            {
                return Fail(typeToken, TemplateValidator.UnknownTypePrefix + typeToken.ToString(Formatting.None).Trim('"') + "'");
            }

            // The named type must suit the declared one; this stops a file from putting an
            // unrelated class into the field.
            if (!FieldTypes.IsAllowedPlainSubtype(declared, named))
            {
                return Fail(typeToken, named.FullName + " cannot fill a field of type " + TypeText(declared));
            }

            type = named;
        }
        else if (!FieldTypes.CanCreate(declared))
        {
            return Fail(token, TypeText(declared) + " cannot be created; name a concrete type with \"$type\"");
        }

        object? instance = null;
        if (_build)
        {
            try
            {
                // nonPublic lets a type with a private parameterless constructor be created. A
                // failing constructor becomes an error at this token.
                instance = Activator.CreateInstance(type, nonPublic: true);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                return Fail(token, "cannot create " + type.FullName + ": " + Unwrap(ex).Message);
            }
        }

        // ReadFields returns nothing, so success is judged by the error count, nested objects
        // included: 2 before and 3 after means failure, and the outer field is not set.
        int before = _errors.Count;
        ReadFields(type, instance, obj, typeKey);
        // A struct stays in its box throughout: ReadFields writes into that box, and the same box
        // is handed on with its fields set.
        value = instance;
        return _errors.Count == before;
    }

    /// <summary>
    /// Accepts an object with exactly one key, "ref" for something in this file or "asset" for
    /// something loaded by location. JSON null never gets here, as TryReadValue has already
    /// accepted it.
    /// </summary>
    private bool TryReadReference(Type type, JToken token, out object? value)
    {
        value = null;
        if (token is not JObject obj || obj.Count != 1 || !(obj.ContainsKey("ref") || obj.ContainsKey("asset")))
        {
            return Fail(token, "expected {\"ref\": id}, {\"asset\": \"location\"} or null for " + TypeText(type));
        }

        if (obj["ref"] is { } idToken)
        {
            // An id too large for a long is held as a BigInteger and is refused here too.
            if (idToken.Type != JTokenType.Integer || ((JValue)idToken).Value is not long id)
            {
                return Fail(idToken, "a reference id must be an integer");
            }

            // The table is complete by now, because fields are read after the whole object tree.
            // An asset file defines no ids, so a "ref" in one always ends here.
            if (!_targets.TryGetValue(id, out Target? target))
            {
                return Fail(idToken, "no object or component with id " + id.ToString(CultureInfo.InvariantCulture) + " in this file");
            }

            if (ReferenceEquals(target, Target.Unknown))
            {
                // Fails without a message, because the unresolved type has been reported at the
                // component.
                return false;
            }

            // The object itself is tried before its transform, so a field whose type fits both,
            // such as EngineObject, receives the scene object.
            if (target.IsObject && type.IsAssignableFrom(typeof(SceneObject)))
            {
                value = target.Instance;
                return true;
            }

            if (type.IsAssignableFrom(target.Type))
            {
                // For an object id, the target's type is its transform type, so a Transform field
                // can point at an object and receive its transform. While checking, Instance is
                // null and only the types are compared.
                value = target.IsObject ? ((SceneObject?)target.Instance)?.Transform : target.Instance;
                return true;
            }

            string what = target.IsObject ? "a scene object with a " + target.Type.FullName : "a " + target.Type.FullName;
            return Fail(idToken, "id " + id.ToString(CultureInfo.InvariantCulture) + " is " + what + ", which cannot fill a field of type " + TypeText(type));
        }

        JToken locationToken = obj["asset"]!;
        if (locationToken.Type != JTokenType.String || string.IsNullOrEmpty((string?)locationToken))
        {
            return Fail(locationToken, "an asset location must be a non-empty text");
        }

        string location = (string)locationToken!;
        if (!_build)
        {
            // Checking asks only whether the asset exists, not whether it fits the field, and
            // skips even that when no callback was given.
            if (_assetExists is not null && !_assetExists(location))
            {
                return Fail(locationToken, "asset '" + location + "' does not exist");
            }

            return true;
        }

        value = ResolveAsset(type, location, locationToken);
        // True even when ResolveAsset returned null: the field is then set to null and the build
        // goes on.
        return true;
    }

    // A missing asset leaves its field empty, as a missing file does in any content pipeline; it is logged, not fatal.
    private EngineObject? ResolveAsset(Type fieldType, string location, JToken token)
    {
        // Scene objects and components are not assets themselves, so a field of such a type is
        // filled from the root of a template.
        bool fromTemplate = typeof(SceneObject).IsAssignableFrom(fieldType) || typeof(Component).IsAssignableFrom(fieldType);
        // An interface is no asset type to ask for, so any EngineObject is requested and the
        // interface is tested after loading.
        Type requested = fromTemplate ? typeof(ObjectTemplate) : fieldType.IsInterface ? typeof(EngineObject) : fieldType;
        if (_assets is null)
        {
            LogAssetError(token, "asset '" + location + "' cannot be loaded: no asset resolver was given");
            return null;
        }

        EngineObject? asset;
        try
        {
            asset = _assets.Resolve(location, requested);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            LogAssetError(token, "asset '" + location + "' failed to load: " + ex.Message);
            return null;
        }

        // The test uses EngineObject's own operator rather than a plain comparison with null.
        if (!asset)
        {
            LogAssetError(token, "asset '" + location + "' was not found");
            return null;
        }

        // The location is noted for the loaded asset itself, before a template is swapped for its
        // root or a component of it.
        AssetLocations.Remember(asset!, location);
        EngineObject? result = asset;
        if (fromTemplate)
        {
            if (asset is not ObjectTemplate template)
            {
                result = null;
            }
            else if (typeof(SceneObject).IsAssignableFrom(fieldType))
            {
                result = template.Root;
            }
            else
            {
                result = template.Root.Get(fieldType);
            }
        }

        // One test for several mismatches: an asset that is no template, a root without the wanted
        // component, or a loaded object that lacks the interface.
        if (result is null || !fieldType.IsInstanceOfType(result))
        {
            LogAssetError(token, "asset '" + location + "' (" + asset!.GetType().FullName + ") cannot fill a field of type " + TypeText(fieldType));
            return null;
        }

        return result;
    }

    /// <summary>
    /// Uses the same file, line and path form as other errors but writes to the log and not to the
    /// error list, so Build does not throw for it.
    /// </summary>
    private void LogAssetError(JToken token, string message) => Log.Error(MakeError(token, message).ToString());

    /// <summary>
    /// Returns null both for a missing token and for a bad one; only the bad one adds an error.
    /// ReadTransform relies on this, since its keys are optional.
    /// </summary>
    private float[]? ReadNumbers(JToken? token, int count)
    {
        if (token is null)
        {
            return null;
        }

        // The length must match exactly: [1, 2] for three numbers is an error and is not padded.
        if (token is not JArray array || array.Count != count)
        {
            Fail(token, string.Create(CultureInfo.InvariantCulture, $"expected an array of {count} numbers"));
            return null;
        }

        float[] numbers = new float[count];
        for (int i = 0; i < count; i++)
        {
            if (!TryReadFloat(array[i], out double n))
            {
                Fail(array[i], "expected a number");
                // Stops at the first bad number, so one array gives at most one error.
                return null;
            }

            // The same rule as for a single float: a finite number that narrows to infinity is
            // refused, while "Infinity" passes.
            if (double.IsFinite(n) && float.IsInfinity((float)n))
            {
                Fail(array[i], array[i].ToString(Formatting.None) + " is out of range for float");
                return null;
            }

            numbers[i] = (float)n;
        }

        return numbers;
    }
}

/*
 * Parses a document, verifies its header and walks its objects, collecting errors in one list
 * shared by the whole run. Check and Build each create a reader for a single file and go through
 * Run to ReadDocument. For scenes and templates the work has two passes: ReadObject creates
 * objects and components, records their ids in _targets and queues their fields in _pending; the
 * queue is then read by ReadFields. An asset file has one object and no ids, so its fields are
 * read at once. Most errors do not stop the reading, but Build hands out a reader only when none
 * was found.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Numerics;
using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine;

// Reads the JSON of a scene or template file. In checking mode it creates nothing and only collects errors; in
// building mode it also builds the detached object trees. One code path for both, so that what the content builder
// accepts is exactly what the engine can load.
internal sealed partial class TemplateReader
{
    public const string FormatName = "tarn-objects";
    public const int FormatVersion = 1;
    public const string TemplateKind = "template";
    public const string SceneKind = "scene";
    public const string AssetKind = "asset";

    /// <summary>
    /// Deeper JSON makes the parser throw, which ParseJson reports as an error, and this also
    /// bounds the recursion of the reading methods. One step of 'children' nesting uses two levels,
    /// the array and the object in it.
    /// </summary>
    private const int MaxJsonDepth = 256;

    /// <summary>
    /// CheckKeys reports any key missing from these lists, so a key newly read by the code must be
    /// added to its list as well.
    /// </summary>
    private static readonly string[] s_documentKeys = ["format", "version", "kind", "roots", "asset"];
    private static readonly string[] s_assetKeys = ["type", "fields"];
    private static readonly string[] s_objectKeys = ["id", "name", "active", "transform", "components", "children"];
    private static readonly string[] s_transformKeys = ["type", "position", "rotation", "scale", "fields"];
    private static readonly string[] s_componentKeys = ["id", "type", "enabled", "fields"];

    private readonly string _fileName;
    private readonly bool _build;
    private readonly IAssetResolver? _assets;
    private readonly Func<string, bool>? _assetExists;
    /// <summary>
    /// Shared by both passes; an empty list at the end is what makes a file acceptable.
    /// </summary>
    private readonly List<TemplateError> _errors = new();
    /// <summary>
    /// Filled by DefineId in the first pass and read by TryReadReference. While checking, the
    /// entries carry types but no instances, which is enough to judge references.
    /// </summary>
    private readonly Dictionary<long, Target> _targets = new();
    /// <summary>
    /// Field sections put aside until the ids of the whole file are known.
    /// </summary>
    private readonly List<PendingFields> _pending = new();
    private readonly List<SceneObject> _roots = new();

    /// <summary>
    /// The resolver serves building and the existence callback serves checking; each caller passes
    /// null for the one it does not use.
    /// </summary>
    private TemplateReader(string fileName, bool build, IAssetResolver? assets, Func<string, bool>? assetExists)
    {
        _fileName = fileName ?? string.Empty;
        _build = build;
        _assets = assets;
        _assetExists = assetExists;
    }

    /// <summary>
    /// Stays empty until the header has been accepted in full.
    /// </summary>
    public string Kind { get; private set; } = string.Empty;

    /// <summary>
    /// Stays empty while checking and for asset files.
    /// </summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    // The settings asset of an asset file, once built.
    public SettingsAsset? Asset { get; private set; }

    public IReadOnlyList<TemplateError> Errors => _errors;

    // Checks a file without creating anything.
    public static IReadOnlyList<TemplateError> Check(string json, string fileName, Func<string, bool>? assetExists, string? expectedKind = null)
        => Check(json, fileName, assetExists, expectedKind, out _);

    // Checks a file without creating anything and hands out the document it read (null when the text is not JSON),
    // so that a build of the same text right after need not parse it again. The reader never changes a document.
    public static IReadOnlyList<TemplateError> Check(
        string json, string fileName, Func<string, bool>? assetExists, string? expectedKind, out JToken? document)
    {
        var reader = new TemplateReader(fileName, build: false, assets: null, assetExists);
        // The document is handed out even when it has errors; the caller must look at the returned
        // list to know whether it is acceptable.
        document = reader.Run(json, expectedKind, parsed: null);
        return reader._errors;
    }

    // Builds the detached trees of a file of the expected kind; throws with every error found.
    public static TemplateReader Build(string json, string fileName, IAssetResolver? assets, string expectedKind)
        => Build(json, fileName, assets, expectedKind, parsed: null);

    // Builds from a document already read from the same text by a check, or parses the text when there is none.
    public static TemplateReader Build(
        string json, string fileName, IAssetResolver? assets, string expectedKind, JToken? parsed)
    {
        var reader = new TemplateReader(fileName, build: true, assets, assetExists: null);
        reader.Run(json, expectedKind, parsed);
        // Errors are thrown together after the whole run, so a caller sees them all and never
        // receives a partly read result.
        if (reader._errors.Count > 0)
        {
            throw new TemplateFormatException(reader._errors.ToArray());
        }

        return reader;
    }

    // Reads a file and returns its document, or null when there is none to read.
    private JToken? Run(string json, string? expectedKind, JToken? parsed)
    {
        // Tested before the parsed document is looked at, so the text must be given even when its
        // document is passed along.
        if (json is null)
        {
            AddError(null, "the file is empty");
            return null;
        }

        JToken? document = parsed ?? ParseJson(json);
        // ParseJson has already recorded the syntax error.
        if (document is null)
        {
            return null;
        }

        ReadDocument(document, expectedKind);
        return document;
    }

    private void ReadDocument(JToken document, string? expectedKind)
    {
        if (document is not JObject root)
        {
            AddError(document, "the file must hold a JSON object");
            return;
        }

        // Runs before the header check, so unknown top-level keys are reported even when the
        // header ends the reading.
        CheckKeys(root, s_documentKeys);
        // Without a valid format, version and kind there is no telling how to read the rest, so
        // nothing more is tried.
        if (!ReadHeader(root, expectedKind))
        {
            return;
        }

        if (Kind == AssetKind)
        {
            if (root["roots"] is { } misplaced)
            {
                // Reported without stopping; the asset section is still read for its own errors.
                AddError(misplaced, "an asset file has no 'roots'; its object is under 'asset'");
            }

            ReadAsset(root);
            return;
        }

        if (root["asset"] is { } stray)
        {
            AddError(stray, "only an asset file has an 'asset' section");
        }

        JArray? roots = RequireArray(root, "roots");
        if (roots is null)
        {
            return;
        }

        // A scene may have any number of roots, even none. A template with 0 or 2 is an error, yet
        // its objects are still read so that their problems show as well.
        if (Kind == TemplateKind && roots.Count != 1)
        {
            AddError(roots, string.Create(CultureInfo.InvariantCulture, $"a template has exactly one root object; this file has {roots.Count}"));
        }

        foreach (JToken item in roots)
        {
            SceneObject? built = ReadObject(item, parent: null);
            // Null while checking, and for an item that is not a JSON object.
            if (built is not null)
            {
                _roots.Add(built);
            }
        }

        // Fields are set once every object and component exists, so references may point forward.
        foreach (PendingFields pending in _pending)
        {
            // ReadFields must not add to _pending, because changing a list during its enumeration
            // throws.
            ReadFields(pending.Type, pending.Instance, pending.Fields);
        }
    }

    private JToken? ParseJson(string json)
    {
        try
        {
            using var text = new StringReader(json);
            // With date parsing off, a text that looks like a date stays a string token; Json.NET
            // would otherwise convert it, and the string checks would refuse it.
            using var reader = new JsonTextReader(text)
            {
                MaxDepth = MaxJsonDepth,
                DateParseHandling = DateParseHandling.None,
                FloatParseHandling = FloatParseHandling.Double,
            };
            // Line info is what MakeError later reads from the tokens. Duplicate keys are made an
            // error because the default keeps the last one and drops the earlier silently.
            var settings = new JsonLoadSettings
            {
                LineInfoHandling = LineInfoHandling.Load,
                DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error,
                CommentHandling = CommentHandling.Ignore,
            };
            var token = JToken.ReadFrom(reader, settings);

            // Reading on makes the reader refuse any content after the document (comments aside).
            while (reader.Read())
            {
            }

            return token;
        }
        catch (JsonReaderException ex)
        {
            // Syntax errors, too deep nesting, duplicate keys and trailing content all end here as
            // a single error, since parsing cannot go on after them.
            _errors.Add(new TemplateError(_fileName, ex.Path ?? string.Empty, ex.LineNumber, ex.LinePosition, "not valid JSON: " + FirstSentence(ex.Message)));
            return null;
        }
    }

    /// <summary>
    /// Checks format, version and kind in that order and stops at the first problem, since each
    /// later key only has meaning once the earlier ones hold.
    /// </summary>
    private bool ReadHeader(JObject root, string? expectedKind)
    {
        JToken? format = root["format"];
        if (format is null)
        {
            AddError(root, "missing key 'format' (expected \"" + FormatName + "\")");
            return false;
        }

        if (format.Type != JTokenType.String || (string?)format != FormatName)
        {
            AddError(format, "'format' must be \"" + FormatName + "\"");
            return false;
        }

        JToken? version = root["version"];
        if (version is null)
        {
            AddError(root, "missing key 'version'");
            return false;
        }

        if (version.Type != JTokenType.Integer)
        {
            AddError(version, "'version' must be an integer");
            return false;
        }

        // The token holds a boxed long, and a boxed int never equals a boxed long, so the constant
        // is cast first. Version 2 is refused here; 1.0 was already refused as a float.
        if (!Equals(((JValue)version).Value, (long)FormatVersion))
        {
            AddError(version, "format version " + version.ToString(Formatting.None) + " is not supported (this build reads version "
                + FormatVersion.ToString(CultureInfo.InvariantCulture) + ")");
            return false;
        }

        JToken? kind = root["kind"];
        if (kind is null)
        {
            AddError(root, "missing key 'kind' (\"template\", \"scene\" or \"asset\")");
            return false;
        }

        // A kind that is not a text becomes null and fails the comparison below, so both cases
        // share one message.
        string? kindText = kind.Type == JTokenType.String ? (string?)kind : null;
        if (kindText != TemplateKind && kindText != SceneKind && kindText != AssetKind)
        {
            AddError(kind, "'kind' must be \"template\", \"scene\" or \"asset\"");
            return false;
        }

        // A null expected kind accepts all three kinds.
        if (expectedKind is not null && kindText != expectedKind)
        {
            AddError(kind, "this file is " + WithArticle(kindText) + ", not " + WithArticle(expectedKind));
            return false;
        }

        Kind = kindText;
        return true;
    }

    /// <summary>
    /// Creates the asset and reads its fields straight away: there are no ids to wait for, so
    /// _pending is not used.
    /// </summary>
    private void ReadAsset(JObject root)
    {
        JToken? token = root["asset"];
        if (token is null)
        {
            AddError(root, "missing key 'asset'");
            return;
        }

        if (token is not JObject section)
        {
            AddError(token, "'asset' must be a JSON object");
            return;
        }

        CheckKeys(section, s_assetKeys);
        JToken? typeToken = section["type"];
        if (typeToken is null)
        {
            AddError(section, "missing key 'type'");
            return;
        }

        Type? type = ResolveType(typeToken, typeof(SettingsAsset), "settings asset");
        if (type is null)
        {
            return;
        }

        if (_build)
        {
            try
            {
                // Set before the fields are read, as ReadFields fills this instance. While
                // checking it stays null and the fields are only checked.
                Asset = (SettingsAsset)Activator.CreateInstance(type, nonPublic: true)!;
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                AddError(typeToken, "cannot create " + type.FullName + ": " + Unwrap(ex).Message);
                return;
            }
        }

        // The section is optional; without it the asset keeps the values its constructor gave it.
        if (section["fields"] is { } fields)
        {
            ReadFields(type, Asset, fields);
        }
    }

    /// <summary>
    /// Reads one object and, by recursion, its children. The order matters: the transform comes
    /// first because its type goes into the id entry and its instance is what gets attached to the
    /// parent. Returns null while checking.
    /// </summary>
    private SceneObject? ReadObject(JToken token, SceneObject? parent)
    {
        if (token is not JObject obj)
        {
            AddError(token, "a scene object must be a JSON object");
            return null;
        }

        CheckKeys(obj, s_objectKeys);
        // A missing name and one of the wrong type both lead to the default, but the wrong type
        // has also added an error.
        string name = ReadString(obj, "name") ?? "SceneObject";
        bool active = ReadBool(obj, "active") ?? true;
        SceneObject? built = _build ? SceneObject.CreateDetached(name) : null;

        Type transformType = typeof(Transform);
        if (obj["transform"] is { } transformToken)
        {
            transformType = ReadTransform(transformToken, built);
        }

        // Objects and components share one id table. The transform type is stored so that a
        // reference to this object can also fill a transform field.
        DefineId(obj, new Target(isObject: true, transformType, built));

        if (built is not null)
        {
            if (parent is not null)
            {
                // World position is not kept, because the position, rotation and scale in the file
                // are local to the parent and must stay as read.
                built.Transform.SetParent(parent.Transform, keepWorldPosition: false);
            }

            // Done before the components are added, so they join an object that already has its
            // state from the file.
            built.SetActive(active);
        }

        if (OptionalArray(obj, "components") is { } components)
        {
            foreach (JToken item in components)
            {
                ReadComponent(item, built);
            }
        }

        if (OptionalArray(obj, "children") is { } children)
        {
            foreach (JToken item in children)
            {
                // The result is not needed: a built child has attached itself to its parent
                // through SetParent.
                ReadObject(item, built);
            }
        }

        return built;
    }

    /// <summary>
    /// Applies the transform section to the owner, if there is one, and returns the transform type
    /// for the object's id entry. On an error it falls back to Transform, so reading can go on.
    /// </summary>
    private Type ReadTransform(JToken token, SceneObject? owner)
    {
        if (token is not JObject section)
        {
            AddError(token, "'transform' must be a JSON object");
            return typeof(Transform);
        }

        CheckKeys(section, s_transformKeys);
        Type type = typeof(Transform);
        // Turns false when the type cannot be resolved or created. The fields are then skipped,
        // since checking them against plain Transform would report fields that the intended type
        // may well have.
        bool typeKnown = true;
        if (section["type"] is { } typeToken)
        {
            Type? resolved = ResolveType(typeToken, typeof(Transform), "transform");
            typeKnown = resolved is not null;
            type = resolved ?? typeof(Transform);
        }

        // A new object already has a plain Transform, so only another type has to be added.
        if (owner is not null && type != typeof(Transform))
        {
            try
            {
                owner.Add(type);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                AddError(section["type"], "cannot create " + type.FullName + ": " + Unwrap(ex).Message);
                typeKnown = false;
            }
        }

        // A missing key gives null and leaves that part of the transform as it was created. A
        // malformed array also gives null, but with an error recorded.
        Vector3? position = ReadNumbers(section["position"], 3) is { } p ? new Vector3(p[0], p[1], p[2]) : null;
        Quaternion? rotation = ReadNumbers(section["rotation"], 4) is { } r ? new Quaternion(r[0], r[1], r[2], r[3]) : null;
        Vector3? scale = ReadNumbers(section["scale"], 3) is { } s ? new Vector3(s[0], s[1], s[2]) : null;
        if (owner is not null)
        {
            // Fetched after the type was added, so the values go to the transform the object now
            // has.
            Transform transform = owner.Transform;
            if (position is { } pv)
            {
                transform.LocalPosition = pv;
            }

            if (rotation is { } rv)
            {
                transform.LocalRotation = rv;
            }

            if (scale is { } sv)
            {
                transform.LocalScale = sv;
            }
        }

        if (section["fields"] is { } fields && typeKnown)
        {
            // Queued while checking too, with a null instance, so that the fields are still
            // verified.
            _pending.Add(new PendingFields(type, owner?.Transform, fields));
        }

        return type;
    }

    private void ReadComponent(JToken token, SceneObject? owner)
    {
        if (token is not JObject obj)
        {
            AddError(token, "a component must be a JSON object");
            return;
        }

        CheckKeys(obj, s_componentKeys);
        JToken? typeToken = obj["type"];
        if (typeToken is null)
        {
            AddError(obj, "missing key 'type'");
            return;
        }

        Type? type = ResolveType(typeToken, typeof(Component), "component");
        // Transforms pass the component test above, so they are turned away here; an object's
        // transform is set only in its own section.
        if (type is not null && typeof(Transform).IsAssignableFrom(type))
        {
            AddError(typeToken, type.FullName + " is a transform; set it in the object's 'transform' section");
            type = null;
        }

        // Read even when the type is unknown, so that a malformed flag is reported in the same
        // run.
        bool? enabled = ReadBool(obj, "enabled");
        // Only behaviours have the flag; giving it to another component is an error even when the
        // value is true.
        if (enabled is not null && type is not null && !typeof(Behaviour).IsAssignableFrom(type))
        {
            AddError(obj["enabled"], type.FullName + " is not a behaviour and has no 'enabled' flag");
        }

        if (type is null)
        {
            // The id still counts as defined, so that references to it report the real cause only once.
            DefineId(obj, Target.Unknown);
            return;
        }

        Component? built = null;
        if (owner is not null)
        {
            try
            {
                built = owner.Add(type);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                AddError(typeToken, "cannot create " + type.FullName + ": " + Unwrap(ex).Message);
                return;
            }

            // Without the key, the behaviour keeps the state it was created with.
            if (built is Behaviour behaviour && enabled is { } flag)
            {
                behaviour.Enabled = flag;
            }
        }

        // While checking, the entry has the type but no instance, so references to this id can
        // still be tested for a fitting type.
        DefineId(obj, new Target(isObject: false, type, built));
        if (obj["fields"] is { } fields)
        {
            _pending.Add(new PendingFields(type, built, fields));
        }
    }

    /// <summary>
    /// Finds a type by name and accepts it only if it derives from the given base and can be
    /// instantiated. Each failure is reported at the token, so callers need only test for null.
    /// </summary>
    private Type? ResolveType(JToken token, Type baseType, string what)
    {
        if (token.Type != JTokenType.String)
        {
            AddError(token, "a type must be written as its full name in a text");
            return null;
        }

        string name = (string)token!;
        Type? type = TypeResolver.Resolve(name);
        if (type is null)
        {
            AddError(token, TemplateValidator.UnknownTypePrefix + name + "'");
            return null;
        }

        if (!baseType.IsAssignableFrom(type))
        {
            AddError(token, name + " is not a " + what + " type");
            return null;
        }

        // An open generic type has no concrete arguments and cannot be instantiated, so it is
        // refused together with abstract types.
        if (type.IsAbstract || type.ContainsGenericParameters)
        {
            AddError(token, name + " is abstract and cannot be created");
            return null;
        }

        return type;
    }

    private void DefineId(JObject obj, Target target)
    {
        JToken? idToken = obj["id"];
        // An id is optional; an item without one simply cannot be referred to.
        if (idToken is null)
        {
            return;
        }

        // An integer beyond the range of long is held as a BigInteger, so it fails the pattern and
        // is refused.
        if (idToken.Type != JTokenType.Integer || ((JValue)idToken).Value is not long id)
        {
            AddError(idToken, "an id must be an integer");
            return;
        }

        // The first holder keeps the id; the second is only reported. An object and a component
        // may not share a number either.
        if (!_targets.TryAdd(id, target))
        {
            AddError(idToken, "id " + id.ToString(CultureInfo.InvariantCulture) + " is used twice in this file");
        }
    }

    private void CheckKeys(JObject obj, string[] allowed)
    {
        foreach (JProperty property in obj.Properties())
        {
            // The comparison is exact, so "Name" is unknown where "name" is allowed. The error
            // does not stop the caller from reading the known keys.
            if (Array.IndexOf(allowed, property.Name) < 0)
            {
                AddError(property.Value, "unknown key '" + property.Name + "' (allowed: " + string.Join(", ", allowed) + ")");
            }
        }
    }

    /// <summary>
    /// Returns null for a missing key and for a wrong type; only the second adds an error. An
    /// explicit JSON null is a token of its own and counts as a wrong type.
    /// </summary>
    private string? ReadString(JObject obj, string key)
    {
        JToken? token = obj[key];
        if (token is null)
        {
            return null;
        }

        if (token.Type != JTokenType.String)
        {
            AddError(token, "'" + key + "' must be a text");
            return null;
        }

        return (string?)token;
    }

    /// <summary>
    /// Follows the same rule as ReadString, so the caller's default stands in for a missing or
    /// malformed flag.
    /// </summary>
    private bool? ReadBool(JObject obj, string key)
    {
        JToken? token = obj[key];
        if (token is null)
        {
            return null;
        }

        if (token.Type != JTokenType.Boolean)
        {
            AddError(token, "'" + key + "' must be true or false");
            return null;
        }

        return (bool)token;
    }

    private JArray? RequireArray(JObject obj, string key)
    {
        JToken? token = obj[key];
        if (token is null)
        {
            // There is no token to point at, so the error is placed at the object that lacks the
            // key.
            AddError(obj, "missing key '" + key + "'");
            return null;
        }

        return OptionalArray(obj, key);
    }

    private JArray? OptionalArray(JObject obj, string key)
    {
        JToken? token = obj[key];
        if (token is null)
        {
            return null;
        }

        if (token is not JArray array)
        {
            AddError(token, "'" + key + "' must be an array");
            return null;
        }

        return array;
    }

    /// <summary>
    /// Returns false so that a reading method can report an error and give up in one statement.
    /// </summary>
    private bool Fail(JToken token, string message)
    {
        AddError(token, message);
        return false;
    }

    private void AddError(JToken? token, string message) => _errors.Add(MakeError(token, message));

    private TemplateError MakeError(JToken? token, string message)
    {
        if (token is null)
        {
            return new TemplateError(_fileName, string.Empty, 0, 0, message);
        }

        // JToken implements this interface explicitly, so the cast is needed to reach the line. A
        // token without line info gives 0 for line and column.
        var info = (IJsonLineInfo)token;
        return new TemplateError(_fileName, token.Path, info.HasLineInfo() ? info.LineNumber : 0, info.HasLineInfo() ? info.LinePosition : 0, message);
    }

    /// <summary>
    /// Gives "an asset" but "a scene" and "a template" in the message about a wrong kind.
    /// </summary>
    private static string WithArticle(string kind) => (kind == AssetKind ? "an " : "a ") + kind;

    /// <summary>
    /// FullName is null for some generic types; the short name then stands in.
    /// </summary>
    private static string TypeText(Type type) => type.FullName ?? type.Name;

    /// <summary>
    /// Reflection wraps an exception from a constructor, and the wrapper's message hides the cause,
    /// so the inner one is reported when there is one.
    /// </summary>
    private static Exception Unwrap(Exception ex) => ex is TargetInvocationException { InnerException: { } inner } ? inner : ex;

    private static string FirstSentence(string message)
    {
        int end = message.IndexOf(" Path '", StringComparison.Ordinal);
        return end > 0 ? message[..end] : message;
    }

    /// <summary>
    /// What an id in the file leads to. Unknown is recognised by reference, so it must stay a
    /// single shared instance.
    /// </summary>
    private sealed class Target
    {
        // Stands for a component whose type could not be resolved; that error is already reported.
        public static readonly Target Unknown = new(isObject: false, typeof(Component), null);

        public Target(bool isObject, Type type, EngineObject? instance)
        {
            IsObject = isObject;
            Type = type;
            Instance = instance;
        }

        // An object target's Type is its transform type; a component target's Type is the component type.
        public bool IsObject { get; }

        public Type Type { get; }

        public EngineObject? Instance { get; }
    }

    /// <summary>
    /// One queued field section. Instance is null while checking; Type is kept apart from it so
    /// that the fields can be looked up even then.
    /// </summary>
    private readonly record struct PendingFields(Type Type, object? Instance, JToken Fields);
}

/*
 * Keeps one world's preferences as typed values in memory and mirrors them to a versioned JSON
 * file. The static lookup makes the store for a world, loads its file and hooks saving to the
 * world's quit and dispose events; after that, reads and writes touch only the dictionary and a
 * dirty flag. Saving turns the whole dictionary into text and replaces the file in one step.
 * Loading is all or nothing: one bad entry rejects the file, which is renamed where possible, and
 * the store starts empty. The writer and the parser must change together, since each relies on the
 * forms the other uses.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Runtime.CompilerServices;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Engine;

// The preference values of one world and the file they live in. Loaded on first use, written on Save and when the
// world quits or is torn down. Any thread: every access takes the store's lock; logging happens after it is released.
internal sealed class PrefsStore
{
    /// <summary>
    /// The parser accepts this number only. Raising it without teaching the parser the old layout
    /// makes existing files count as corrupt, so they are set aside and the preferences start
    /// empty.
    /// </summary>
    internal const int FormatVersion = 1;

    /// <summary>
    /// Holds its worlds weakly, so an entry here does not keep a world alive.
    /// </summary>
    private static readonly ConditionalWeakTable<World, PrefsStore> s_stores = new();
    /// <summary>
    /// Strict in both directions: bad bytes throw on load, and an unpaired surrogate throws on
    /// save. Keys and texts must therefore pass through PrefText.Encodable before they reach the
    /// store.
    /// </summary>
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly object _lock = new();
    private readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    /// <summary>
    /// True when memory holds changes that no successful save has written yet.
    /// </summary>
    private bool _dirty;

    private PrefsStore(string path)
    {
        FilePath = path;
    }

    public string FilePath { get; }

    public static PrefsStore For(World world)
    {
        return s_stores.GetValue(world, static w =>
        {
            var store = new PrefsStore(Path.Combine(w.Options.PersistentDataPath, Prefs.FileName));
            // Load fills the dictionary without the lock, so it has to finish before the store is
            // handed out.
            store.Load();
            // Quitting and disposing may both happen; the second call writes nothing unless a
            // value changed after the first one succeeded.
            w.QuitRequested += store.SaveIfDirty;
            w.Disposing += store.SaveIfDirty;
            return store;
        });
    }

    /// <summary>
    /// On a miss the value is the default, which looks like the integer 0, so callers must check
    /// the result before the kind.
    /// </summary>
    public bool TryGet(string key, out PrefValue value)
    {
        lock (_lock)
        {
            return _values.TryGetValue(key, out value);
        }
    }

    public void Set(string key, PrefValue value)
    {
        lock (_lock)
        {
            // Storing an equal value leaves the flag alone: setting 5 over 5 causes no write at
            // quit, while float 5 over integer 5 differs in kind and does.
            if (_values.TryGetValue(key, out PrefValue old) && old.IsSameAs(value))
            {
                return;
            }

            _values[key] = value;
            _dirty = true;
        }
    }

    public bool Has(string key)
    {
        lock (_lock)
        {
            return _values.ContainsKey(key);
        }
    }

    public void Delete(string key)
    {
        lock (_lock)
        {
            // Or-ing keeps an earlier unsaved change marked even when this key was missing and
            // Remove returns false.
            _dirty |= _values.Remove(key);
        }
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            _dirty |= _values.Count > 0;
            _values.Clear();
        }
    }

    public void SaveIfDirty() => Save(force: false);

    public void Save(bool force)
    {
        string? failure = null;
        // The lock is held through the disk write. The dictionary cannot change while it is
        // enumerated, and two saves of this store cannot use the same temporary file at once;
        // other callers wait meanwhile.
        lock (_lock)
        {
            if (!_dirty && !force)
            {
                return;
            }

            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                AtomicFile.WriteAllBytes(FilePath, Serialize());
                // Reached only once the file has been replaced.
                _dirty = false;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Still dirty: the next save tries again and nothing set in memory is lost.
                failure = "Prefs: could not save " + FilePath + ": " + ex.Message;
            }
        }

        if (failure is not null)
        {
            Log.Error(failure);
        }
    }

    private void Load()
    {
        // Saves interrupted by a crash or a power cut leave their temporary files beside the store.
        AtomicFile.RemoveStaleTemporaries(Path.GetDirectoryName(FilePath)!, Path.GetFileName(FilePath));
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath))
            {
                // No file is the normal first run: the store stays empty and clean, and nothing is
                // logged.
                return;
            }

            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Prefs: could not read " + FilePath + ": " + ex.Message);
            return;
        }

        try
        {
            Parse(bytes, _values);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or DecoderFallbackException or InvalidCastException or OverflowException)
        {
            // Parse fills the dictionary entry by entry, so a failure halfway leaves the earlier
            // entries behind; they are dropped here.
            _values.Clear();
            string? kept = SetAside();
            Log.Error("Prefs: " + FilePath + " is corrupt (" + ex.Message + "); "
                + (kept is null ? "it could not be moved aside" : "kept as " + kept) + ", starting empty.");
        }
    }

    // Moves a corrupt file out of the way so that the next save does not overwrite what may still be rescued by hand.
    private string? SetAside()
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        string target = FilePath + ".corrupt-" + stamp;
        try
        {
            // Move does not overwrite: if the target name is taken it throws an IOException, and
            // the caller logs that the file could not be moved.
            File.Move(FilePath, target);
            return target;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void Parse(byte[] bytes, Dictionary<string, PrefValue> into)
    {
        string text = s_utf8.GetString(bytes);
        // A repeated key is an error here; by default the last one would silently win.
        var settings = new JsonLoadSettings { DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error };
        // Without DateParseHandling.None, a text shaped like an ISO date would become a date token
        // and fail the string check below.
        using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None, FloatParseHandling = FloatParseHandling.Double };
        if (JToken.ReadFrom(reader, settings) is not JObject root)
        {
            throw new FormatException("the root is not an object");
        }

        // The newline that Serialize appends is whitespace, so Read returns false for it.
        if (reader.Read())
        {
            throw new FormatException("text follows the root object");
        }

        if (root["format"] is not JValue { Type: JTokenType.Integer } format || format.Value<long>() != FormatVersion)
        {
            throw new FormatException("unknown format");
        }

        if (root["values"] is not JObject values)
        {
            throw new FormatException("no values object");
        }

        foreach (JProperty property in values.Properties())
        {
            if (property.Value is not JObject entry || entry["type"] is not JValue { Type: JTokenType.String } type)
            {
                throw new FormatException("entry '" + property.Name + "' has no type");
            }

            JToken? value = entry["value"];
            // Integers are range-checked: 3000000000 overflows int and rejects the file. A float
            // may arrive as an integer token, since 2f is written as 2, or as a string, which is
            // how NaN and the infinities are written. A missing value matches no typed arm and
            // ends in the throw.
            into[property.Name] = (string?)type.Value switch
            {
                "int" when value is JValue { Type: JTokenType.Integer } v => PrefValue.FromInt(checked((int)v.Value<long>())),
                "float" when value is JValue { Type: JTokenType.Float or JTokenType.Integer } v => PrefValue.FromFloat((float)v.Value<double>()),
                "float" when value is JValue { Type: JTokenType.String } v => PrefValue.FromFloat(float.Parse((string)v.Value!, NumberStyles.Float, CultureInfo.InvariantCulture)),
                "string" when value is JValue { Type: JTokenType.String } v => PrefValue.FromString((string)v.Value!),
                _ => throw new FormatException("entry '" + property.Name + "' has a bad type or value"),
            };
        }
    }

    /// <summary>
    /// Enumerates the dictionary, so the caller must hold the lock.
    /// </summary>
    private byte[] Serialize()
    {
        var builder = new StringBuilder();
        using (var writer = new JsonTextWriter(new StringWriter(builder, CultureInfo.InvariantCulture)) { Formatting = Formatting.Indented })
        {
            writer.WriteStartObject();
            writer.WritePropertyName("format");
            writer.WriteValue(FormatVersion);
            writer.WritePropertyName("values");
            writer.WriteStartObject();
            foreach (KeyValuePair<string, PrefValue> pair in _values)
            {
                writer.WritePropertyName(pair.Key);
                writer.WriteStartObject();
                writer.WritePropertyName("type");
                switch (pair.Value.Kind)
                {
                    case PrefKind.Int:
                        writer.WriteValue("int");
                        writer.WritePropertyName("value");
                        writer.WriteValue(pair.Value.Int);
                        break;
                    case PrefKind.Float:
                        writer.WriteValue("float");
                        writer.WritePropertyName("value");
                        float f = pair.Value.Float;
                        if (f == 0f && float.IsNegative(f))
                        {
                            // "-0" would read back as the integer 0 and lose its sign.
                            writer.WriteRawValue("-0.0");
                        }
                        else if (float.IsFinite(f))
                        {
                            // The shortest text that reads back as the same float, not the widened double.
                            writer.WriteRawValue(f.ToString("R", CultureInfo.InvariantCulture));
                        }
                        else
                        {
                            // JSON has no number form for NaN or the infinities, so they go out as
                            // quoted text that float.Parse reads back.
                            writer.WriteValue(f.ToString(CultureInfo.InvariantCulture));
                        }

                        break;
                    // Covers String. A new kind needs its own case here and an arm in Parse, or it
                    // would be saved as a string.
                    default:
                        writer.WriteValue("string");
                        writer.WritePropertyName("value");
                        writer.WriteValue(pair.Value.String);
                        break;
                }

                writer.WriteEndObject();
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        builder.Append('\n');
        return s_utf8.GetBytes(builder.ToString());
    }
}

internal enum PrefKind
{
    Int,
    Float,
    String,
}

/// <summary>
/// Only the field named by Kind carries the value; the factories leave the others at zero or null,
/// which lets IsSameAs compare all of them.
/// </summary>
internal readonly record struct PrefValue(PrefKind Kind, int Int, float Float, string? String)
{
    public static PrefValue FromInt(int value) => new(PrefKind.Int, value, 0f, null);

    public static PrefValue FromFloat(float value) => new(PrefKind.Float, 0, value, null);

    public static PrefValue FromString(string value) => new(PrefKind.String, 0, 0f, value);

    // Floats by their bits, so that -0 replaces +0, which float equality holds equal to it.
    public bool IsSameAs(PrefValue other) => Kind == other.Kind && Int == other.Int && string.Equals(String, other.String, StringComparison.Ordinal)
        && BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float);
}

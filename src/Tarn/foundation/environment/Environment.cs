using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tarn;

/// <summary>
/// Process-wide configuration values, filled from the build resource "Environment", then by start-up steps, then by
/// the maker's remote environment. Main thread only.
/// </summary>
public class Environment
{
    /// <summary>Name of the build resource that holds the environment document.</summary>
    public const string ResourceName = "Environment";

    private const string LoadFailedText = "LoadEnvironment Catch Exception: ";
    private const string GetValueFailedText = "Environment GetValue Failed: ";

    // Keys keep the order in which they were first added; nothing is ever removed.
    // Field names fixed by the system's contract.
#pragma warning disable IDE1006
    private static readonly OrderedDictionary<string, object?> _environmentValues = new(StringComparer.Ordinal);
#pragma warning restore IDE1006

    private static readonly JsonLoadSettings s_loadSettings = new()
    {
        DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error,
    };

    /// <summary>Creation time of the content bundles, kept for the game code; the system neither reads nor writes it.</summary>
    public static string bundleCreatTime = string.Empty;

    /// <summary>Merges the build resource "Environment" when it exists; a broken document is logged and skipped.</summary>
    public static void LoadEnvironment()
    {
        try
        {
            string? text = LoadResourceText();
            if (text is not null)
            {
                SetJsonObjectToEnvironment(ParseDocument(text));
            }
        }
        catch (Exception ex)
        {
            Log.Error(LoadFailedText + ex.Message);
        }
    }

    /// <summary>
    /// Parses a JSON object the way the environment expects it: a repeated key is an error, and texts that look like
    /// dates stay texts.
    /// </summary>
    internal static JObject ParseDocument(string text)
    {
        using var reader = new JsonTextReader(new System.IO.StringReader(text))
        {
            DateParseHandling = DateParseHandling.None,
            FloatParseHandling = FloatParseHandling.Double,
        };
        var document = JObject.Load(reader, s_loadSettings);
        if (reader.Read() && reader.TokenType != JsonToken.Comment)
        {
            throw new JsonReaderException("Additional text found in the environment document after the root object.");
        }

        return document;
    }

    /// <summary>Merges the members of a JSON object: booleans, 32-bit integers, other numbers as doubles, texts.</summary>
    public static void SetJsonObjectToEnvironment(JObject jsonObject)
    {
        ArgumentNullException.ThrowIfNull(jsonObject);
        foreach (JProperty property in jsonObject.Properties())
        {
            if (TryConvert(property.Value, out object? value))
            {
                SetValue(property.Name, value);
            }
        }
    }

    /// <summary>Stores a value under a key, replacing an earlier one; a null key fails.</summary>
    public static void SetValue(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _environmentValues[key] = value;
    }

    /// <summary>The stored value when it is a <typeparamref name="T"/>; otherwise <paramref name="defaultValue"/>.</summary>
    public static T GetValue<T>(string key, T defaultValue)
    {
        // A null key names no entry; the read never fails towards its caller.
        if (key is null || !_environmentValues.TryGetValue(key, out object? value))
        {
            return defaultValue;
        }

        try
        {
            return (T)value!;
        }
        catch (Exception ex)
        {
            Log.Error(GetValueFailedText + ex.Message);
            return defaultValue;
        }
    }

    /// <summary>The keys that begin with <paramref name="startWith"/> (ordinal), in store order.</summary>
    public static List<string> GetContainKeys(string startWith)
    {
        var keys = new List<string>();
        foreach (KeyValuePair<string, object?> pair in _environmentValues)
        {
            if (pair.Key.StartsWith(startWith, StringComparison.Ordinal))
            {
                keys.Add(pair.Key);
            }
        }

        return keys;
    }

    /// <summary>One "key:value" line per entry, in store order; an entry that holds nothing gets an empty value.</summary>
    public static string GetEnvironmentData()
    {
        var builder = new StringBuilder();
        foreach (KeyValuePair<string, object?> pair in _environmentValues)
        {
            builder.Append(pair.Key).Append(':').Append(Convert.ToString(pair.Value, CultureInfo.InvariantCulture)).Append('\n');
        }

        return builder.ToString();
    }

    /// <summary>Empties the store; tests start from a clean process state.</summary>
    internal static void Clear() => _environmentValues.Clear();

    private static bool TryConvert(JToken token, out object? value)
    {
        switch (token.Type)
        {
            case JTokenType.Boolean:
                value = token.Value<bool>();
                return true;
            case JTokenType.Integer:
                value = IntegerValue((JValue)token);
                return true;
            case JTokenType.Float:
                double d = token.Value<double>();
                value = IsInt32(d) ? (object)(int)d : (object)d;
                return true;
            case JTokenType.String:
                value = token.Value<string>();
                return true;
            default:
                // Null, objects and arrays carry no environment value; an earlier value of the key stays.
                value = null;
                return false;
        }
    }

    private static object IntegerValue(JValue token)
    {
        return token.Value switch
        {
            long l when l >= int.MinValue && l <= int.MaxValue => (object)(int)l,
            long l => (object)(double)l,
            int i => (object)i,
            System.Numerics.BigInteger big => (object)(double)big,
            _ => (object)Convert.ToDouble(token.Value, CultureInfo.InvariantCulture),
        };
    }

    private static bool IsInt32(double d) => d >= int.MinValue && d <= int.MaxValue && Math.Floor(d) == d;

    private static string? LoadResourceText() => BuiltInResources.Load<TextAsset>(ResourceName)?.Text;
}

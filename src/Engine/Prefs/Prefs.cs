using System;

namespace Engine;

/// <summary>
/// Key-value preferences of the current world (integers, floats and texts), kept in <see cref="FileName"/> in the
/// persistent data folder. Changes are written by <see cref="Save"/> and when the world quits or is disposed; a new
/// world over the same folder reads what the last one saved. Any thread.
/// </summary>
public static class Prefs
{
    /// <summary>Name of the preference file in the persistent data folder.</summary>
    public const string FileName = "prefs.json";

    private static PrefsStore Store => PrefsStore.For(World.Current);

    // A key is looked up as it is stored, so one with half a surrogate pair is found again after a restart.
    private static string KeyOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return PrefText.Encodable(key);
    }

    /// <summary>Full path of the current world's preference file. Any thread.</summary>
    public static string FilePath => Store.FilePath;

    /// <summary>The integer stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when none is (also when the key holds another kind). Any thread.</summary>
    public static int GetInt(string key, int defaultValue = 0)
    {
        return Store.TryGet(KeyOf(key), out PrefValue value) && value.Kind == PrefKind.Int ? value.Int : defaultValue;
    }

    /// <summary>Stores an integer, replacing whatever the key held. Any thread.</summary>
    public static void SetInt(string key, int value)
    {
        Store.Set(KeyOf(key), PrefValue.FromInt(value));
    }

    /// <summary>The float stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when none is (also when the key holds another kind). Any thread.</summary>
    public static float GetFloat(string key, float defaultValue = 0f)
    {
        return Store.TryGet(KeyOf(key), out PrefValue value) && value.Kind == PrefKind.Float ? value.Float : defaultValue;
    }

    /// <summary>Stores a float, replacing whatever the key held. Any thread.</summary>
    public static void SetFloat(string key, float value)
    {
        Store.Set(KeyOf(key), PrefValue.FromFloat(value));
    }

    /// <summary>The text stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when none is (also when the key holds another kind). Any thread.</summary>
    public static string GetString(string key, string defaultValue = "")
    {
        return Store.TryGet(KeyOf(key), out PrefValue value) && value.Kind == PrefKind.String ? value.String! : defaultValue;
    }

    /// <summary>
    /// Stores a text, replacing whatever the key held. Half a surrogate pair, which the file cannot hold, is stored as
    /// U+FFFD with a warning line. Any thread.
    /// </summary>
    public static void SetString(string key, string value)
    {
        string stored = KeyOf(key);
        ArgumentNullException.ThrowIfNull(value);
        string text = PrefText.Encodable(value);
        if (!ReferenceEquals(text, value))
        {
            Log.Warning("Prefs: the text for key '" + stored + "' holds half a surrogate pair; it is stored with U+FFFD in its place");
        }

        Store.Set(stored, PrefValue.FromString(text));
    }

    /// <summary>Whether the key holds a value of any kind. Any thread.</summary>
    public static bool HasKey(string key)
    {
        return Store.Has(KeyOf(key));
    }

    /// <summary>Removes the key and its value; a missing key is ignored. Any thread.</summary>
    public static void DeleteKey(string key)
    {
        Store.Delete(KeyOf(key));
    }

    /// <summary>Removes every key. Any thread.</summary>
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes the preferences to their file now (atomically: a reader never sees half a file). A failure is logged as an error and the values stay in memory. Any thread.</summary>
    public static void Save() => Store.Save(force: true);
}

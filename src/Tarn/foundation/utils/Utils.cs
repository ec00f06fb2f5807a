using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;

namespace Tarn;

/// <summary>Small generic helpers and the dotted-version encoding. Any thread.</summary>
public static class Utils
{
    /// <summary>Exchanges two variables; not atomic, so queue owners call it under their lock.</summary>
    public static void Swap<T>(ref T a, ref T b) => (a, b) = (b, a);

    /// <summary>The value under the key, or <paramref name="defaultValue"/> when there is none.</summary>
    public static TValue GetOrDefault<TKey, TValue>(IDictionary<TKey, TValue> dic, TKey key, TValue defaultValue)
    {
        ArgumentNullException.ThrowIfNull(dic);
        return dic.TryGetValue(key, out TValue? value) ? value : defaultValue;
    }

    /// <summary>Each dotted part in two decimal digits: 1.2.3 gives 10203.</summary>
    public static int VersionToInt(string versionStr)
    {
        string[] parts = versionStr.Split('.');
        int result = 0;
        foreach (string part in parts)
        {
            result = unchecked((result * 100) + int.Parse(part, NumberStyles.Integer, CultureInfo.InvariantCulture));
        }

        return result;
    }

    /// <summary>Elements joined by ","; a null element leaves an empty place.</summary>
    public static string ListToString<T>(IEnumerable<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var builder = new StringBuilder();
        foreach (T item in list)
        {
            builder.Append(item?.ToString()).Append(',');
        }

        if (builder.Length > 0)
        {
            builder.Length--;
        }

        return builder.ToString();
    }

    /// <summary>Whether both maps have the same keys with equal values.</summary>
    public static bool DictEquals<TKey, TValue>(IDictionary<TKey, TValue> dict1, IDictionary<TKey, TValue> dict2)
    {
        ArgumentNullException.ThrowIfNull(dict1);
        ArgumentNullException.ThrowIfNull(dict2);
        if (dict1.Count != dict2.Count)
        {
            return false;
        }

        foreach (KeyValuePair<TKey, TValue> pair in dict1)
        {
            if (!dict2.TryGetValue(pair.Key, out TValue? other))
            {
                return false;
            }

            if (pair.Value is null ? other is not null : !pair.Value.Equals(other))
            {
                return false;
            }
        }

        return true;
    }
}

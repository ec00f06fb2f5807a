using System;
using System.Collections.Generic;
using System.Globalization;
using Engine;

namespace Tarn.Config;

/// <summary>
/// One row of string cells of a text table, read by header name or by position through typed getters. Cells are
/// converted on every call; numbers are read in the invariant culture. Main thread only.
/// </summary>
public class DataRow
{
    private const string MissingFieldMessage = "can not find filed: ";
    private const string DefaultDelims = "|";
    private const NumberStyles IntegerStyle = NumberStyles.Integer;
    private const NumberStyles FloatStyle = NumberStyles.Float | NumberStyles.AllowThousands;

    /// <summary>The header list of the table the row was inserted into (shared, not copied).</summary>
    public List<string> _fields;

    /// <summary>The row's cells in file order.</summary>
    public List<string> _values;

    /// <summary>A row with no header and no cells.</summary>
    public DataRow()
    {
        _fields = new List<string>();
        _values = new List<string>();
    }

    // The parser's row: its cells, and the header list that insertRow sets right after.
    internal DataRow(List<string> fields, List<string> values)
    {
        _fields = fields;
        _values = values;
    }

    /// <summary>Stores the header list.</summary>
    public void SetFields(List<string> fields)
    {
        _fields = fields;
    }

    /// <summary>Stores the cell list.</summary>
    public void SetValues(List<string> values)
    {
        _values = values;
    }

    /// <summary>The cell under a header name, with "\n" and "&lt;br&gt;" turned into line feeds; empty when the name is missing.</summary>
    public string GetString(string field)
    {
        int index = _fields.IndexOf(field);
        if (index < 0)
        {
            Log.Info(MissingFieldMessage + field);
            return string.Empty;
        }

        return _values[index].Replace("\\n", "\n").Replace("<br>", "\n");
    }

    /// <summary>The raw cell at a position.</summary>
    public string GetString(int index) => _values[index];

    /// <summary>The raw cell under a header name; empty when the name is missing.</summary>
    public string GetKeyString(string field)
    {
        int index = _fields.IndexOf(field);
        if (index < 0)
        {
            Log.Info(MissingFieldMessage + field);
            return string.Empty;
        }

        return _values[index];
    }

    /// <summary>False only for the text "0".</summary>
    public bool GetBool(string field) => GetString(field) != "0";

    /// <summary>False only for the text "0".</summary>
    public bool GetBool(int index) => GetString(index) != "0";

    /// <summary>The cell under a header name as an unsigned byte; fails on text that is not one.</summary>
    public byte GetInt8(string field) => ParseInt8(GetString(field));

    /// <summary>The cell at a position as an unsigned byte; fails on text that is not one.</summary>
    public byte GetInt8(int index) => ParseInt8(GetString(index));

    /// <summary>The cell under a header name as a 16-bit integer; fails on text that is not one.</summary>
    public short GetInt16(string field) => ParseInt16(GetString(field));

    /// <summary>The cell at a position as a 16-bit integer; fails on text that is not one.</summary>
    public short GetInt16(int index) => ParseInt16(GetString(index));

    /// <summary>The cell under a header name as a 32-bit integer; fails on text that is not one.</summary>
    public int GetInt32(string field) => ParseInt32(GetString(field));

    /// <summary>The cell at a position as a 32-bit integer; fails on text that is not one.</summary>
    public int GetInt32(int index) => ParseInt32(GetString(index));

    /// <summary>The cell under a header name as a 64-bit integer; fails on text that is not one.</summary>
    public long GetInt64(string field) => long.Parse(GetString(field), IntegerStyle, CultureInfo.InvariantCulture);

    /// <summary>The cell at a position as a 64-bit integer; fails on text that is not one.</summary>
    public long GetInt64(int index) => long.Parse(GetString(index), IntegerStyle, CultureInfo.InvariantCulture);

    /// <summary>The cell under a header name as a single-precision number; fails on text that is not one or is out of range.</summary>
    public float GetFloat32(string field) => ParseFloat32(GetString(field));

    /// <summary>The cell at a position as a single-precision number; fails on text that is not one or is out of range.</summary>
    public float GetFloat32(int index) => ParseFloat32(GetString(index));

    /// <summary>The cell under a header name as a double; fails on text that is not one or is out of range.</summary>
    public double GetFloat64(string field) => ParseFloat64(GetString(field));

    /// <summary>The cell at a position as a double; fails on text that is not one or is out of range.</summary>
    public double GetFloat64(int index) => ParseFloat64(GetString(index));

    /// <summary>The cell at a position as a double; the same as <see cref="GetFloat64(int)"/>.</summary>
    public double GetDouble(int index) => ParseFloat64(GetString(index));

    /// <summary>The cell split at every occurrence of <paramref name="delims"/> (a whole string); empty pieces dropped.</summary>
    public string[] GetStringArray(string field, string delims = DefaultDelims) => Split(GetString(field), delims);

    /// <summary>The cell split at every occurrence of <paramref name="delims"/> (a whole string); empty pieces dropped.</summary>
    public string[] GetStringArray(int index, string delims = DefaultDelims) => Split(GetString(index), delims);

    /// <summary>The cell split at "|" into 32-bit integers.</summary>
    public int[] GetInt32Array(string field) => ConvertAll(GetStringArray(field), ParseInt32);

    /// <summary>The cell split at <paramref name="delims"/> into 32-bit integers.</summary>
    public int[] GetInt32Array(int index, string delims = DefaultDelims) => ConvertAll(GetStringArray(index, delims), ParseInt32);

    /// <summary>The cell split at "|" into 16-bit integers.</summary>
    public short[] GetInt16Array(string field) => ConvertAll(GetStringArray(field), ParseInt16);

    /// <summary>The cell split at "|" into unsigned bytes.</summary>
    public byte[] GetInt8Array(string field) => ConvertAll(GetStringArray(field), ParseInt8);

    /// <summary>The cell split at "|" into single-precision numbers.</summary>
    public float[] GetFloat32Array(string field) => ConvertAll(GetStringArray(field), ParseFloat32);

    /// <summary>The cell split at <paramref name="delims"/> into single-precision numbers.</summary>
    public float[] GetFloat32Array(int index, string delims = DefaultDelims) => ConvertAll(GetStringArray(index, delims), ParseFloat32);

    /// <summary>"key:value|key:value" with the value being the text after the first ':'; the first of equal keys wins.</summary>
    public Dictionary<int, string> GetIntStringDic(string field) => ReadMap(field, ParseInt32, static value => value);

    /// <summary>"key:value|key:value" as integer keys and values; the first of equal keys wins.</summary>
    public Dictionary<int, int> GetIntIntDic(string field) => ReadMap(field, ParseInt32, ParseInt32);

    /// <summary>"key:value|key:value" as integer keys and single-precision values; the first of equal keys wins.</summary>
    public Dictionary<int, float> GetIntFloatDic(string field) => ReadMap(field, ParseInt32, ParseFloat32);

    /// <summary>"key:value|key:value" as text keys and integer values; the first of equal keys wins.</summary>
    public Dictionary<string, int> GetStringIntDic(string field) => ReadMap(field, static key => key, ParseInt32);

    /// <summary>The cell as a member name (case-sensitive) or number of <typeparamref name="T"/>.</summary>
    public T GetEnum<T>(string field)
        where T : struct, Enum
    {
        return ParseEnum<T>(GetString(field));
    }

    /// <summary>
    /// A member name of <typeparamref name="T"/> (case-sensitive) or a number. A comma list is refused: it would
    /// combine members into a value that names none of them.
    /// </summary>
    internal static T ParseEnum<T>(string text)
        where T : struct, Enum
    {
        if (text.Contains(',', StringComparison.Ordinal))
        {
            throw new ArgumentException("'" + text + "' is a list, not one member of " + typeof(T).Name + ".", nameof(text));
        }

        return Enum.Parse<T>(text, ignoreCase: false);
    }

    /// <summary>"value" or "value:unit", the value read in single precision; normalised. An empty cell fails.</summary>
    public Tarn.BigNumber.BigNumber GetBigNumber(string field)
    {
        string[] pieces = GetString(field).Split(':', StringSplitOptions.RemoveEmptyEntries);
        double value = ParseFloat32(pieces[0]);
        int unit = pieces.Length == 1 ? 0 : ParseInt32(pieces[1]);
        return new Tarn.BigNumber.BigNumber(value, unit);
    }

    private Dictionary<TKey, TValue> ReadMap<TKey, TValue>(string field, Func<string, TKey> key, Func<string, TValue> value)
        where TKey : notnull
    {
        string[] entries = GetStringArray(field, DefaultDelims);
        var map = new Dictionary<TKey, TValue>(entries.Length);
        foreach (string entry in entries)
        {
            string[] pair = entry.Split(':');
            if (pair.Length < 2)
            {
                throw new ArgumentOutOfRangeException(nameof(field), "Map entry '" + entry + "' of field '" + field + "' has no ':'.");
            }

            // Both sides are converted even for a duplicate key, so a bad later value still fails the call.
            TKey k = key(pair[0]);
            TValue v = value(pair[1]);
            map.TryAdd(k, v);
        }

        return map;
    }

    private static string[] Split(string text, string delims) =>
        text.Split(delims, StringSplitOptions.RemoveEmptyEntries);

    private static TResult[] ConvertAll<TResult>(string[] pieces, Func<string, TResult> convert)
    {
        var result = new TResult[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            result[i] = convert(pieces[i]);
        }

        return result;
    }

    private static byte ParseInt8(string text) => byte.Parse(text, IntegerStyle, CultureInfo.InvariantCulture);

    private static short ParseInt16(string text) => short.Parse(text, IntegerStyle, CultureInfo.InvariantCulture);

    private static int ParseInt32(string text) => int.Parse(text, IntegerStyle, CultureInfo.InvariantCulture);

    private static float ParseFloat32(string text)
    {
        float value = float.Parse(text, FloatStyle, CultureInfo.InvariantCulture);
        if (float.IsInfinity(value) && !NamesInfinity(text))
        {
            throw new OverflowException("Value '" + text + "' is outside the range of a single-precision number.");
        }

        return value;
    }

    private static double ParseFloat64(string text)
    {
        double value = double.Parse(text, FloatStyle, CultureInfo.InvariantCulture);
        if (double.IsInfinity(value) && !NamesInfinity(text))
        {
            throw new OverflowException("Value '" + text + "' is outside the range of a double-precision number.");
        }

        return value;
    }

    // The parsers round out-of-range text to infinity; only a spelled-out infinity is meant as one.
    private static bool NamesInfinity(string text) =>
        text.Contains(NumberFormatInfo.InvariantInfo.PositiveInfinitySymbol, StringComparison.OrdinalIgnoreCase);
}

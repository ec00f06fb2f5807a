using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;

namespace Tarn;

/// <summary>UTF-8 conversion, a test for Chinese characters and short texts. Any thread.</summary>
public static class StringUtils
{
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Whether the text holds a character of the CJK unified ideographs block U+4E00..U+9FA5.</summary>
    public static bool HasChinese(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        foreach (char c in str)
        {
            if (c >= '\u4E00' && c <= '\u9FA5')
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The UTF-8 bytes of the text, without a byte-order mark.</summary>
    public static byte[] StringToBytes(string data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return s_utf8.GetBytes(data);
    }

    /// <summary>UTF-8 decoding; malformed sequences become U+FFFD.</summary>
    public static string BytesToString(byte[] data) => s_utf8.GetString(data);

    /// <summary>A duration in its largest whole unit: 秒, 分钟, 小时 or 天.</summary>
    public static string SecondToString(long second)
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        if (second < 60)
        {
            return second.ToString(c) + "秒";
        }

        if (second < 3600)
        {
            return (second / 60).ToString(c) + "分钟";
        }

        if (second < 86400)
        {
            return (second / 3600).ToString(c) + "小时";
        }

        return ((float)(second / 86400)).ToString(c) + "天";
    }

    /// <summary>The elements' texts joined by <paramref name="delimiter"/>; a null element fails.</summary>
    public static string CollectionToString<T>(IEnumerable<T> collection, string delimiter)
    {
        ArgumentNullException.ThrowIfNull(collection);
        var builder = new StringBuilder();
        bool first = true;
        foreach (T item in collection)
        {
            if (!first)
            {
                builder.Append(delimiter);
            }

            first = false;
            builder.Append(item!.ToString());
        }

        return builder.ToString();
    }
}

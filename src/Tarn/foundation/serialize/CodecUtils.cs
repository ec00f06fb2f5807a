using System;
using System.Security.Cryptography;
using System.Text;

namespace Tarn;

/// <summary>MD5, hexadecimal text and HMAC-SHA256. Any thread.</summary>
public static class CodecUtils
{
    /// <summary>The 16-byte MD5 hash of the bytes.</summary>
    public static byte[] Md5(byte[] data) => MD5.HashData(data);

    /// <summary>Two lower-case digits per byte, no separators.</summary>
    public static string Hex(byte[] data) => Convert.ToHexStringLower(data);

    /// <summary>One byte per pair of digits; a trailing odd digit is ignored.</summary>
    public static byte[] UnHex(string data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Convert.FromHexString(data.AsSpan(0, data.Length & ~1));
    }

    /// <summary>The 32-byte HMAC-SHA256 of <paramref name="data"/> under <paramref name="key"/>.</summary>
    public static byte[] HmacSha256(byte[] key, byte[] data) => HMACSHA256.HashData(key, data);

    /// <summary>The 32-byte HMAC-SHA256 of <paramref name="data"/> under the UTF-8 bytes of <paramref name="key"/>.</summary>
    public static byte[] HmacSha256(string key, byte[] data) => HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), data);
}

using System;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;

namespace Tarn;

/// <summary>DES in CBC mode with PKCS #7 padding; the 8-byte text key doubles as the initialisation vector.</summary>
public static class DesEncryptor
{
    private const string KeySettingName = "Tarn.ObjectStoreKey";

    /// <summary>
    /// Key of the encrypted object files. It comes from the build setting TarnObjectStoreKey so that a product can
    /// choose its own; files written under one key read back only under the same key.
    /// </summary>
    public static readonly string DEFAULT_KEY = ReadKeySetting();

    /// <summary>Encrypts the bytes under an 8-byte key; a key of another length fails.</summary>
    public static byte[] Encrypt(byte[] inputArray, string key)
    {
        ArgumentNullException.ThrowIfNull(inputArray);
        using DES des = CreateDes(key);
        return des.EncryptCbc(inputArray, des.IV, PaddingMode.PKCS7);
    }

    /// <summary>Encrypts the UTF-8 bytes of the text under an 8-byte key.</summary>
    public static byte[] Encrypt(string inputStr, string key)
    {
        ArgumentNullException.ThrowIfNull(inputStr);
        return Encrypt(Encoding.UTF8.GetBytes(inputStr), key);
    }

    /// <summary>Decrypts the bytes under an 8-byte key; a wrong key or bad padding fails with a cryptographic error.</summary>
    public static byte[] Decrypt(byte[] inputArray, string key)
    {
        ArgumentNullException.ThrowIfNull(inputArray);
        using DES des = CreateDes(key);
        return des.DecryptCbc(inputArray, des.IV, PaddingMode.PKCS7);
    }

    /// <summary>Decrypts the bytes under an 8-byte key and reads them as UTF-8 text.</summary>
    public static string DecryptToString(byte[] inputArray, string key) => Encoding.UTF8.GetString(Decrypt(inputArray, key));

    private static DES CreateDes(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        byte[] keyBytes = Encoding.UTF8.GetBytes(key);
        if (keyBytes.Length != 8)
        {
            // The message names the length only; the key itself never goes into a log line.
            throw new ArgumentException("A DES key must be 8 bytes in UTF-8, got " + keyBytes.Length + ".", nameof(key));
        }

        var des = DES.Create();
        des.Key = keyBytes;
        des.IV = keyBytes;
        return des;
    }

    private static string ReadKeySetting()
    {
        foreach (AssemblyMetadataAttribute attribute in typeof(DesEncryptor).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (attribute.Key == KeySettingName && !string.IsNullOrEmpty(attribute.Value))
            {
                return attribute.Value;
            }
        }

        throw new InvalidOperationException("The build setting " + KeySettingName + " is missing from the Tarn assembly.");
    }
}

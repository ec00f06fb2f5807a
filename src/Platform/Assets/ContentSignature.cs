using System;
using System.IO;
using System.Security.Cryptography;
using System.Text;

namespace Platform.Assets;

/// <summary>
/// Signing and checking of manifest files with ECDSA P-256 over SHA-256. A signature file holds the base64 of the
/// signature in IEEE P1363 form; a public key setting is the base64 (or PEM) of its SubjectPublicKeyInfo. Any thread.
/// </summary>
public static class ContentSignature
{
    private const string P256Oid = "1.2.840.10045.3.1.7";

    /// <summary>Signs data with a P-256 private key and returns the signature file's text.</summary>
    public static string Sign(ReadOnlySpan<byte> data, ECDsa privateKey)
    {
        ArgumentNullException.ThrowIfNull(privateKey);
        byte[] signature = privateKey.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return Convert.ToBase64String(signature);
    }

    /// <summary>Whether the signature text is a valid signature of the data under the public key; false for any malformed input.</summary>
    public static bool Verify(ReadOnlySpan<byte> data, string? signatureText, string? publicKey)
    {
        if (string.IsNullOrWhiteSpace(signatureText) || string.IsNullOrWhiteSpace(publicKey))
        {
            return false;
        }

        try
        {
            byte[] signature = Convert.FromBase64String(signatureText.Trim());
            using ECDsa key = ImportPublicKey(publicKey);
            if (!IsP256(key))
            {
                return false;
            }

            return key.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (FormatException)
        {
            return false;
        }
        catch (CryptographicException)
        {
            return false;
        }
        catch (ArgumentException)
        {
            // A PEM text that holds no key the importer knows.
            return false;
        }
        catch (PlatformNotSupportedException)
        {
            // A key on a curve this platform's cryptography cannot use.
            return false;
        }
    }

    // Other 256-bit curves (secp256k1, brainpool, SM2) import and verify just as well; only the named P-256 is the contract.
    private static bool IsP256(ECDsa key)
    {
        ECCurve curve = key.ExportParameters(includePrivateParameters: false).Curve;
        return curve.IsNamed && string.Equals(curve.Oid.Value, P256Oid, StringComparison.Ordinal);
    }

    /// <summary>Reads a public key setting: PEM text or base64 of a SubjectPublicKeyInfo.</summary>
    public static ECDsa ImportPublicKey(string publicKey)
    {
        ArgumentNullException.ThrowIfNull(publicKey);
        var key = ECDsa.Create();
        try
        {
            string text = publicKey.Trim();
            if (text.StartsWith("-----", StringComparison.Ordinal))
            {
                key.ImportFromPem(text);
            }
            else
            {
                key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(text), out _);
            }

            return key;
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>The public key setting (base64 SubjectPublicKeyInfo) of a key pair.</summary>
    public static string ExportPublicKey(ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>Reads a public key setting from a text file, or null when the file does not exist.</summary>
    public static string? ReadPublicKeyFile(string path)
    {
        return File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8).Trim() : null;
    }
}

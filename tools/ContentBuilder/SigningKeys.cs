using System;
using System.IO;
using System.Security.Cryptography;

namespace ContentBuilder;

/// <summary>The content signing key: read from a PEM file, or made once for development and kept outside the repository.</summary>
public static class SigningKeys
{
    /// <summary>Environment variable that names the signing key file.</summary>
    public const string KeyPathVariable = "TARN_CONTENT_SIGNING_KEY";

    /// <summary>The key file used when none is named: a per-user folder, never inside the repository.</summary>
    public static string DefaultKeyPath()
    {
        string? fromEnvironment = Environment.GetEnvironmentVariable(KeyPathVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
        {
            return fromEnvironment;
        }

        string root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        }

        return Path.Combine(root, "Tarn", "content-signing-key.pem");
    }

    /// <summary>Reads the P-256 key at the path, or makes a new one there (readable by the user only) when the file is missing.</summary>
    public static ECDsa LoadOrCreate(string path, Action<string>? report = null)
    {
        if (File.Exists(path))
        {
            var key = ECDsa.Create();
            try
            {
                key.ImportFromPem(File.ReadAllText(path));
            }
            catch
            {
                key.Dispose();
                throw;
            }

            if (key.KeySize != 256)
            {
                key.Dispose();
                throw new InvalidDataException("Signing key " + path + " is not a P-256 key.");
            }

            return key;
        }

        var created = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        string temp = path + ".tmp";
        File.WriteAllText(temp, created.ExportPkcs8PrivateKeyPem());
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        File.Move(temp, path, overwrite: false);
        report?.Invoke("Made a development signing key at " + path);
        return created;
    }
}

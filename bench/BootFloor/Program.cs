using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.Reflection;
using System.Runtime.Loader;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace BootFloor;

/// <summary>
/// Does what every boot of the shipped content must do before the game's Entry type can run, and nothing else: read
/// the settings files the boot reads, check the manifest's signature, hash the bundles the boot opens against the
/// manifest, and load the code module from bytes and resolve its Entry type. Started with the published app's folder
/// and a data folder; prints one line and exits 0 when all of it checked out.
/// </summary>
internal static class Program
{
    // The bundles a boot to Entry opens: the boot scene, the launch objects, the boot settings and the code.
    private static readonly string[] s_bootBundles = { "scenes.bundle", "settings.bundle", "preforms.bundle", "dlls.bundle" };

    private const string CodeModuleLocation = "Dlls/Game.dll.bytes";
    private const string EntryTypeName = "Game.Entry";

    private static int Main(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: BootFloor <app folder> <data folder>");
            return 2;
        }

        string app = args[0];
        string data = args[1];
        string bundles = Path.Combine(app, "Bundles");

        // The settings the boot reads: its own, the build environment, the stored preferences, the device id, the
        // content key and the metadata image the code module is checked against.
        long settingsBytes = 0;
        settingsBytes += File.ReadAllBytes(Path.Combine(app, "Resources", "BootSettings.json")).Length;
        settingsBytes += File.ReadAllBytes(Path.Combine(app, "Resources", "Environment.json")).Length;
        settingsBytes += ReadIfPresent(Path.Combine(data, "prefs.json"));
        settingsBytes += ReadIfPresent(Path.Combine(data, "device-id.txt"));
        settingsBytes += File.ReadAllBytes(Path.Combine(app, "Resources", "Dlls", "Tarn.dll.bytes")).Length;
        string publicKey = File.ReadAllText(Path.Combine(app, "content-public-key.txt")).Trim();

        byte[] manifest = File.ReadAllBytes(Path.Combine(bundles, "manifest.json"));
        byte[] signature = Convert.FromBase64String(File.ReadAllText(Path.Combine(bundles, "manifest.sig")).Trim());
        using (var key = ECDsa.Create())
        {
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey), out _);
            if (!key.VerifyData(manifest, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
            {
                return Fail("manifest signature check failed");
            }
        }

        Dictionary<string, string> hashes = ReadBundleHashes(manifest);
        byte[]? code = null;
        foreach (string name in s_bootBundles)
        {
            byte[] bytes = File.ReadAllBytes(Path.Combine(bundles, name));
            if (!hashes.TryGetValue(name, out string? expected) || !Convert.ToHexStringLower(SHA256.HashData(bytes)).Equals(expected, StringComparison.OrdinalIgnoreCase))
            {
                return Fail("hash mismatch for " + name);
            }

            code ??= FindEntry(bytes, CodeModuleLocation);
        }

        if (code is null)
        {
            return Fail("no code module at " + CodeModuleLocation);
        }

        Assembly module = AssemblyLoadContext.Default.LoadFromStream(new MemoryStream(code, writable: false));
        Type? entry = module.GetType(EntryTypeName, throwOnError: false);
        if (entry is null)
        {
            return Fail("no type " + EntryTypeName);
        }

        Console.WriteLine("Entry type " + entry.FullName + " resolved (" + settingsBytes + " settings bytes)");
        return 0;
    }

    private static long ReadIfPresent(string path) => File.Exists(path) ? File.ReadAllBytes(path).Length : 0;

    private static Dictionary<string, string> ReadBundleHashes(byte[] manifest)
    {
        var hashes = new Dictionary<string, string>(StringComparer.Ordinal);
        using var document = JsonDocument.Parse(manifest);
        foreach (JsonElement bundle in document.RootElement.GetProperty("bundles").EnumerateArray())
        {
            hashes[bundle.GetProperty("name").GetString()!] = bundle.GetProperty("sha256").GetString()!;
        }

        return hashes;
    }

    // The bundle index: "TARNBNDL", format, count and (format 2) the index length, then per entry a name length (2),
    // the name, an offset (8), a length (8) and (format 2) the entry's SHA-256, little-endian. Hashing the whole file
    // above costs what checking the index and every entry the boot reads costs, since the boot reads them all.
    private static byte[]? FindEntry(byte[] bundle, string location)
    {
        int format = BinaryPrimitives.ReadInt32LittleEndian(bundle.AsSpan(8));
        int count = BinaryPrimitives.ReadInt32LittleEndian(bundle.AsSpan(12));
        int at = format == 1 ? 16 : 24;
        int hashSize = format == 1 ? 0 : 32;
        for (int i = 0; i < count; i++)
        {
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(bundle.AsSpan(at));
            string name = Encoding.UTF8.GetString(bundle, at + 2, nameLength);
            at += 2 + nameLength;
            long offset = BinaryPrimitives.ReadInt64LittleEndian(bundle.AsSpan(at));
            long length = BinaryPrimitives.ReadInt64LittleEndian(bundle.AsSpan(at + 8));
            at += 16 + hashSize;
            if (name == location)
            {
                return bundle.AsSpan((int)offset, (int)length).ToArray();
            }
        }

        return null;
    }

    private static int Fail(string reason)
    {
        Console.Error.WriteLine("BootFloor: " + reason);
        return 1;
    }
}

/*
 * Turns a content folder into two signed, shippable layouts. Build is the entry point: it gathers
 * files into a location-to-path map, validates them against each other, and stops with the
 * collected errors before a key is loaded or any output is touched. Write then reads the files
 * into memory, groups them by BundleNameFor, empties the target folders, writes the bundles and
 * finishes with manifest, signature and version files. The map and groups are sorted ordinally, so
 * bundle and asset order does not depend on how the file system lists files. Results and errors
 * travel in one ContentBuildResult passed between the steps.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Security.Cryptography;
using System.Text;
using Platform.Assets;

namespace ContentBuilder;

/// <summary>
/// Packs a content folder: validates its scenes and templates, groups its files into one bundle per top-level
/// folder, writes the signed manifest and the version file, and lays out the packaged form (shipped with the app)
/// and the host form (one folder per resource version).
/// </summary>
public static class ContentPacker
{
    /// <summary>Folder of the packaged form inside the output folder.</summary>
    public const string PackagedFolder = "packaged";

    /// <summary>Folder of the host form inside the output folder.</summary>
    public const string HostFolder = "host";

    /// <summary>Builds the content; nothing is written when an error is found.</summary>
    public static ContentBuildResult Build(ContentBuildOptions options, Action<string>? report = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        var result = new ContentBuildResult();
        if (options.ResourceVersion <= 0)
        {
            result.Errors.Add("resource version must be positive, not " + options.ResourceVersion.ToString(CultureInfo.InvariantCulture));
            return result;
        }

        // Path.Combine drops SourcePath when LocationRoot is itself an absolute path, so an
        // absolute root is used as it stands.
        string root = Path.GetFullPath(Path.Combine(options.SourcePath, options.LocationRoot));
        if (!Directory.Exists(root))
        {
            result.Errors.Add(root + ": content folder not found");
            return result;
        }

        SortedDictionary<string, string> files = CollectFiles(root, options, result);
        // Assemblies are loaded before the checks because scenes and templates name types from
        // them. Each check also gets the whole file map, not just its own file.
        ContentValidation.LoadAssemblies(options.AssemblyPaths, files, result.Errors);
        foreach (KeyValuePair<string, string> file in files)
        {
            ContentValidation.Check(file.Key, file.Value, options.LocationRoot, files, result.Errors);
        }

        // Errors from collecting, loading and checking pile up to this point, so one run reports
        // them together. Returning here, ahead of the key lookup, means that a failed build does
        // not create a key file.
        if (result.Errors.Count > 0)
        {
            return result;
        }

        // A key object wins over a key path, which wins over the default path. The report callback
        // hears about a newly made key.
        ECDsa key = options.SigningKey ?? SigningKeys.LoadOrCreate(options.KeyPath ?? SigningKeys.DefaultKeyPath(), report);
        try
        {
            Write(options, files, key, result);
        }
        finally
        {
            // A key passed in by the caller stays open because the caller owns it; one loaded here
            // is released even when Write throws.
            if (!ReferenceEquals(key, options.SigningKey))
            {
                key.Dispose();
            }
        }

        return result;
    }

    /// <summary>The bundle a location goes into: its top-level folder, lower-cased, or "root" for files at the top.</summary>
    public static string BundleNameFor(string location)
    {
        // For example, "UI Kit/Main.prefab" has its slash at 6, giving group "UI Kit", then "ui
        // kit", then "ui_kit.bundle". Different folders can map to one name, as "UI Kit" and
        // "ui_kit" do, and their files then share a bundle.
        int slash = location.IndexOf('/');
        string group = slash < 0 ? "root" : location[..slash];
        var name = new StringBuilder(group.Length + 7);
        foreach (char c in group.ToLowerInvariant())
        {
            name.Append(c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_' or '-' ? c : '_');
        }

        return name.Append(".bundle").ToString();
    }

    /// <summary>
    /// Maps each location, with forward slashes, to the full path of its file. Bad entries are
    /// recorded as errors and left out, and the scan goes on.
    /// </summary>
    private static SortedDictionary<string, string> CollectFiles(string root, ContentBuildOptions options, ContentBuildResult result)
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (string path in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            string location = Path.GetRelativePath(root, path).Replace('\\', '/');
            // Tests the file's own name, so ".DS_Store" is skipped without an error, while a
            // folder starting with a dot does not hide its files here.
            if (Path.GetFileName(location).StartsWith('.'))
            {
                continue;
            }

            if (!AssetLocation.IsValid(location))
            {
                result.Errors.Add(path + ": not a usable asset location");
                continue;
            }

            files[location] = path;
        }

        // Extra files come after the folder scan, so one given at an existing location replaces
        // the content file there.
        foreach (KeyValuePair<string, string> extra in options.ExtraFiles)
        {
            if (!AssetLocation.IsValid(extra.Key) || !File.Exists(extra.Value))
            {
                result.Errors.Add(extra.Value + ": extra file missing or bad location '" + extra.Key + "'");
                continue;
            }

            files[extra.Key] = Path.GetFullPath(extra.Value);
        }

        return files;
    }

    private static void Write(ContentBuildOptions options, SortedDictionary<string, string> files, ECDsa key, ContentBuildResult result)
    {
        var groups = new SortedDictionary<string, List<KeyValuePair<string, byte[]>>>(StringComparer.Ordinal);
        // Everything is read before the output folders are emptied, so an unreadable source file
        // throws while the previous build is still in place. The packed content is held in memory
        // at once.
        foreach (KeyValuePair<string, string> file in files)
        {
            string bundle = BundleNameFor(file.Key);
            if (!groups.TryGetValue(bundle, out List<KeyValuePair<string, byte[]>>? list))
            {
                list = new List<KeyValuePair<string, byte[]>>();
                groups.Add(bundle, list);
            }

            list.Add(new KeyValuePair<string, byte[]>(file.Key, File.ReadAllBytes(file.Value)));
        }

        string version = options.ResourceVersion.ToString(CultureInfo.InvariantCulture);
        string output = Path.GetFullPath(options.OutputPath);
        string packaged = Path.Combine(output, PackagedFolder);
        string hostRoot = Path.Combine(output, HostFolder);
        string hostVersion = Path.Combine(hostRoot, version);
        // Only this version's folder under the host root is emptied; folders of other versions
        // remain.
        RecreateFolder(packaged);
        RecreateFolder(hostVersion);
        var manifest = new ContentManifest { ResourceVersion = options.ResourceVersion };
        foreach (KeyValuePair<string, List<KeyValuePair<string, byte[]>>> group in groups)
        {
            string packagedFile = Path.Combine(packaged, group.Key);
            BundleFile.Write(packagedFile, group.Value);
            // The host bundle is a byte copy of the packaged one, so a single size and pair of
            // hashes describes both.
            File.Copy(packagedFile, Path.Combine(hostVersion, group.Key), overwrite: true);
            var info = new BundleInfo
            {
                Name = group.Key,
                Size = new FileInfo(packagedFile).Length,
                Sha256 = HashFile(packagedFile),
                IndexSha256 = BundleFile.ComputeIndexSha256(packagedFile),
            };
            foreach (KeyValuePair<string, byte[]> asset in group.Value)
            {
                info.Assets.Add(asset.Key);
            }

            manifest.Bundles.Add(info);
        }

        // Serialized once: the bytes that are signed must be exactly the bytes written to both
        // folders, or the signature would not match.
        byte[] manifestBytes = manifest.ToBytes();
        byte[] signature = Encoding.UTF8.GetBytes(ContentSignature.Sign(manifestBytes, key));
        byte[] versionBytes = Encoding.UTF8.GetBytes(version);
        foreach (string folder in new[] { packaged, hostVersion })
        {
            File.WriteAllBytes(Path.Combine(folder, ContentManifest.FileName), manifestBytes);
            File.WriteAllBytes(Path.Combine(folder, ContentManifest.SignatureFileName), signature);
        }

        File.WriteAllBytes(Path.Combine(packaged, ContentManifest.VersionFileName), versionBytes);

        // The host's version file names the newest version folder, so building an older version leaves it alone.
        string hostVersionFile = Path.Combine(hostRoot, ContentManifest.VersionFileName);
        // A missing or unparsable version file is also replaced. With 5 recorded, building 3
        // leaves it, while building 5 or 6 writes it. The existence test must come first, since
        // reading a missing file throws.
        if (!File.Exists(hostVersionFile)
            || !int.TryParse(File.ReadAllText(hostVersionFile).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int newest)
            || newest <= options.ResourceVersion)
        {
            File.WriteAllBytes(hostVersionFile, versionBytes);
        }

        result.PublicKey = ContentSignature.ExportPublicKey(key);
        if (!string.IsNullOrEmpty(options.PublicKeyOutputPath))
        {
            // The path is made absolute first because a bare file name has an empty directory
            // part, which CreateDirectory rejects.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(options.PublicKeyOutputPath))!);
            File.WriteAllText(options.PublicKeyOutputPath, result.PublicKey);
        }

        // Set last, since Succeeded depends on a manifest being present.
        result.Manifest = manifest;
    }

    /// <summary>
    /// Deleting first keeps bundles of removed or renamed top-level folders from lingering beside
    /// the new ones.
    /// </summary>
    private static void RecreateFolder(string folder)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        Directory.CreateDirectory(folder);
    }

    private static string HashFile(string path)
    {
        using FileStream stream = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }
}

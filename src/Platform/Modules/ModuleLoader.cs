using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.IO;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Security.Cryptography;
using Engine;
using Platform.Assets;

namespace Platform.Modules;

/// <summary>
/// Loads downloadable code modules from bytes and registers the supplementary metadata images they build on. A module
/// is only taken from an asset that the asset system produced from verified content; identical bytes give the same
/// assembly; a loaded module's types become visible to scene and template files, the last loaded winning. Main thread
/// for callers; the bookkeeping itself is locked.
/// </summary>
public static class ModuleLoader
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<string, Assembly> s_byHash = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> s_imagesByName = new(StringComparer.OrdinalIgnoreCase);
    private static readonly List<Assembly> s_loaded = new();

    /// <summary>The modules loaded so far, in load order (a module loaded again is not repeated).</summary>
    public static IReadOnlyList<Assembly> LoadedModules
    {
        get
        {
            lock (s_lock)
            {
                return s_loaded.ToArray();
            }
        }
    }

    /// <summary>Names of the assemblies whose metadata images were registered.</summary>
    public static IReadOnlyCollection<string> RegisteredImages
    {
        get
        {
            lock (s_lock)
            {
                return new List<string>(s_imagesByName.Keys);
            }
        }
    }

    /// <summary>
    /// Checks and registers a supplementary metadata image (a portable executable with assembly metadata). Answers a
    /// result code, 0 for success; registering the same image again succeeds. Never throws for bad bytes.
    /// </summary>
    public static MetadataImageResult RegisterMetadataImage(byte[] image, MetadataMode mode)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (mode is not (MetadataMode.Consistent or MetadataMode.SuperSet))
        {
            return MetadataImageResult.UnknownMode;
        }

        MetadataImageResult check = ReadAssemblyName(image, out string? name);
        if (check != MetadataImageResult.Ok)
        {
            return check;
        }

        if (mode == MetadataMode.Consistent && !IsAppAssembly(name!))
        {
            return MetadataImageResult.NoMatchingAssembly;
        }

        string hash = Convert.ToHexStringLower(SHA256.HashData(image));
        lock (s_lock)
        {
            if (s_imagesByName.TryGetValue(name!, out string? known))
            {
                return known == hash ? MetadataImageResult.Ok : MetadataImageResult.ConflictingImage;
            }

            s_imagesByName.Add(name!, hash);
            return MetadataImageResult.Ok;
        }
    }

    /// <summary>
    /// Loads the code module held by a text asset. The asset must come from the asset system's verified content
    /// (<see cref="AssetSystem.IsTrustedContent"/>: bytes that hashed to their entry in a bundle index that its signed manifest vouches for);
    /// a missing asset, untrusted bytes or a bad image throw. Loading the same bytes again returns the assembly loaded
    /// the first time.
    /// </summary>
    public static Assembly LoadModule(TextAsset module)
    {
        ArgumentNullException.ThrowIfNull(module);
        if (!module)
        {
            throw new ArgumentException("The code module asset was destroyed: " + module.Name, nameof(module));
        }

        if (!AssetSystem.IsTrustedContent(module))
        {
            throw new InvalidOperationException("Code module " + module.Name + " does not come from verified content; it is not loaded.");
        }

        return LoadTrustedBytes(module.Bytes, module.Name);
    }

    // The one way bytes become code: callers have checked where the bytes came from.
    internal static Assembly LoadTrustedBytes(byte[] bytes, string name)
    {
        if (ReadAssemblyName(bytes, out _) != MetadataImageResult.Ok)
        {
            throw new BadImageFormatException("Code module " + name + " is not a valid assembly image.");
        }

        string hash = Convert.ToHexStringLower(SHA256.HashData(bytes));
        lock (s_lock)
        {
            if (s_byHash.TryGetValue(hash, out Assembly? known))
            {
                TypeResolver.RegisterAssembly(known);
                return known;
            }
        }

        var assembly = Assembly.Load(bytes);
        lock (s_lock)
        {
            if (s_byHash.TryGetValue(hash, out Assembly? raced))
            {
                return raced;
            }

            s_byHash.Add(hash, assembly);
            s_loaded.Add(assembly);
        }

        TypeResolver.RegisterAssembly(assembly);
        return assembly;
    }

    private static MetadataImageResult ReadAssemblyName(byte[] image, out string? name)
    {
        name = null;
        try
        {
            using var reader = new PEReader(ImmutableArray.Create(image));
            if (!reader.HasMetadata)
            {
                return MetadataImageResult.NoMetadata;
            }

            MetadataReader metadata = reader.GetMetadataReader();
            if (!metadata.IsAssembly)
            {
                return MetadataImageResult.NoMetadata;
            }

            name = metadata.GetString(metadata.GetAssemblyDefinition().Name);
            return MetadataImageResult.Ok;
        }
        catch (BadImageFormatException)
        {
            return MetadataImageResult.NotAnImage;
        }
        catch (InvalidOperationException)
        {
            return MetadataImageResult.NotAnImage;
        }
    }

    private static bool IsAppAssembly(string name)
    {
        foreach (Assembly assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (string.Equals(assembly.GetName().Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }
}

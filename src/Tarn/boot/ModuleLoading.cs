using System;
using System.Collections.Generic;
using System.IO;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Security.Cryptography;
using Engine;

namespace Tarn;

// The boot's one door to the code-module loader: metadata images are checked as managed images, modules are loaded
// from bytes (the same bytes twice give the same assembly) and their types are made visible to template loading.
internal static class ModuleLoading
{
    private static readonly Dictionary<string, Assembly> s_loaded = new(StringComparer.Ordinal);
    private static readonly object s_gate = new();

    public static ModuleLoadCode LoadMetadata(byte[] image)
    {
        ArgumentNullException.ThrowIfNull(image);
        try
        {
            using var reader = new PEReader(new MemoryStream(image, writable: false));
            if (!reader.HasMetadata)
            {
                return ModuleLoadCode.NotManagedImage;
            }

            MetadataReader metadata = reader.GetMetadataReader();
            return metadata.IsAssembly ? ModuleLoadCode.OK : ModuleLoadCode.NotManagedImage;
        }
        catch (BadImageFormatException)
        {
            return ModuleLoadCode.BadImageFormat;
        }
    }

    public static Assembly? LoadModule(byte[] image)
    {
        ArgumentNullException.ThrowIfNull(image);
        string key = Convert.ToHexString(SHA256.HashData(image));
        Assembly? assembly;
        lock (s_gate)
        {
            if (!s_loaded.TryGetValue(key, out assembly))
            {
                assembly = Assembly.Load(image);
                s_loaded.Add(key, assembly);
            }
        }

        TypeResolver.RegisterAssembly(assembly);
        return assembly;
    }
}

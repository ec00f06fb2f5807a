using System;
using System.Collections.Generic;
using System.IO;
using System.Runtime.CompilerServices;
using System.Threading.Tasks;

namespace Engine;

/// <summary>
/// Loads the resources shipped beside the application (the world's resources folder) by a path without extension:
/// text assets (.json, .txt, .bytes and other text files), fonts (.ttf, .otf) and images (.png, as textures or
/// sprites). A missing resource gives null; a path that leaves the resources folder is refused with an error log line.
/// Loaded assets are kept, so a second load of the same path and type returns the same object. Main thread only.
/// </summary>
public static class BuiltInResources
{
    private static readonly string[] s_textExtensions = [".json", ".txt", ".bytes", ".csv", ".xml", ".html", ".htm", ".yaml", ".yml", ".md"];
    private static readonly string[] s_fontExtensions = [".ttf", ".otf"];
    private static readonly string[] s_imageExtensions = [".png"];

    private static readonly ConditionalWeakTable<World, Dictionary<(string Path, Type Kind), EngineObject>> s_caches = new();

    /// <summary>Loads the resource at <paramref name="path"/> as a <typeparamref name="T"/>, or returns null when there is none. Main thread only.</summary>
    public static T? Load<T>(string path)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(path);
        World world = World.Current;
        world.ThrowIfNotMainThread();
        if (!TryResolve(world, path, out string key))
        {
            return null;
        }

        Dictionary<(string, Type), EngineObject> cache = CacheOf(world);
        if (TryCached(cache, key, typeof(T), out EngineObject? cached))
        {
            return (T)cached;
        }

        string? file = FindFile(world, key, typeof(T));
        if (file is null)
        {
            return null;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("BuiltInResources: could not read " + file + ": " + ex.Message);
            return null;
        }

        return (T?)Create(cache, key, typeof(T), file, bytes);
    }

    /// <summary>
    /// Starts loading the resource at <paramref name="path"/> as a <typeparamref name="T"/>. The file is read off the
    /// main thread; the operation completes on a later frame, on the main thread. Main thread only.
    /// </summary>
    public static ResourceLoadOperation LoadAsync<T>(string path)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(path);
        World world = World.Current;
        world.ThrowIfNotMainThread();
        var operation = new ResourceLoadOperation(path);
        int startFrame = world.Clock.FrameCount;
        Type kind = typeof(T);
        if (!TryResolve(world, path, out string key))
        {
            FinishLater(world, startFrame, operation, () => null);
            return operation;
        }

        Dictionary<(string, Type), EngineObject> cache = CacheOf(world);
        if (TryCached(cache, key, kind, out EngineObject? cached))
        {
            FinishLater(world, startFrame, operation, () => cached);
            return operation;
        }

        string? file = FindFile(world, key, kind);
        if (file is null)
        {
            FinishLater(world, startFrame, operation, () => null);
            return operation;
        }

        Task.Run(() =>
        {
            byte[]? bytes = null;
            string? failure = null;
            try
            {
                bytes = File.ReadAllBytes(file);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                failure = "BuiltInResources: could not read " + file + ": " + ex.Message;
            }

            FinishLater(world, startFrame, operation, () =>
            {
                if (failure is not null)
                {
                    Log.Error(failure);
                    return null;
                }

                // Another load may have finished the same resource meanwhile; keep one object per resource.
                return TryCached(cache, key, kind, out EngineObject? done) ? done : Create(cache, key, kind, file, bytes!);
            });
        });
        return operation;
    }

    // Completes on the main thread, never in the frame the load started in, so callers see the same timing whether
    // the file was cached, missing or read.
    private static void FinishLater(World world, int startFrame, ResourceLoadOperation operation, Func<EngineObject?> produce)
    {
        void Run()
        {
            if (world.Clock.FrameCount == startFrame)
            {
                world.Post(Run);
                return;
            }

            operation.Finish(produce());
        }

        world.Post(Run);
    }

    private static Dictionary<(string, Type), EngineObject> CacheOf(World world) => s_caches.GetValue(world, static _ => new());

    private static bool TryCached(Dictionary<(string, Type), EngineObject> cache, string key, Type kind, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out EngineObject? asset)
    {
        if (cache.TryGetValue((key, kind), out EngineObject? found) && found)
        {
            asset = found;
            return true;
        }

        asset = null;
        return false;
    }

    // Checks the path and turns it into the normal form "Folder/Name"; refuses anything that could leave the folder.
    private static bool TryResolve(World world, string path, out string key)
    {
        key = path.Replace('\\', '/');
        bool refused = key.Length == 0 || Path.IsPathRooted(key) || key.StartsWith('/') || key.Contains(':') || key.Contains('\0');
        if (!refused)
        {
            foreach (string segment in key.Split('/'))
            {
                if (segment is ".." or "." || segment.Length == 0)
                {
                    refused = true;
                    break;
                }
            }
        }

        if (!refused)
        {
            string root = Path.GetFullPath(world.Options.ResourcesPath);
            string full = Path.GetFullPath(Path.Combine(root, key));
            refused = !full.StartsWith(Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        }

        if (refused)
        {
            Log.Error("BuiltInResources: refused path '" + path + "': it must be relative and stay inside the resources folder.");
            return false;
        }

        return true;
    }

    private static string? FindFile(World world, string key, Type kind)
    {
        string basePath = Path.Combine(Path.GetFullPath(world.Options.ResourcesPath), key.Replace('/', Path.DirectorySeparatorChar));
        foreach (string[] extensions in ExtensionsFor(kind))
        {
            foreach (string extension in extensions)
            {
                string candidate = basePath + extension;
                if (File.Exists(candidate))
                {
                    return candidate;
                }
            }
        }

        return null;
    }

    private static IEnumerable<string[]> ExtensionsFor(Type kind)
    {
        if (kind == typeof(TextAsset))
        {
            yield return s_textExtensions;
        }
        else if (kind == typeof(Font))
        {
            yield return s_fontExtensions;
        }
        else if (kind == typeof(Texture) || kind == typeof(Sprite))
        {
            yield return s_imageExtensions;
        }
        else if (kind == typeof(EngineObject))
        {
            yield return s_textExtensions;
            yield return s_fontExtensions;
            yield return s_imageExtensions;
        }
        else
        {
            Log.Error("BuiltInResources: " + kind.Name + " is not a kind of built-in resource.");
        }
    }

    private static EngineObject? Create(Dictionary<(string, Type), EngineObject> cache, string key, Type kind, string file, byte[] bytes)
    {
        string name = Path.GetFileNameWithoutExtension(file);
        string extension = Path.GetExtension(file).ToLowerInvariant();
        EngineObject? asset;
        if (Array.IndexOf(s_fontExtensions, extension) >= 0)
        {
            asset = IsFont(bytes) ? new Font(name, bytes) : null;
        }
        else if (Array.IndexOf(s_imageExtensions, extension) >= 0)
        {
            Texture? texture = TryCached(cache, key, typeof(Texture), out EngineObject? t) ? (Texture)t
                : Texture.TryReadPngSize(bytes, out _, out _) ? new Texture(name, bytes) : null;
            if (texture is not null)
            {
                cache[(key, typeof(Texture))] = texture;
            }

            asset = texture is null ? null : kind == typeof(Sprite) ? new Sprite(name, texture) : texture;
        }
        else
        {
            asset = new TextAsset(name, bytes);
        }

        if (asset is null)
        {
            Log.Error("BuiltInResources: " + file + " is not a valid " + (extension.Length > 0 ? extension[1..] : "resource") + " file.");
            return null;
        }

        cache[(key, kind)] = asset;
        return asset;
    }

    // TrueType, OpenType and font-collection files start with one of these four tags.
    private static bool IsFont(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 12)
        {
            return false;
        }

        ReadOnlySpan<byte> tag = bytes[..4];
        return tag.SequenceEqual((ReadOnlySpan<byte>)[0x00, 0x01, 0x00, 0x00])
            || tag.SequenceEqual("OTTO"u8)
            || tag.SequenceEqual("true"u8)
            || tag.SequenceEqual("ttcf"u8);
    }
}

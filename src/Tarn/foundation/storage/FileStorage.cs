using System;
using Engine;

namespace Tarn;

/// <summary>
/// A storage of files named relative to a root folder; "/" and "\" both separate folders. A name must stay inside the
/// root: one that is rooted, has a drive prefix, a ".." part or a NUL character, or that goes through a symbolic link
/// below the root, is refused with an error line (writes fail towards the caller, reads find nothing). Main thread.
/// </summary>
public abstract class FileStorage : Storage
{
    private const string RefusedText = "Storage File Name Refused: ";

    /// <inheritdoc/>
    public override bool Exists(string file) => TryPathOf(file, out string path) && FileUtils.Exists(path);

    /// <inheritdoc/>
    public override void CreateDirectory(string dir) => FileUtils.CreateDirectory(WritePathOf(dir));

    /// <inheritdoc/>
    public override void Store(string file, string data) => FileUtils.WriteFile(WritePathOf(file), data);

    /// <inheritdoc/>
    public override void StoreBytes(string file, byte[] data) => FileUtils.WriteFileBytes(WritePathOf(file), data);

    /// <inheritdoc/>
    public override string? Load(string file) => TryPathOf(file, out string path) && FileUtils.Exists(path) ? FileUtils.ReadFile(path) : null;

    /// <inheritdoc/>
    public override byte[]? LoadBytes(string file) => TryPathOf(file, out string path) ? FileUtils.ReadFileBytes(path) : null;

    /// <summary>The root folder, worked out and made ready at its first use and kept for the process.</summary>
    protected abstract string GetStoragePath();

    /// <summary>
    /// Makes a root ready at its first use: creates the folder and removes the temporaries that interrupted writes
    /// left in it (those of another process still writing are too young to be touched).
    /// </summary>
    protected static void OpenRoot(string path)
    {
        FileUtils.CreateDirectory(path);
        AtomicFile.RemoveStaleTemporaries(path, null, recursive: true);
    }

    /// <summary>Whether <paramref name="name"/> names a place inside the root: relative, no drive, no "..", no NUL.</summary>
    internal static bool IsNameInsideRoot(string? name)
    {
        if (name is null || name.Contains('\0', StringComparison.Ordinal))
        {
            return false;
        }

        // Both separators count on every platform, so a name means the same place wherever it is used.
        if (name.StartsWith('/') || name.StartsWith('\\') || System.IO.Path.IsPathRooted(name)
            || (name.Length >= 2 && char.IsAsciiLetter(name[0]) && name[1] == ':'))
        {
            return false;
        }

        foreach (string part in name.Split('/', '\\'))
        {
            if (part == "..")
            {
                return false;
            }
        }

        return true;
    }

    private bool TryPathOf(string name, out string path)
    {
        path = string.Empty;
        if (!IsNameInsideRoot(name))
        {
            Log.Error(RefusedText + Printable(name));
            return false;
        }

        // A backslash separates folders here as it does on Windows, so "a\b" is the same file everywhere.
        string relative = name.Replace('\\', '/');
        string root = GetStoragePath();
        if (LinkOnTheWay(root, relative) is { } link)
        {
            Log.Error(RefusedText + Printable(name) + " (" + link + " is a symbolic link)");
            return false;
        }

        path = root + "/" + relative;
        return true;
    }

    // The first part of the name, below the root, that is a symbolic link: following one could lead out of the root.
    private static string? LinkOnTheWay(string root, string relative)
    {
        string current = root;
        foreach (string part in relative.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current + "/" + part;
            // One look at the entry itself, link or not: nothing there ends the walk, a link is the answer.
            System.IO.FileAttributes attributes = new System.IO.FileInfo(current).Attributes;
            if ((int)attributes == -1)
            {
                return null;
            }

            if ((attributes & System.IO.FileAttributes.ReparsePoint) != 0)
            {
                return current;
            }
        }

        return null;
    }

    private string WritePathOf(string name)
    {
        if (!TryPathOf(name, out string path))
        {
            throw new ArgumentException(RefusedText + Printable(name) + " leaves the storage root", nameof(name));
        }

        return path;
    }

    private static string Printable(string? name) => name is null ? "(null)" : name.Replace("\0", "\\0", StringComparison.Ordinal);
}

using System;
using Engine;

namespace Tarn;

/// <summary>
/// A storage of files named relative to a root folder. A name must stay inside the root: one that is rooted, has a
/// drive prefix, a ".." part or a NUL character is refused with an error line (writes fail towards the caller, reads
/// find nothing). Main thread.
/// </summary>
public abstract class FileStorage : Storage
{
    private const string RefusedText = "Storage File Name Refused: ";

    public override bool Exists(string file) => TryPathOf(file, out string path) && FileUtils.Exists(path);

    public override void CreateDirectory(string dir) => FileUtils.CreateDirectory(WritePathOf(dir));

    public override void Store(string file, string data) => FileUtils.WriteFile(WritePathOf(file), data);

    public override void StoreBytes(string file, byte[] data) => FileUtils.WriteFileBytes(WritePathOf(file), data);

    public override string? Load(string file) => TryPathOf(file, out string path) && FileUtils.Exists(path) ? FileUtils.ReadFile(path) : null;

    public override byte[]? LoadBytes(string file) => TryPathOf(file, out string path) ? FileUtils.ReadFileBytes(path) : null;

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
        if (!IsNameInsideRoot(name))
        {
            Log.Error(RefusedText + Printable(name));
            path = string.Empty;
            return false;
        }

        path = GetStoragePath() + "/" + name;
        return true;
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

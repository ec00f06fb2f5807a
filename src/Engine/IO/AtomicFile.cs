using System;
using System.Collections.Generic;
using System.IO;

namespace Engine;

/// <summary>
/// Writes a file so that a reader sees either the old content or the new, never half of one: the bytes go to a
/// uniquely named temporary file in the same folder (same volume, so the rename cannot turn into a copy), are flushed
/// to disk, and then replace the target. The folder must exist. Any thread.
/// </summary>
public static class AtomicFile
{
    /// <summary>Replaces the file at <paramref name="path"/> with <paramref name="bytes"/>. Any thread.</summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        string temp = TempPathFor(path);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Replaces the file at <paramref name="path"/> with what <paramref name="write"/> writes to the stream. Any thread.</summary>
    public static void Write(string path, Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        string temp = TempPathFor(path);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// How old a temporary file must be before <see cref="RemoveStaleTemporaries"/> takes it for the leftover of an
    /// interrupted write rather than the write of another process that is still going on.
    /// </summary>
    public static readonly TimeSpan StaleAfter = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Deletes the temporary files that interrupted writes left in <paramref name="folder"/> (and, when
    /// <paramref name="recursive"/>, its subfolders): for the file named <paramref name="fileName"/> only, or for every
    /// file when it is null. Files younger than <see cref="StaleAfter"/> are left alone, and symbolic links (of files or
    /// folders) are neither deleted nor followed. Returns how many were deleted;
    /// a folder that does not exist has none. Any thread.
    /// </summary>
    public static int RemoveStaleTemporaries(string folder, string? fileName = null, bool recursive = false)
    {
        ArgumentNullException.ThrowIfNull(folder);
        if (!Directory.Exists(folder))
        {
            return 0;
        }

        string pattern = "." + (fileName ?? "*") + ".*.tmp";
        DateTime cutoff = DateTime.UtcNow - StaleAfter;
        int removed = 0;
        try
        {
            // Links are skipped, so a linked folder is never entered: the sweep stays inside the folder it was given.
            var options = new EnumerationOptions
            {
                RecurseSubdirectories = recursive,
                AttributesToSkip = FileAttributes.ReparsePoint,
                IgnoreInaccessible = true,
                MatchType = MatchType.Win32,
            };
            IEnumerable<string> candidates = Directory.EnumerateFiles(folder, pattern, options);
            foreach (string candidate in candidates)
            {
                if (IsTemporaryName(Path.GetFileName(candidate), fileName) && File.GetLastWriteTimeUtc(candidate) < cutoff && TryDelete(candidate))
                {
                    removed++;
                }
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }

        return removed;
    }

    // "." + target name + "." + 32 hex digits + ".tmp": the shape TempPathFor gives, and nothing else.
    private static bool IsTemporaryName(string name, string? fileName)
    {
        const int Suffix = 1 + 32 + 4;
        if (name.Length < 1 + 1 + Suffix || name[0] != '.' || !name.EndsWith(".tmp", StringComparison.Ordinal))
        {
            return false;
        }

        ReadOnlySpan<char> target = name.AsSpan(1, name.Length - 1 - Suffix);
        ReadOnlySpan<char> id = name.AsSpan(name.Length - Suffix + 1, 32);
        if (name[name.Length - Suffix] != '.' || (fileName is not null && !target.SequenceEqual(fileName)))
        {
            return false;
        }

        foreach (char c in id)
        {
            if (!char.IsAsciiHexDigitLower(c))
            {
                return false;
            }
        }

        return true;
    }

    // A name of its own per write, so two writers of one file never share (or delete) each other's temporary file.
    private static string TempPathFor(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string directory = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        return Path.Combine(directory, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N") + ".tmp");
    }

    private static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}

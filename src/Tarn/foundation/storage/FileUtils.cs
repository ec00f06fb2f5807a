using System;
using System.IO;
using System.Text;
using Engine;

namespace Tarn;

/// <summary>File operations on full paths. Writes replace the target in one step. Main thread.</summary>
public static class FileUtils
{
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Creates the directory and its parents unless it exists.</summary>
    public static void CreateDirectory(string path)
    {
        if (!Directory.Exists(path))
        {
            Directory.CreateDirectory(path);
        }
    }

    /// <summary>Creates an empty file unless one exists.</summary>
    public static void CreateFile(string path)
    {
        if (!File.Exists(path))
        {
            File.Create(path).Dispose();
        }
    }

    /// <summary>Whether a file exists at the path.</summary>
    public static bool Exists(string path) => File.Exists(path);

    /// <summary>The whole file as UTF-8 text, or null after a warning line when it cannot be read.</summary>
    public static string? ReadFile(string path)
    {
        try
        {
            return File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception ex)
        {
            Log.Warning("Read File: " + path + " Catch Exception: " + ex.Message);
            return null;
        }
    }

    /// <summary>The whole file as bytes, or null after an error line when it cannot be read.</summary>
    public static byte[]? ReadFileBytes(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception ex)
        {
            Log.Error("Read File Bytes: " + path + " Catch Exception: " + ex.Message);
            return null;
        }
    }

    /// <summary>Writes the text as UTF-8 without a byte-order mark, replacing the file in one step.</summary>
    public static void WriteFile(string path, string data) => WriteFileBytes(path, s_utf8.GetBytes(data));

    /// <summary>
    /// Writes to a temporary file beside the target and then moves it over the target, so a crash mid-write leaves
    /// either the old content or the new one, never a half-written file.
    /// </summary>
    public static void WriteFileBytes(string path, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(data);
        AtomicFile.WriteAllBytes(path, data);
    }

    /// <summary>Replaces every occurrence of <paramref name="source"/> in the file with <paramref name="target"/>; an unreadable file is left alone.</summary>
    public static void ReplaceFileContent(string path, string source, string target)
    {
        string? text = ReadFile(path);
        if (text is not null)
        {
            WriteFile(path, text.Replace(source, target, StringComparison.Ordinal));
        }
    }
}

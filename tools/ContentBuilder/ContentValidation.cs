using System;
using System.Collections.Generic;
using System.IO;
using System.Reflection;

namespace ContentBuilder;

// Checks of single content files before anything is packed.
internal static class ContentValidation
{
    public static void LoadAssemblies(IEnumerable<string> paths, List<string> errors)
    {
        foreach (string path in paths)
        {
            try
            {
                Assembly.LoadFrom(Path.GetFullPath(path));
            }
            catch (Exception ex) when (ex is IOException or BadImageFormatException)
            {
                errors.Add(path + ": cannot load assembly: " + ex.Message);
            }
        }
    }

    public static void Check(string location, string path, IReadOnlyDictionary<string, string> files, List<string> errors)
    {
    }
}

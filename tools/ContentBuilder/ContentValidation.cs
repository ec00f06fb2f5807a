/*
 * Gathers load and validation problems in the caller's error list, so that one bad file doesn't
 * hide the problems of the next. LoadAssemblies registers the game's types with TypeResolver and
 * belongs before Check, which passes the JSON of one file to TemplateValidator. Both work on a map
 * from content location to the file on disk.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Reflection;
using Engine;
using Platform.Assets;

namespace ContentBuilder;

// Checks of the content before anything is packed: every scene, template and settings file against the types of
// the app's assemblies and of the code modules packed with it.
internal static class ContentValidation
{
    private const string ModuleSuffix = ".dll.bytes";

    public static void LoadAssemblies(IEnumerable<string> paths, IReadOnlyDictionary<string, string> files, List<string> errors)
    {
        foreach (string path in paths)
        {
            try
            {
                TypeResolver.RegisterAssembly(Assembly.LoadFrom(Path.GetFullPath(path)));
            }
            catch (Exception ex) when (ex is IOException or BadImageFormatException)
            {
                errors.Add(path + ": cannot load assembly: " + ex.Message);
            }
        }

        // Code modules packed with the content are where its templates' game types live.
        foreach (KeyValuePair<string, string> file in files)
        {
            // The key is the content location and the value the file on disk, so a module is
            // recognised by its location: "code/game.dll.bytes" is loaded, "code/game.bytes" is
            // passed over.
            if (!file.Key.EndsWith(ModuleSuffix, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            try
            {
                TypeResolver.RegisterAssembly(Assembly.Load(File.ReadAllBytes(file.Value)));
            }
            catch (Exception ex) when (ex is IOException or BadImageFormatException)
            {
                errors.Add(file.Value + ": not a code module: " + ex.Message);
            }
        }
    }

    public static void Check(string location, string path, string root, IReadOnlyDictionary<string, string> files, List<string> errors)
    {
        string extension = AssetLocation.Extension(location);
        if (extension is not (ObjectTemplate.FileExtension or SceneFile.FileExtension or SettingsAsset.FileExtension))
        {
            return;
        }

        string json;
        try
        {
            json = File.ReadAllText(path);
        }
        catch (IOException ex)
        {
            errors.Add(path + ": " + ex.Message);
            return;
        }

        // Normalizing brings a reference into the form of the map's keys. A reference exists only
        // if its target is in this map; the disk is not searched.
        Func<string, bool> exists = reference => files.ContainsKey(AssetLocation.Normalize(reference, root));
        foreach (TemplateError error in TemplateValidator.Validate(json, path, exists))
        {
            errors.Add(error.ToString());
        }
    }
}

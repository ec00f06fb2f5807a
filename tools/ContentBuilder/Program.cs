/*
 * Command-line front end of the content packer. Main reads options one by one into a
 * ContentBuildOptions, checks that source and output were given, runs ContentPacker.Build and
 * prints the outcome. WriteErrors condenses unknown-type errors into one hint when no assembly was
 * named, and uses HasModule to decide whether to add a note about the code module. The exit code
 * is 0 for success or help, 1 when the build reports errors and 2 for a command line that cannot
 * be used.
 */
using System;
using System.Globalization;
using CommandLine;
using Engine;

namespace ContentBuilder;

internal static class Program
{
    /// <summary>
    /// Goes to standard output when asked for with --help, and to standard error after a mistake.
    /// </summary>
    private const string Usage =
        "usage: ContentBuilder --source <content folder> --out <output folder> [options]\n" +
        "Validates a content folder's scenes and templates, packs it into bundles, signs the manifest and writes the\n" +
        "packaged form (shipped beside the app) and the host form (served by a content server).\n" +
        "  --source <folder>               the content folder (required), such as game/content\n" +
        "  --out <folder>                  the output folder (required): packaged/ and host/ are made in it\n" +
        "  --root <location root>          the folder inside the content folder that locations are relative to\n" +
        "                                  (default Assets/LocalAsset)\n" +
        "  --version <n>                   the content version written into the manifest (default 1)\n" +
        "  --key <file>                    PEM file of the P-256 signing key, made when missing (default: the development\n" +
        "                                  key named by TARN_CONTENT_SIGNING_KEY, else one in the user's folder)\n" +
        "  --public-key-out <file>         also write the public key there\n" +
        "  --assembly <dll>                an assembly whose types the scenes and templates name; repeatable. The shell's\n" +
        "                                  are in Tarn.dll (src/Tarn.Desktop/bin/Debug/net10.0/Tarn.dll after a build)\n" +
        "  --include <location>=<file>     pack an extra file at a location, such as the game's code module at\n" +
        "                                  Dlls/Game.dll.bytes, whose types the content may name too; repeatable\n" +
        "  --help                          print this text and exit\n";

    // Without any --assembly every type a file names is unknown: one line says where they come from instead.
    private const string UnknownTypeText = ": " + TemplateValidator.UnknownTypePrefix;
    /// <summary>
    /// WriteErrors prints the count in front of this text and passes it through string.Format, so
    /// {0} becomes the first unknown type and any literal brace added here must be doubled.
    /// </summary>
    private const string NoAssemblyText =
        " unknown types, such as '{0}': the types that scenes and templates name come from the assemblies given with " +
        "--assembly, and none was given. The shell's types are in Tarn.dll (src/Tarn.Desktop/bin/Debug/net10.0/Tarn.dll " +
        "after a build); the game's come from its code module, packed with --include Dlls/Game.dll.bytes=<Game.dll>";

    /// <summary>
    /// Printed as it stands, without formatting, after the individual errors.
    /// </summary>
    private const string NoModuleText =
        "note: no code module was packed: the game's types come from its module, packed with " +
        "--include Dlls/Game.dll.bytes=<Game.dll> (game/Game/bin/Debug/net10.0/Game.dll after a build)";

    private static int Main(string[] args)
    {
        var options = new ContentBuildOptions();
        if (args.Length == 0)
        {
            Console.Error.Write(Usage);
            return 2;
        }

        var reader = new ArgumentReader(args);
        while (reader.MoveNext())
        {
            string arg = reader.Current;
            // Handled before a value is taken because help is the one option without a value.
            // Arguments are read in order, so a mistake earlier on the line ends the run before
            // help is seen.
            if (arg is "--help" or "-h")
            {
                Console.Out.Write(Usage);
                return 0;
            }

            // The value is taken before the option is recognized, so each case below can rely on
            // having one. A new option without a value must be handled above, like --help.
            if (!reader.TryTakeValue(out string? value))
            {
                Console.Error.WriteLine(reader.MissingValue());
                Console.Error.Write(Usage);
                return 2;
            }

            switch (arg)
            {
                case "--source":
                    options.SourcePath = value;
                    break;
                case "--out":
                    options.OutputPath = value;
                    break;
                case "--root":
                    options.LocationRoot = value;
                    break;
                case "--version":
                    // NumberStyles.None accepts digits alone, so "-3", "1.0" and numbers too large
                    // for an int end here with code 2. "0" does parse and is turned down by Build,
                    // which gives code 1.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int version))
                    {
                        Console.Error.WriteLine("--version needs a positive number, not " + value);
                        return 2;
                    }

                    options.ResourceVersion = version;
                    break;
                case "--key":
                    options.KeyPath = value;
                    break;
                case "--public-key-out":
                    options.PublicKeyOutputPath = value;
                    break;
                case "--assembly":
                    options.AssemblyPaths.Add(value);
                    break;
                case "--include":
                    // Splits at the first '=', so the file path may contain more of them:
                    // "Dlls/Game.dll.bytes=a=b.dll" gives the file "a=b.dll". A result of -1 means
                    // no '=' and 0 an empty location; both are refused.
                    int equals = value.IndexOf('=');
                    if (equals <= 0)
                    {
                        Console.Error.WriteLine("--include needs <location>=<file>, not " + value);
                        return 2;
                    }

                    // A repeated location keeps the last file given. Whether the file exists is
                    // checked later, in Build.
                    options.ExtraFiles[value[..equals]] = value[(equals + 1)..];
                    break;
                default:
                    Console.Error.WriteLine("unknown option " + arg);
                    Console.Error.Write(Usage);
                    return 2;
            }
        }

        // Checked after the loop because options may come in any order. When both are missing,
        // --source is the one named.
        if (options.SourcePath.Length == 0 || options.OutputPath.Length == 0)
        {
            Console.Error.WriteLine((options.SourcePath.Length == 0 ? "--source" : "--out") + " is required");
            Console.Error.Write(Usage);
            return 2;
        }

        ContentBuildResult result = ContentPacker.Build(options, Console.WriteLine);
        // Called on success too, where the error list is empty and nothing is printed.
        WriteErrors(result, options);

        if (!result.Succeeded)
        {
            return 1;
        }

        // Succeeded implies a manifest, which is why the null-forgiving access holds here.
        Console.WriteLine(
            "Packed " + result.Manifest!.Bundles.Count.ToString(CultureInfo.InvariantCulture) + " bundles of version " +
            result.Manifest.ResourceVersion.ToString(CultureInfo.InvariantCulture) + " into " + options.OutputPath);
        return 0;
    }

    /// <summary>
    /// Prints errors in one of two ways. Without --assembly, unknown-type errors are counted and
    /// folded into one line, so two of them and one other error print two lines. With --assembly,
    /// each error is printed, and the module note may follow.
    /// </summary>
    private static void WriteErrors(ContentBuildResult result, ContentBuildOptions options)
    {
        int unknownTypes = 0;
        bool typesLeft = false;
        string? firstType = null;
        foreach (string error in result.Errors)
        {
            int at = error.IndexOf(UnknownTypeText, StringComparison.Ordinal);
            if (at < 0 || options.AssemblyPaths.Count > 0)
            {
                // Becomes true only when assemblies were given, so it and a non-zero unknownTypes
                // cannot occur together.
                typesLeft |= at >= 0;
                Console.Error.WriteLine("error: " + error);
                continue;
            }

            unknownTypes++;
            if (firstType is null)
            {
                // The type name runs from the end of the prefix to the next quote: "Game.Hud' ..."
                // yields "Game.Hud". Without a closing quote the rest of the error is taken.
                int start = at + UnknownTypeText.Length;
                int end = error.IndexOf('\'', start);
                firstType = end < 0 ? error[start..] : error[start..end];
            }
        }

        if (unknownTypes > 0)
        {
            Console.Error.WriteLine("error: " + unknownTypes.ToString(CultureInfo.InvariantCulture) + string.Format(CultureInfo.InvariantCulture, NoAssemblyText, firstType));
        }
        else if (typesLeft && !HasModule(options))
        {
            Console.Error.WriteLine(NoModuleText);
        }
    }

    /// <summary>
    /// Looks at the locations given with --include, not at the source file names, and ignores case:
    /// "Dlls/Game.DLL.bytes" counts as a module.
    /// </summary>
    private static bool HasModule(ContentBuildOptions options)
    {
        foreach (string location in options.ExtraFiles.Keys)
        {
            if (location.EndsWith(".dll.bytes", StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }
}

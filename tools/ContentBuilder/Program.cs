/*
 * Turns the command line into ContentBuildOptions, runs ContentPacker.Build and reports the
 * outcome. Arguments are read as pairs of option and value, and the first bad one ends the program
 * before anything is built. Exit code 2 stands for a bad command line, 1 for a failed build and 0
 * for success. Errors go to standard error, so a script can keep them apart from the progress
 * text.
 */
using System;
using System.Globalization;

namespace ContentBuilder;

internal static class Program
{
    private const string Usage =
        "usage: ContentBuilder --source <content folder> --out <output folder> [--root <location root>] [--version <n>] " +
        "[--key <signing key pem>] [--public-key-out <file>] [--assembly <dll>]... [--include <location>=<file>]...";

    private static int Main(string[] args)
    {
        var options = new ContentBuildOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            // This comes before the option's name is looked at, so a last argument standing alone
            // is reported as lacking a value even if the option is unknown.
            if (i + 1 >= args.Length)
            {
                Console.Error.WriteLine("missing value after " + arg);
                Console.Error.WriteLine(Usage);
                return 2;
            }

            // Steps onto the value, so that the loop's own increment lands on the next option. The
            // value is taken as it stands, even if it begins with "--".
            string value = args[++i];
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
                    // NumberStyles.None admits digits alone: "12" is accepted, while "-1", "+1", "
                    // 1" and numbers above int.MaxValue are refused.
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
                    int equals = value.IndexOf('=');
                    // Refuses a value without '=' and one with an empty location. The first '='
                    // divides the two, so "a/b=c=d" maps location "a/b" to file "c=d".
                    if (equals <= 0)
                    {
                        Console.Error.WriteLine("--include needs <location>=<file>, not " + value);
                        return 2;
                    }

                    options.ExtraFiles[value[..equals]] = value[(equals + 1)..];
                    break;
                default:
                    Console.Error.WriteLine("unknown option " + arg);
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }

        if (options.SourcePath.Length == 0 || options.OutputPath.Length == 0)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        ContentBuildResult result = ContentPacker.Build(options, Console.WriteLine);
        foreach (string error in result.Errors)
        {
            Console.Error.WriteLine("error: " + error);
        }

        if (!result.Succeeded)
        {
            return 1;
        }

        Console.WriteLine(
            "Packed " + result.Manifest!.Bundles.Count.ToString(CultureInfo.InvariantCulture) + " bundles of version " +
            result.Manifest.ResourceVersion.ToString(CultureInfo.InvariantCulture) + " into " + options.OutputPath);
        return 0;
    }
}

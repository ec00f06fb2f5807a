using System;
using System.Diagnostics;
using System.IO;
using BenchmarkDotNet.Attributes;

namespace Benchmarks;

// The desktop app's start in full-resource mode, headless, from process start to the game's Entry object: the shipped
// bundles, the boot scene, the boot sequence, the code module and the four launch objects. Consent is already stored,
// so nothing waits for a person. The app runs as published (self-contained, precompiled with its runtime), and
// "--quit-at-entry" ends it right after the Entry object appears. The baseline starts bench/BootHello, a console app
// that prints one line and ends, the same way ("dotnet <dll>", output read to its end, then the exit awaited).
// bench/boot-ratio.sh measures the same pair outside BenchmarkDotNet. Needs both built first:
//   dotnet publish -c Release src/Tarn.Desktop -o src/Tarn.Desktop/bin/Release/publish
//   dotnet build -c Release bench/BootHello
public class BootToEntryBenchmark
{
    private string _app = string.Empty;
    private string _hello = string.Empty;
    private string _data = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        string root = RepositoryRoot();
        _app = Path.Combine(root, "src", "Tarn.Desktop", "bin", "Release", "publish", "Tarn.Desktop.dll");
        _hello = Path.Combine(root, "bench", "BootHello", "bin", "Release", "net10.0", "BootHello.dll");
        foreach ((string path, string build) in new[]
        {
            (_app, "dotnet publish -c Release src/Tarn.Desktop -o src/Tarn.Desktop/bin/Release/publish"),
            (_hello, "dotnet build -c Release bench/BootHello"),
        })
        {
            if (!File.Exists(path))
            {
                throw new InvalidOperationException("build it first: " + build + " (" + path + " is missing)");
            }
        }

        _data = Path.Combine(Path.GetTempPath(), "tarn-bench-boot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_data);
        File.WriteAllText(Path.Combine(_data, "prefs.json"), "{\"format\":1,\"values\":{\"read_toggle\":{\"type\":\"int\",\"value\":1}}}");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_data, recursive: true);

    [Benchmark(Baseline = true)]
    public string HelloWorld()
    {
        string output = Run(_hello);
        if (!output.Contains("Hello, world", StringComparison.Ordinal))
        {
            throw new InvalidOperationException("the hello-world app printed: " + output);
        }

        return output;
    }

    [Benchmark]
    public string ProcessStartToEntry()
    {
        string output = Run(_app, "--headless", "--quit-at-entry", "--data", _data);
        if (!output.Contains("Entry reached after ", StringComparison.Ordinal))
        {
            throw new InvalidOperationException("the app did not reach its Entry: " + output);
        }

        return output;
    }

    private static string Run(string dll, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using Process process = Process.Start(start)!;
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException(dll + " ended with " + process.ExitCode + ": " + output);
        }

        return output;
    }

    private static string RepositoryRoot()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tarn.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("the repository root (Tarn.slnx) is not above " + AppContext.BaseDirectory);
    }
}

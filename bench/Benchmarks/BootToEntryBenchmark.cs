using System;
using System.Diagnostics;
using System.IO;
using BenchmarkDotNet.Attributes;

namespace Benchmarks;

// The desktop app's start in full-resource mode, headless, from process start to the game's Entry object: the shipped
// bundles, the boot scene, the boot sequence, the code module and the four launch objects. Consent is already stored,
// so nothing waits for a person. Needs the app built first: dotnet build -c Release src/Tarn.Desktop
public class BootToEntryBenchmark
{
    private string _app = string.Empty;
    private string _data = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        _app = Path.Combine(RepositoryRoot(), "src", "Tarn.Desktop", "bin", "Release", "net10.0", "Tarn.Desktop.dll");
        if (!File.Exists(_app))
        {
            throw new InvalidOperationException("build the app first: dotnet build -c Release src/Tarn.Desktop (" + _app + " is missing)");
        }

        _data = Path.Combine(Path.GetTempPath(), "tarn-bench-boot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_data);
        File.WriteAllText(Path.Combine(_data, "prefs.json"), "{\"format\":1,\"values\":{\"read_toggle\":{\"type\":\"int\",\"value\":1}}}");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_data, recursive: true);

    [Benchmark]
    public string ProcessStartToEntry()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string arg in new[] { _app, "--headless", "--quit-at-entry", "--data", _data })
        {
            start.ArgumentList.Add(arg);
        }

        using Process process = Process.Start(start)!;
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0 || !output.Contains("Entry reached after ", StringComparison.Ordinal))
        {
            throw new InvalidOperationException("the app did not reach its Entry: " + output);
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

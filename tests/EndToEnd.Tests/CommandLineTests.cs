/*
 * Runs the built desktop program as a child process and checks its exit code, its output and, for
 * bad starts, that no data folder was created. The tests go through Run, which passes a private
 * data folder, removes the display variables and waits for the process to end. The calling test
 * owns the returned process and disposes it; Dispose then clears the folder.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using TestKit;
using Xunit;

namespace EndToEnd.Tests;

// The app as its user starts it: the built program in a process of its own.
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// Real-time limit for one child process; a hung app fails its test instead of blocking the
    /// run.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    // As on a machine without a display, so that nothing here can open a window.
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    /// <summary>
    /// xUnit creates a new instance for each test case, so every case gets a folder of its own.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "tarn-e2e-cli", Guid.NewGuid().ToString("N"));

    private static string Program => Path.Combine(AppFixture.AppDir, "Tarn.Desktop.dll");

    public void Dispose()
    {
        // A start that ends early leaves no folder to delete; the DirectoryNotFoundException this
        // raises is an IOException and is swallowed.
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void HelpListsTheOptionsOfTheAppAndOfTheWindow()
    {
        using ChildProcess app = Run("--help");

        Assert.Equal(0, app.ExitCode);
        string usage = string.Join("\n", app.Output);
        string[] options = ["--data", "--update-path", "--gateway", "--assets", "--content", "--log", "--quit-at-entry", "--help", "--headless", "--frames", "--screenshot", "--click"];
        foreach (string option in options)
        {
            Assert.Contains(option, usage, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Unusable options exit with 2, while the last row is well-formed and gets as far as looking
    /// for a display, which exits with 1.
    /// </summary>
    [Theory]
    [InlineData("--bogus", 2, "unknown option --bogus")]
    [InlineData("--frame 5", 2, "unknown option --frame")]
    [InlineData("--headless --log verbose", 2, "--log takes info, warning or error, not verbose")]
    [InlineData("--frames 5", 1, "no display was found")]
    public void BadStartsEndWithALineNamingTheCause(string args, int exitCode, string expected)
    {
        using ChildProcess app = Run(args.Split(' '));

        Assert.Equal(exitCode, app.ExitCode);
        Assert.Contains(expected, app.Errors.FirstOrDefault() ?? string.Empty, StringComparison.Ordinal);
        Assert.False(Directory.Exists(_data), "nothing ran");
    }

    [Fact]
    public void WithoutADisplayOneLineSaysWhatHelps()
    {
        using ChildProcess app = Run();

        Assert.Equal(1, app.ExitCode);
        string line = Assert.Single(app.AllLines);
        Assert.Contains("no display was found", line, StringComparison.Ordinal);
        Assert.Contains("--headless", line, StringComparison.Ordinal);
        Assert.Contains("xvfb-run", line, StringComparison.Ordinal);
    }

    // The boot's own filter (from the crash reporter's start) hides the information lines that follow it.
    [Theory]
    [InlineData(null, false)]
    [InlineData("warning", false)]
    [InlineData("info", true)]
    public void TheLogOptionHoldsPastTheBootsFilter(string? level, bool shown)
    {
        // The agree button of the consent panel, clicked at frame 30; the run ends at the game's Entry.
        List<string> args = ["--headless", "--click", "375,709@30", "--quit-at-entry", "--frames", "3000"];
        // The null row leaves the option out to check the default: the information line stays
        // hidden, as with warning.
        if (level is not null)
        {
            args.AddRange(["--log", level]);
        }

        using ChildProcess app = Run([.. args]);

        Assert.Equal(0, app.ExitCode);
        Assert.Contains(app.Output, l => l.StartsWith(Tarn.Desktop.DesktopApp.EntryReachedText, StringComparison.Ordinal));
        // This matches a whole output line, whereas the entry check above only needs a prefix.
        Assert.Equal(shown, app.Output.Contains("[Log] BeforeHotFixSdks Start"));
    }

    private ChildProcess Run(params string[] args)
    {
        ChildProcess app = ChildProcess.Start(Program, ["--data", _data, .. args], NoDisplay);
        if (!app.WaitForExit(Bound))
        {
            // On a timeout no process reaches the caller's using, so it is disposed here before
            // the test fails.
            app.Dispose();
            Assert.Fail("the app did not end within " + Bound.TotalSeconds + " s");
        }

        return app;
    }
}

/*
 * Tests the desktop app from outside, by exit code, output lines and the files it leaves. Tests go
 * through Run, which takes the display variables away, or through RunIn, which lets a test choose
 * the environment; both pass the test's own data folder and wait for the process to end before
 * handing it back. Assertions therefore read a finished run. Exit code 2 stands for rejected
 * options, 1 for a run that could not do what was asked, and 0 for success. xUnit builds a new
 * instance for each test case, so cases share no data folder.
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
    private static readonly TimeSpan s_bound = TimeSpan.FromSeconds(60);

    // As on a machine without a display, so that nothing here can open a window.
    private static readonly Dictionary<string, string?> s_noDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    /// <summary>
    /// Only a path at this point: the folder appears when the app or AgreedBefore creates it, and
    /// BadStartsEndWithALineNamingTheCause relies on that.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "tarn-e2e-cli", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            // A run refused at the start leaves no folder, and Delete then throws
            // DirectoryNotFoundException, which is an IOException and is swallowed below.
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
        // A new option of the app or of the window has to be added here by hand, since the check
        // only looks for these names and ignores extra ones.
        string[] options = ["--data", "--update-path", "--gateway", "--assets", "--content", "--log", "--quit-at-entry", "--help", "--headless", "--frames", "--screenshot", "--click"];
        foreach (string option in options)
        {
            Assert.Contains(option, usage, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The argument string is split at single spaces, so no value in these rows may contain one:
    /// "--frame 5" arrives as two arguments. The "--frames 5" row has valid options and fails
    /// later, on the missing display, hence 1 instead of 2.
    /// </summary>
    [Theory]
    [InlineData("--bogus", 2, "unknown option --bogus")]
    [InlineData("--frame 5", 2, "unknown option --frame")]
    [InlineData("--headless --log verbose", 2, "--log takes info, warning or error, not verbose")]
    [InlineData("--frames 5", 1, "no display was found")]
    [InlineData("--frames 5 --screenshot shot.png --headless", 2, "--screenshot cannot be used with --headless")]
    [InlineData("--screenshot shot.png", 2, "--screenshot needs --frames N")]
    [InlineData("--headless --content game/content", 2, "--content needs --assets simulated")]
    [InlineData("--headless --assets packaged --content game/content", 2, "--content needs --assets simulated")]
    public void BadStartsEndWithALineNamingTheCause(string args, int exitCode, string expected)
    {
        using ChildProcess app = Run(args.Split(' '));

        Assert.Equal(exitCode, app.ExitCode);
        Assert.Contains(expected, app.Errors.FirstOrDefault() ?? string.Empty, StringComparison.Ordinal);
        // RunIn passes --data on every start, so a missing folder shows that the app stopped
        // before it set up its data.
        Assert.False(Directory.Exists(_data), "nothing ran");
    }

    [Fact]
    public void WithoutADisplayOneLineSaysWhatHelps()
    {
        using ChildProcess app = Run();

        Assert.Equal(1, app.ExitCode);
        // Single over output and errors together also fails when a stack trace or a second message
        // accompanies the line.
        string line = Assert.Single(app.AllLines);
        Assert.Contains("no display was found", line, StringComparison.Ordinal);
        Assert.Contains("--headless", line, StringComparison.Ordinal);
        Assert.Contains("xvfb-run", line, StringComparison.Ordinal);
    }

    // The window library's start crashes the process on a display it cannot open, so the display is tried first.
    [Theory]
    [InlineData(true, null, "the X display :")]
    [InlineData(false, "wayland-tarn-test", "WAYLAND_DISPLAY is set but DISPLAY is not")]
    public void ADisplayThatCannotBeOpenedEndsWithTheNoDisplayLine(bool unreachableX, string? wayland, string reason)
    {
        // Row one gives an X display whose number has no socket, such as ":4700"; row two leaves
        // DISPLAY null and sets only the Wayland name. The expected reason for row one stops at
        // the colon because the number is picked at run time.
        var environment = new Dictionary<string, string?>
        {
            ["DISPLAY"] = unreachableX ? ":" + UnusedDisplayNumber() : null,
            ["WAYLAND_DISPLAY"] = wayland,
        };

        using ChildProcess app = RunIn(environment, "--frames", "5");

        Assert.Equal(1, app.ExitCode);
        string line = Assert.Single(app.AllLines);
        Assert.StartsWith("Tarn.Desktop: no display was found (" + reason, line, StringComparison.Ordinal);
        Assert.EndsWith("run with --headless, or under a virtual display with xvfb-run", line, StringComparison.Ordinal);
    }

    // The README's example: simulated content read from the content folder, the code module taken from the build.
    [Fact]
    public void SimulatedContentFromTheContentFolderReachesTheEntry()
    {
        // An absolute path, so the result does not depend on the working directory of the child
        // process.
        string content = Path.Combine(AppFixture.Repository, "game", "content");

        using ChildProcess app = Run("--headless", "--assets", "simulated", "--content", content, "--click", "375,709@30", "--quit-at-entry", "--log", "info");

        Assert.Equal(0, app.ExitCode);
        Assert.Contains(app.Output, l => l.StartsWith(Tarn.Desktop.DesktopApp.EntryReachedText, StringComparison.Ordinal));
        Assert.Contains("[Log] HotFixManager , Init , Load Dll Success , hotfixDll name = Game.dll", app.Output);
        Assert.DoesNotContain(app.AllLines, l => l.Contains("Load Dlls Error", StringComparison.Ordinal) || l.Contains("[Exception]", StringComparison.Ordinal));
    }

    // A scripted run that can no longer reach the Entry ends, and says why, instead of waiting for nobody.
    [Theory]
    [InlineData(null, "Tarn.Desktop: the boot stopped on a panel that waits for a person: 用户协议与隐私政策")]
    [InlineData("165,709@30", "Tarn.Desktop: the run ended before the game's Entry was reached")]
    public void AQuitAtEntryRunThatCannotReachTheEntryEndsWithExitOne(string? click, string expected)
    {
        // Without a click the run stays on the consent panel; the click at 165,709 declines it, so
        // the app quits early. The two endings give different messages but the same exit code.
        List<string> args = ["--headless", "--quit-at-entry"];
        if (click is not null)
        {
            args.AddRange(["--click", click]);
        }

        using ChildProcess app = Run([.. args]);

        Assert.Equal(1, app.ExitCode);
        // The reason must be the last non-empty error line; earlier lines are not checked.
        Assert.Equal(expected, app.Errors.Last(l => l.Length > 0));
        Assert.DoesNotContain(app.Output, l => l.StartsWith(Tarn.Desktop.DesktopApp.EntryReachedText, StringComparison.Ordinal));
    }

    [Fact]
    public void AQuitAtEntryRunEndsOnTheClientUpdatePanel()
    {
        // Declared before the app, so it is disposed after it and answers for the whole run. Its
        // gateway argument follows the unanswered one that StartApp puts first, and the later one
        // wins.
        using var server = new ContentServer(clientMinVersion: "99.0.0");
        // Must come before the start: without a stored consent the run would stop on the consent
        // panel and never get to the version check.
        AgreedBefore();

        using ChildProcess app = Run("--headless", "--update-path", "--gateway", server.Gateway, "--quit-at-entry");

        Assert.Equal(1, app.ExitCode);
        Assert.Equal("Tarn.Desktop: the boot stopped on a panel that waits for a person: 当前版本过低，请下载最新版本", app.Errors.Last(l => l.Length > 0));
    }

    // Declined at frame 30, the app quits before the frame of the screenshot.
    [WindowFact]
    public void AScreenshotRunThatEndsBeforeItsFrameExitsWithOne()
    {
        // Lies inside the data folder, so Dispose would remove it too if it were written.
        string shot = Path.Combine(_data, "shot.png");

        using ChildProcess app = RunIn(new Dictionary<string, string?>(), "--frames", "100", "--click", "165,709@30", "--screenshot", shot);

        Assert.Equal(1, app.ExitCode);
        Assert.False(File.Exists(shot));
        Assert.Contains(app.AllLines, l => l.Contains("no screenshot was written to " + shot, StringComparison.Ordinal));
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
        // With null the option is left out altogether, which tests the default; it must hide the
        // line just as "warning" does.
        if (level is not null)
        {
            args.AddRange(["--log", level]);
        }

        using ChildProcess app = Run([.. args]);

        Assert.Equal(0, app.ExitCode);
        Assert.Contains(app.Output, l => l.StartsWith(Tarn.Desktop.DesktopApp.EntryReachedText, StringComparison.Ordinal));
        // Contains compares whole lines here, so the expected text has to match the log line
        // exactly, prefix included.
        Assert.Equal(shown, app.Output.Contains("[Log] BeforeHotFixSdks Start"));
    }


    // A display number with no X server's socket, so nothing answers there.
    private static int UnusedDisplayNumber()
    {
        int number = 4700;
        // Counts up past numbers in use: if X4700 and X4701 exist, the result is 4702.
        while (File.Exists("/tmp/.X11-unix/X" + number.ToString(System.Globalization.CultureInfo.InvariantCulture)))
        {
            number++;
        }

        return number;
    }

    private void AgreedBefore() => AppFixture.WriteAgreedPrefs(_data);

    private ChildProcess Run(params string[] args) => RunIn(s_noDisplay, args);

    /// <summary>
    /// Returns a process that has already exited, which the caller disposes. On a timeout the
    /// caller never receives it, so it is disposed here before Assert.Fail throws.
    /// </summary>
    private ChildProcess RunIn(IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        ChildProcess app = AppFixture.StartApp(["--data", _data, .. args], environment);
        if (!app.WaitForExit(s_bound))
        {
            app.Dispose();
            Assert.Fail("the app did not end within " + s_bound.TotalSeconds + " s");
        }

        return app;
    }
}

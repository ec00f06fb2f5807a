/*
 * Runs the built content builder with good and bad arguments and checks exit codes and error
 * lines. Run waits for the tool to end, so the tests read complete output. Exit code 2 means the
 * arguments were wrong, while 1 means the arguments were accepted but the content named types that
 * could not be resolved.
 */
using System;
using System.IO;
using System.Linq;
using TestKit;
using Xunit;

namespace EndToEnd.Tests;

// The content builder as its user starts it: the built tool in a process of its own.
public sealed class ContentBuilderCommandLineTests : IDisposable
{
    private static readonly TimeSpan s_bound = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Passed as --out only by the tests that read the real content; for the others no such folder
    /// exists, and Dispose swallows the resulting exception.
    /// </summary>
    private readonly string _out = Path.Combine(Path.GetTempPath(), "tarn-e2e-builder", Guid.NewGuid().ToString("N"));


    /// <summary>
    /// Follows the configuration the app was built in, so a Debug test run looks in
    /// bin/Debug/net10.0. The framework folder is fixed here and must change together with the
    /// tool's target framework. ContentBuildTargetsTests hands the same path to MSBuild.
    /// </summary>
    internal static string Tool { get; } =
        Path.Combine(AppFixture.Repository, "tools", "ContentBuilder", "bin", AppFixture.Configuration, "net10.0", "ContentBuilder.dll");

    public void Dispose()
    {
        try
        {
            Directory.Delete(_out, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--source game/content --help")]
    public void HelpPrintsTheUsageAndExitsWithZero(string args)
    {
        using ChildProcess tool = Run(args.Split(' '));

        Assert.Equal(0, tool.ExitCode);
        Assert.DoesNotContain(tool.Errors, l => l.Length > 0);
        string usage = string.Join("\n", tool.Output);
        foreach (string option in new[] { "--source", "--out", "--root", "--version", "--key", "--public-key-out", "--assembly", "--include", "--help" })
        {
            Assert.Contains(option, usage, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// An empty row means no arguments at all. It needs its own case in the call, because splitting
    /// an empty string gives one empty argument instead of none.
    /// </summary>
    [Theory]
    [InlineData("", "usage: ContentBuilder")]
    [InlineData("--source", "missing value after --source")]
    [InlineData("--bogus 1", "unknown option --bogus")]
    [InlineData("--source game/content", "--out is required")]
    public void BadStartsExitWithTwo(string args, string expected)
    {
        using ChildProcess tool = Run(args.Length == 0 ? [] : args.Split(' '));

        Assert.Equal(2, tool.ExitCode);
        Assert.StartsWith(expected, tool.Errors.First(), StringComparison.Ordinal);
    }

    // The two options the README calls required: every type is unknown, and one line says where types come from.
    [Fact]
    public void WithoutAnAssemblyOneLineSaysWhereTheTypesComeFrom()
    {
        using ChildProcess tool = Run("--source", Path.Combine(AppFixture.Repository, "game", "content"), "--out", _out);

        Assert.Equal(1, tool.ExitCode);
        // Single makes the test fail if the unknown types are listed one by one instead of being
        // summed up in one line.
        string line = Assert.Single(tool.Errors, l => l.Length > 0);
        // The count and the example type depend on the content, so the pattern leaves both open.
        Assert.Matches("^error: [0-9]+ unknown types, such as '[A-Za-z.]+': the types that scenes and templates name come from the assemblies given with --assembly", line);
        Assert.Contains("Tarn.dll", line, StringComparison.Ordinal);
        Assert.Contains("--include Dlls/Game.dll.bytes=", line, StringComparison.Ordinal);
    }

    [Fact]
    public void WithTheShellButWithoutTheModuleTheErrorsStayAndANoteNamesTheModule()
    {
        using ChildProcess tool = Run("--source", Path.Combine(AppFixture.Repository, "game", "content"), "--out", _out, "--assembly", Path.Combine(AppFixture.AppDir, "Tarn.dll"));

        Assert.Equal(1, tool.ExitCode);
        string[] lines = tool.Errors.Where(l => l.Length > 0).ToArray();
        // With the shell assembly given, its types resolve and only names from the game module may
        // remain unknown. The last line is left out because it must be the note checked next.
        Assert.All(lines[..^1], l => Assert.Contains(": unknown type 'Game.", l, StringComparison.Ordinal));
        Assert.StartsWith("note: no code module was packed", lines[^1], StringComparison.Ordinal);
    }

    private static ChildProcess Run(params string[] args)
    {
        var tool = ChildProcess.Start(Tool, args);
        if (!tool.WaitForExit(s_bound))
        {
            // Assert.Fail throws, so the caller's using never gets the process and it has to be
            // disposed here.
            tool.Dispose();
            Assert.Fail("the content builder did not end within " + s_bound.TotalSeconds + " s");
        }

        return tool;
    }
}

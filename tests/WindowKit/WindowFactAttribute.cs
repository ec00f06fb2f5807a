using System;
using System.IO;
using System.Runtime.CompilerServices;
using Engine.Raylib;
using Xunit;

namespace TestKit;

/// <summary>
/// A test that opens the real window: skipped where no display can be opened, with the reason in its name, since the
/// test runner's default output prints a skipped test's name but not its reason.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    // Asked once per test run: the display does not come and go between tests.
    private static readonly Lazy<string?> s_problem = new(WindowHost.FindDisplayProblem);

    public WindowFactAttribute([CallerMemberName] string test = "", [CallerFilePath] string file = "")
    {
        string? problem = s_problem.Value;
        if (problem is not null)
        {
            string reason = "no display (" + problem + "): run the tests under xvfb-run to open the window";
            Skip = reason;
            DisplayName = Path.GetFileNameWithoutExtension(file) + "." + test + " (skipped: " + reason + ")";
        }
    }
}

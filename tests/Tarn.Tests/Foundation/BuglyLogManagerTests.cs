using System;
using System.Runtime.CompilerServices;
using Platform.CrashReport;
using Xunit;

namespace Tarn.Tests.Foundation;

public sealed class BuglyLogManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so the list of entries starts empty every
    /// time.
    /// </summary>
    private readonly BuglyLogManager _manager = new();

    public BuglyLogManagerTests()
    {
        CrashReportAgent.Reset();
    }

    public void Dispose() => CrashReportAgent.Reset();

    /// <summary>
    /// Lines count from 1. Null means the line was never sent, which differs from a line sent
    /// empty.
    /// </summary>
    private static string? Line(int number) => CrashReportAgent.GetSceneData("LogList" + number);

    /// <summary>
    /// The entry is the text after the last underscore: the first name has two and only its final
    /// part remains. A name without one is kept whole, one ending in it leaves just the arrow, and
    /// heart is shortened to h.
    /// </summary>
    [Theory]
    [InlineData("achievement_module.cs_requestCheckPlayerAchievement", "↑requestCheckPlayerAchievement")]
    [InlineData("role_heart", "↑h")]
    [InlineData("plain", "↑plain")]
    [InlineData("ends_", "↑")]
    public void RequestBreadcrumbs(string name, string entry)
    {
        _manager.LogSendToServer(name);
        Assert.Equal(entry + " , ", Line(1));
    }

    /// <summary>
    /// Here the message name is the text after the last dot without its closing brackets, however
    /// many there are; HeartResponse becomes h, like the heart request.
    /// </summary>
    [Theory]
    [InlineData("Tarn.SocketResponseCenter+Callback[Game.Proto.HeartResponse]", "↓h")]
    [InlineData("Callback`1[Game.Proto.LoginReply]]", "↓LoginReply")]
    public void ReplyBreadcrumbs(string description, string entry)
    {
        _manager.LogServerBack(description);
        Assert.Equal(entry + " , ", Line(1));
    }

    /// <summary>
    /// Words such as notify, refresh and update are cut out, so notifyLevelupdate leaves Level. The
    /// match is case-sensitive: Notify with a capital stays.
    /// </summary>
    [Theory]
    [InlineData("role_notifyLevelupdate", "→Level")]
    [InlineData("role_Notify", "→Notify")]
    [InlineData("bag_refreshItems", "→Items")]
    public void PushBreadcrumbs(string name, string entry)
    {
        _manager.LogServerPush(name);
        Assert.Equal(entry + " , ", Line(1));
    }

    [Fact]
    public void EmptyWindowAndOtherEntriesAreNotAdded()
    {
        _manager.LogWindowOpen(string.Empty);
        _manager.LogOther(null!);
        // Empty and null entries must not even send a blank line, so the scene data has no keys at
        // all.
        Assert.Empty(CrashReportAgent.SceneData);

        _manager.LogWindowOpen("MainScreen");
        _manager.LogOther("CloseAllScreen");
        Assert.Equal("CloseAllScreen , MainScreen , ", Line(1));
    }

    [Fact]
    public void LinesHoldAtMostTwoHundredCharactersAndThreeLinesAreSent()
    {
        // Entries of 60 characters: three per line; the tenth newest and older do not fit.
        for (int i = 0; i < 12; i++)
        {
            // With the separator an entry takes 63 characters: three make 189, and a fourth would
            // make 252, over the limit of 200. Nine of the twelve entries therefore fit in three
            // lines, and 02, 01 and 00 are not sent.
            _manager.LogOther(i.ToString("D2") + new string('x', 58));
        }

        string Entry(int i) => i.ToString("D2") + new string('x', 58) + " , ";
        Assert.Equal(Entry(11) + Entry(10) + Entry(9), Line(1));
        Assert.Equal(Entry(8) + Entry(7) + Entry(6), Line(2));
        Assert.Equal(Entry(5) + Entry(4) + Entry(3), Line(3));
        Assert.Null(CrashReportAgent.GetSceneData("LogList4"));
    }

    [Fact]
    public void AnEntryLongerThanALineSendsAnEmptyFirstLine()
    {
        // With its separator the entry takes 204 characters. It does not fit even in the empty
        // first line, so that line is closed as it is and the entry goes uncut into the second:
        // the limit decides where a line breaks and does not shorten an entry.
        string longEntry = new('y', 201);
        _manager.LogOther(longEntry);
        Assert.Equal(string.Empty, Line(1));
        Assert.Equal(longEntry + " , ", Line(2));
    }

    [Theory]
    [InlineData(200, 0)]
    [InlineData(97, 100)]
    public void ALineOfExactlyTwoHundredCharactersBeforeItsLastSeparatorIsOneLine(int older, int newer)
    {
        // The second case: 100 + " , " + 97 is 200 characters, not counting the separator after the last entry.
        string first = new('a', older);
        _manager.LogOther(first);
        string expected = first + " , ";
        if (newer > 0)
        {
            string second = new('b', newer);
            _manager.LogOther(second);
            expected = second + " , " + expected;
        }

        Assert.Equal(expected, Line(1));
        Assert.Null(Line(2));
    }

    [Theory]
    [InlineData(50)]
    [InlineData(500)]
    public void LinesReadLateAreThoseOfTheLastEntryAndALineNoLongerFilledKeepsItsText(int shortEntries)
    {
        // The long entry sends an empty first line and itself as the second; the short ones then push it out of the
        // list and fill a single line, so nothing writes the second line again, however many of them follow.
        string longEntry = new('y', 201);
        _manager.LogOther(longEntry);
        for (int i = 0; i < shortEntries; i++)
        {
            _manager.LogOther("e");
        }

        Assert.Equal(string.Concat(System.Linq.Enumerable.Repeat("e , ", 50)), Line(1));
        Assert.Equal(longEntry + " , ", Line(2));
        Assert.Null(Line(3));
    }

    [Fact]
    public void TheListKeepsTheFiftyNewest()
    {
        // Entries e0 to e50 are 51, one more than the list holds. The remaining fifty take 291
        // characters with separators, so two lines are enough and the third stays null, which adds
        // nothing to the joined text.
        for (int i = 0; i < 51; i++)
        {
            _manager.LogOther("e" + i);
        }

        // Short entries all fit in the three lines, which together show the whole list: the oldest (e0) is gone.
        string line = Line(1) + Line(2) + Line(3);
        Assert.StartsWith("e50 , e49 , ", line);
        Assert.EndsWith("e2 , e1 , ", line);
        Assert.Equal(50, line.Split(" , ", StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Fact]
    public void LinesReadOnAnotherThreadWhileEntriesAreAddedAreWhole()
    {
        // A crash on another thread reads the lines while the main thread goes on adding: every line it sees holds
        // consecutive entries, newest first, as one entry left the list.
        using var stop = new System.Threading.CancellationTokenSource();
        var torn = new System.Collections.Concurrent.ConcurrentQueue<string>();
        int reads = 0;
        var reader = new System.Threading.Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                if (Line(1) is { } line && !Consecutive(line))
                {
                    torn.Enqueue(line);
                }

                System.Threading.Interlocked.Increment(ref reads);
            }
        });
        reader.Start();

        // On one core the reader may not have run yet; adding goes on (boundedly) until it has read a while.
        for (int i = 0; i < 20_000 || (System.Threading.Volatile.Read(ref reads) < 100 && i < 2_000_000); i++)
        {
            _manager.LogOther("e" + i);
        }

        stop.Cancel();
        Assert.True(reader.Join(TimeSpan.FromSeconds(10)));
        Assert.Empty(torn);

        static bool Consecutive(string line)
        {
            string[] entries = line.Split(" , ", StringSplitOptions.RemoveEmptyEntries);
            for (int i = 1; i < entries.Length; i++)
            {
                if (int.Parse(entries[i].AsSpan(1)) != int.Parse(entries[i - 1].AsSpan(1)) - 1)
                {
                    return false;
                }
            }

            return line.EndsWith(" , ", StringComparison.Ordinal);
        }
    }

    [Fact]
    public void MarksAreSentTogetherInTheOrderOfTheirFirstKey()
    {
        _manager.AddMapData("buglyInitTime", "t1");
        _manager.AddMapData("RELEASE", "true");
        Assert.Equal("buglyInitTime:t1 , RELEASE:true , ", CrashReportAgent.GetSceneData("LogDic"));
        // Setting a known key again replaces its value but keeps its place, and the whole set is
        // sent again.
        _manager.AddMapData("buglyInitTime", "t2");
        Assert.Equal("buglyInitTime:t2 , RELEASE:true , ", CrashReportAgent.GetSceneData("LogDic"));
    }

    [Fact]
    public void MessageDetailsSendNothing()
    {
        _manager.LogUpMessageDetail("m", null);
        _manager.LogDownMessageDetail("m", null);
        Assert.Empty(CrashReportAgent.SceneData);
    }

    [Fact]
    public void StackInfoSkipsTheInnermostFramesAndShortensNamespaces()
    {
        // The extra method in between supplies the direct caller that gets skipped; a call
        // straight from the test would drop the test's own name.
        CallerOfLogStackInfo();
        string stack = CrashReportAgent.GetSceneData("stackInfo")!;

        // The capture, LogStackInfo and its direct caller are skipped; the test method itself comes first.
        Assert.StartsWith("Tests.Foundation.BuglyLogManagerTests.StackInfoSkipsTheInnermostFramesAndShortensNamespaces , ", stack);
        Assert.DoesNotContain("CallerOfLogStackInfo", stack);
        Assert.DoesNotContain("Tarn.", stack);
    }

    /// <summary>
    /// Inlining would remove this frame from the stack, and the fixed number of skipped frames
    /// would then swallow the test method.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void CallerOfLogStackInfo() => _manager.LogStackInfo();

    [Fact]
    public void StackTextIsTheShortenedFrameNamesAfterTheInnermostThree()
    {
        // The first three frames are the ones skipped. The rest cover a generic method, a file
        // suffix, several prefixes in one name, a namespace that is not shortened (Game) and a
        // last "at" with no name after it, which yields nothing.
        string text = string.Join(
            System.Environment.NewLine,
            "   at Tarn.BuglyLogManager.CaptureStack()",
            "   at Tarn.BuglyLogManager.LogStackInfo()",
            "   at Tarn.NetRuntime.LogStackInfo()",
            "   at Tarn.SocketOperate.Call[T](String methodName, IMessage message, Action`1 callback)",
            "   at Halcyon.UI.Prism.LoginScreen.OnClick() in /src/LoginScreen.cs:line 12",
            "   at UIFramework.Events.Button.Press(PointerEvent e)",
            "   at Engine.World.Tick()",
            "   at Game.Entry.<Start>b__3_0()",
            "   at");

        Assert.Equal("SocketOperate.Call[T] , LoginScreen.OnClick , Button.Press , World.Tick , Game.Entry.<Start>b__3_0", _manager.StackText(text));
    }

    [Fact]
    public void StackInfoIsBuiltWhenReadWithTheTextOfTheCapturedStack()
    {
        CrashReportAgent.Initialize("test-app");
        string expected = CallerOfLogStackInfoCapturingItsOwnStack();

        // Read later, from another thread and another stack: the text is still the one of the call.
        string? read = null;
        // The join below makes sure that the value written by this thread is visible before it is
        // compared.
        var reader = new System.Threading.Thread(() => read = CrashReportAgent.GetSceneData("stackInfo"));
        reader.Start();
        Assert.True(reader.Join(TimeSpan.FromSeconds(10)));
        // The error adds a report, whose scene data must hold the same text although it is logged
        // from a different place than the captured call.
        Engine.Log.Error("a report");

        Assert.Equal(expected, read);
        Assert.StartsWith("Tests.Foundation.BuglyLogManagerTests.StackInfoIsBuiltWhenReadWithTheTextOfTheCapturedStack , ", read);
        Assert.Equal(expected, CrashReportAgent.Reports[^1].SceneData["stackInfo"]);

        // The next call overwrites it, read or not.
        OuterCallerOfLogStackInfo();
        CallerOfLogStackInfo();
        Assert.Equal(expected, CrashReportAgent.GetSceneData("stackInfo"));
        OuterCallerOfLogStackInfo();
        Assert.StartsWith("Tests.Foundation.BuglyLogManagerTests.OuterCallerOfLogStackInfo , ", CrashReportAgent.GetSceneData("stackInfo"));
    }

    /// <summary>
    /// Adds one frame above the skipped direct caller, so this method's name comes first in the
    /// text and tells its capture from the others.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void OuterCallerOfLogStackInfo() => CallerOfLogStackInfo();

    [MethodImpl(MethodImplOptions.NoInlining)]
    private string CallerOfLogStackInfoCapturingItsOwnStack()
    {
        _manager.LogStackInfo();
        // Taken in the same method as the call above, so both stacks share all the frames from the
        // test method outwards.
        var own = new System.Diagnostics.StackTrace(0, false);

        // What the breadcrumb held when it was formatted during the call: the capture and LogStackInfo stood where
        // this method's own frame stands in its own stack, so one frame fewer is skipped.
        return EagerStackText(own.ToString(), skip: 1);
    }

    // The formatting done during every call before the text was deferred, kept here as the reference.
    private static string EagerStackText(string stackText, int skip)
    {
        string[] words = stackText.Split([' ', '\t', '\r', '\n'], StringSplitOptions.RemoveEmptyEntries);
        var names = new System.Collections.Generic.List<string>();
        // Stops one word early because a name must follow "at"; a lone "at" at the end is passed
        // over.
        for (int i = 0; i + 1 < words.Length; i++)
        {
            if (words[i] == "at")
            {
                string name = words[i + 1];
                int paren = name.IndexOf('(');
                names.Add(paren < 0 ? name : name[..paren]);
                // Steps over the name just taken, so it is not examined as a possible "at" itself.
                i++;
            }
        }

        // The skipped frames are dropped before the names are joined; skip must not exceed the
        // number of names, or GetRange throws.
        var builder = new System.Text.StringBuilder(string.Join(" , ", names.GetRange(skip, names.Count - skip)));
        // Each prefix is removed wherever it occurs, not only at the start of a name, so
        // Halcyon.UI.Prism.LoginScreen loses three parts and becomes LoginScreen.
        foreach (string prefix in new[] { "Halcyon.", "UI.", "Prism.", "UIFramework.", "Tarn.", "Engine.", "Events." })
        {
            builder.Replace(prefix, string.Empty);
        }

        return builder.ToString();
    }

    [Fact]
    public void FrameNamesAreTheWordsAfterAt()
    {
        // File names and line numbers are ignored, and the names come back unshortened: prefixes
        // are no concern of FrameNames.
        string text = "   at A.B.C(String x) in /p/f.cs:line 3\n   at D.E.F()\n   at";
        Assert.Equal(new[] { "A.B.C", "D.E.F" }, _manager.FrameNames(text));
    }

    [Fact]
    public void TheLazyInstanceIsShared()
    {
        Assert.Same(Singleton<BuglyLogManager>.Instance, BuglyLogManager.Instance);
    }
}

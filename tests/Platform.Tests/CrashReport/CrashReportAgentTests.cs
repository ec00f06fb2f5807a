/*
 * Checks the crash report agent: its settings, the scene data attached to reports, and the three
 * ways a report arises here, namely a direct call, a log message and a faulted task nobody
 * observed. The agent is static, so each test resets it on entry and exit. A world started on a
 * temporary folder provides the persistent data path under which exception reports are written.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Runtime.CompilerServices;
using System.Threading;
using Engine;
using Platform.CrashReport;
using Xunit;

namespace Platform.Tests.CrashReport;

public sealed class CrashReportAgentTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tarn-crash-tests", Guid.NewGuid().ToString("N"));
    private readonly World _world;

    public CrashReportAgentTests()
    {
        Directory.CreateDirectory(_dir);
        _world = World.Start(new WorldOptions { TimeSource = new ManualTimeSource(), PersistentDataPath = _dir });
        // Clears what an earlier test left in the static agent, such as its app id, level and
        // reports.
        CrashReportAgent.Reset();
    }

    public void Dispose()
    {
        CrashReportAgent.Reset();
        _world.Dispose();
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void SettingsAndSceneDataAreRecordedWithTheNewestValueWinning()
    {
        CrashReportAgent.SetDebugMode(false);
        CrashReportAgent.Initialize("0123456789");
        CrashReportAgent.AutoReportLevel = CrashReportLevel.Warning;
        CrashReportAgent.SetSceneId(230980);
        CrashReportAgent.AddSceneData("environment", "old");
        // The same key again replaces the value, so one entry remains.
        CrashReportAgent.AddSceneData("environment", "new");

        Assert.False(CrashReportAgent.DebugMode);
        Assert.Equal("0123456789", CrashReportAgent.AppId);
        Assert.True(CrashReportAgent.IsInitialized);
        Assert.Equal(230980, CrashReportAgent.SceneId);
        Assert.Equal("new", CrashReportAgent.GetSceneData("environment"));
        Assert.Single(CrashReportAgent.SceneData);
        Assert.Throws<ArgumentException>(() => CrashReportAgent.Initialize(string.Empty));
    }

    [Fact]
    public void ADeferredValueIsBuiltOnlyWhenAReportOrAReaderNeedsIt()
    {
        CrashReportAgent.Initialize("0123456789");
        int built = 0;
        // This factory is replaced before anything reads it, so it must not run; otherwise the
        // next one would give "first 2".
        CrashReportAgent.AddSceneData("stackInfo", () => "never read " + ++built);
        CrashReportAgent.AddSceneData("stackInfo", () => "first " + ++built);
        Assert.Equal(0, built);

        // Making a report needs the scene data, which runs the factory for the first time.
        Platform.CrashReport.CrashReport report = CrashReportAgent.ReportException(new InvalidOperationException("it broke"), "unhandled");
        Assert.Equal("first 1", report.SceneData["stackInfo"]);
        Assert.Contains("scene.stackInfo: first 1", File.ReadAllText(report.FilePath!));
        // The built value is kept: running the factory again here would give "first 2".
        Assert.Equal("first 1", CrashReportAgent.GetSceneData("stackInfo"));

        // A factory that throws must not break its reader; the exception's type and message become
        // the value.
        CrashReportAgent.AddSceneData("stackInfo", () => throw new InvalidOperationException("no frames"));
        Assert.Equal("scene data not built: System.InvalidOperationException: no frames", CrashReportAgent.SceneData["stackInfo"]);
        // Replaced by a plain value before any read, so the counter stays at 1.
        CrashReportAgent.AddSceneData("stackInfo", () => "replaced before it was built " + ++built);
        CrashReportAgent.AddSceneData("stackInfo", "plain");
        Assert.Equal("plain", CrashReportAgent.GetSceneData("stackInfo"));
        Assert.Equal(1, built);
    }

    [Fact]
    public void LogMessagesAtOrAboveTheLevelAreReportedOnceInitialised()
    {
        CrashReportAgent.AutoReportLevel = CrashReportLevel.Warning;
        // Logged at a sufficient level but before Initialize, so it must not be reported;
        // otherwise it would take index 0 below.
        Log.Warning("before initialisation");
        CrashReportAgent.Initialize("0123456789");
        // Info lies below the Warning level set above and is left out.
        Log.Info("plain line");
        Log.Warning("a warning");
        Log.Error("an error");

        IReadOnlyList<Platform.CrashReport.CrashReport> reports = CrashReportAgent.Reports;
        Assert.Equal(new[] { "a warning", "an error" }, new[] { reports[0].Message, reports[1].Message });
        Assert.Equal(CrashReportLevel.Error, reports[1].Level);
        // Reports made from log messages have no file, unlike those from ReportException.
        Assert.All(reports, r => Assert.Null(r.FilePath));
    }

    [Fact]
    public void AnExceptionReportIsAFileInThePersistentDataWithTheSceneData()
    {
        CrashReportAgent.Initialize("0123456789");
        CrashReportAgent.SetSceneId(7);
        CrashReportAgent.AddSceneData("LogList1", "↑login , ");

        Platform.CrashReport.CrashReport report = CrashReportAgent.ReportException(new InvalidOperationException("it broke"), "unhandled");

        Assert.NotNull(report.FilePath);
        Assert.StartsWith(Path.Combine(_dir, CrashReportAgent.ReportFolderName), report.FilePath);
        string text = File.ReadAllText(report.FilePath!);
        Assert.Contains("source: unhandled", text);
        Assert.Contains("appId: 0123456789", text);
        Assert.Contains("sceneId: 7", text);
        Assert.Contains("scene.LogList1: ↑login , ", text);
        Assert.Contains("System.InvalidOperationException: it broke", text);
        // No temporary file may remain beside the finished report.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(report.FilePath!)!, "*.tmp"));
    }

    [Fact]
    public void AnUnobservedFaultedTaskIsWrittenAsAReport()
    {
        // Only the handler is enabled here; the test makes no call to Initialize.
        CrashReportAgent.EnableExceptionHandler();
        Assert.True(CrashReportAgent.ExceptionHandlerEnabled);
        LeaveAFaultedTask();

        // Unobserved faults surface when the finaliser of the task runs; a few collections make that happen.
        for (int i = 0; i < 20 && CrashReportAgent.Reports.Count == 0; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            Thread.Sleep(10);
        }

        Platform.CrashReport.CrashReport report = Assert.Single(CrashReportAgent.Reports);
        Assert.Equal("unobserved-task", report.Source);
        Assert.Contains("lost fault", report.StackTrace);
        Assert.True(File.Exists(report.FilePath));
    }

    /// <summary>
    /// Kept out of line so that the caller's frame holds no reference to the task; a task that is
    /// still reachable is not finalised, and its fault would not surface.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void LeaveAFaultedTask()
    {
        // Wait is called on the continuation, which ignores its argument. Waiting on the faulted
        // task itself would rethrow the fault and mark it observed, and no report would follow.
        System.Threading.Tasks.Task.Run(() => throw new InvalidOperationException("lost fault")).ContinueWith(_ => { }).Wait();
    }
}

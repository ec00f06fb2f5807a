using System;
using System.Collections.Generic;

namespace Platform.CrashReport;

/// <summary>One report the crash reporter made: an exception or a log message at or above the auto-report level.</summary>
public sealed class CrashReport
{
    /// <summary>Creates a report.</summary>
    public CrashReport(CrashReportLevel level, string source, string message, string stackTrace, int sceneId, IReadOnlyDictionary<string, string> sceneData, string? filePath)
    {
        Level = level;
        Source = source;
        Message = message;
        StackTrace = stackTrace;
        SceneId = sceneId;
        SceneData = sceneData;
        FilePath = filePath;
        Time = DateTime.UtcNow;
    }

    /// <summary>Severity of what was reported.</summary>
    public CrashReportLevel Level { get; }

    /// <summary>Where it came from: "log", "unhandled" or "unobserved-task".</summary>
    public string Source { get; }

    /// <summary>The message or the exception's type and message.</summary>
    public string Message { get; }

    /// <summary>Stack trace text, possibly empty.</summary>
    public string StackTrace { get; }

    /// <summary>Scene id at the time of the report.</summary>
    public int SceneId { get; }

    /// <summary>Copy of the scene data at the time of the report.</summary>
    public IReadOnlyDictionary<string, string> SceneData { get; }

    /// <summary>File the report was written to, or null for reports kept only in memory.</summary>
    public string? FilePath { get; }

    /// <summary>When the report was made (UTC).</summary>
    public DateTime Time { get; }
}

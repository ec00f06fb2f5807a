using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Engine;

namespace Platform.CrashReport;

/// <summary>
/// Desktop stand-in of the crash-report SDK. It records everything it is told (debug mode, app id, auto-report level,
/// scene id and scene data, newest value winning) so tests can read it; once initialised it reports log messages at or
/// above the auto-report level, and with the exception handler enabled it writes unhandled exceptions of the process
/// and of unobserved tasks as report files under "CrashReports" in the persistent data folder. Any thread.
/// </summary>
public static class CrashReportAgent
{
    /// <summary>Folder name of the report files inside the persistent data folder.</summary>
    public const string ReportFolderName = "CrashReports";

    private const int MaxKeptReports = 200;

    private static readonly object s_lock = new();
    private static readonly Dictionary<string, string> s_sceneData = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Func<string>> s_deferredSceneData = new(StringComparer.Ordinal);
    private static readonly List<CrashReport> s_reports = new();
    private static readonly HashSet<string> s_cleanedFolders = new(StringComparer.Ordinal);
    private static bool s_handlersInstalled;
    private static bool s_logHooked;
    private static int s_fileCounter;
    private static string? s_reportFolder;

    /// <summary>Whether the SDK's own debug output is on.</summary>
    public static bool DebugMode { get; private set; }

    /// <summary>App id given at initialisation, or null.</summary>
    public static string? AppId { get; private set; }

    /// <summary>Whether <see cref="Initialize"/> ran.</summary>
    public static bool IsInitialized => AppId is not null;

    /// <summary>Lowest severity of log messages that are reported automatically. Default <see cref="CrashReportLevel.Error"/>.</summary>
    public static CrashReportLevel AutoReportLevel { get; set; } = CrashReportLevel.Error;

    /// <summary>Whether unhandled exceptions are caught and written as reports.</summary>
    public static bool ExceptionHandlerEnabled { get; private set; }

    /// <summary>Scene id attached to reports.</summary>
    public static int SceneId { get; private set; }

    /// <summary>
    /// Folder of the report files. Unless set, "CrashReports" in the current world's persistent data folder (or in the
    /// temporary folder without a world), resolved when a report is written.
    /// </summary>
    public static string ReportFolder
    {
        get
        {
            lock (s_lock)
            {
                return s_reportFolder ?? Path.Combine(World.CurrentOrNull?.Options.PersistentDataPath ?? Path.GetTempPath(), ReportFolderName);
            }
        }

        set
        {
            lock (s_lock)
            {
                s_reportFolder = value;
            }
        }
    }

    /// <summary>Turns the SDK's own debug output on or off.</summary>
    public static void SetDebugMode(bool enabled) => DebugMode = enabled;

    /// <summary>Starts the reporter with the product's app id; log messages at or above the auto-report level are reported from now on.</summary>
    public static void Initialize(string appId)
    {
        ArgumentException.ThrowIfNullOrEmpty(appId);
        lock (s_lock)
        {
            AppId = appId;
            if (!s_logHooked)
            {
                Log.MessageReceivedThreaded += OnLogMessage;
                s_logHooked = true;
            }
        }
    }

    /// <summary>Catches unhandled exceptions of the process and of unobserved tasks and writes each as a report.</summary>
    public static void EnableExceptionHandler()
    {
        lock (s_lock)
        {
            ExceptionHandlerEnabled = true;
            if (s_handlersInstalled)
            {
                return;
            }

            AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
            TaskScheduler.UnobservedTaskException += OnUnobservedTaskException;
            s_handlersInstalled = true;
        }

        OpenReportFolder(ReportFolder);
    }

    /// <summary>Sets the scene id attached to later reports.</summary>
    public static void SetSceneId(int sceneId) => SceneId = sceneId;

    /// <summary>Attaches a key and value to later reports; a later value of a key replaces the earlier one.</summary>
    public static void AddSceneData(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock)
        {
            s_deferredSceneData.Remove(key);
            s_sceneData[key] = value ?? string.Empty;
        }
    }

    /// <summary>
    /// Attaches a key whose text is built by <paramref name="value"/> only when a report is made or the value is read,
    /// for values that are set often and read rarely; a later value of the key replaces it before it was ever built.
    /// </summary>
    public static void AddSceneData(string key, Func<string> value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (s_lock)
        {
            s_deferredSceneData[key] = value;
        }
    }

    /// <summary>Copy of the scene data now.</summary>
    public static IReadOnlyDictionary<string, string> SceneData
    {
        get
        {
            lock (s_lock)
            {
                BuildDeferredSceneData();
                return new Dictionary<string, string>(s_sceneData, StringComparer.Ordinal);
            }
        }
    }

    /// <summary>The value of one scene-data key, or null.</summary>
    public static string? GetSceneData(string key)
    {
        lock (s_lock)
        {
            BuildDeferredSceneData();
            return s_sceneData.TryGetValue(key, out string? value) ? value : null;
        }
    }

    /// <summary>Copy of the reports made so far (the most recent ones are kept).</summary>
    public static IReadOnlyList<CrashReport> Reports
    {
        get
        {
            lock (s_lock)
            {
                return s_reports.ToArray();
            }
        }
    }

    /// <summary>Writes an exception as a report file and records it; returns the report.</summary>
    public static CrashReport ReportException(Exception exception, string source)
    {
        ArgumentNullException.ThrowIfNull(exception);
        string message = exception.GetType().FullName + ": " + exception.Message;
        string stack = exception.ToString();
        string? path = null;
        try
        {
            path = WriteReportFile(source, message, stack);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A crash report that cannot be written must not hide the crash itself.
            Console.Error.WriteLine("Crash report not written: " + ex.Message);
        }

        return Record(CrashReportLevel.Exception, source, message, stack, path);
    }

    /// <summary>Forgets everything recorded and detaches from the log and the process; for tests and a fresh start.</summary>
    public static void Reset()
    {
        lock (s_lock)
        {
            if (s_logHooked)
            {
                Log.MessageReceivedThreaded -= OnLogMessage;
                s_logHooked = false;
            }

            if (s_handlersInstalled)
            {
                AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;
                TaskScheduler.UnobservedTaskException -= OnUnobservedTaskException;
                s_handlersInstalled = false;
            }

            s_sceneData.Clear();
            s_deferredSceneData.Clear();
            s_reports.Clear();
            s_cleanedFolders.Clear();
            s_reportFolder = null;
            AppId = null;
            DebugMode = false;
            ExceptionHandlerEnabled = false;
            SceneId = 0;
            AutoReportLevel = CrashReportLevel.Error;
        }
    }

    // Reports cut short by the crash they describe leave temporary files; each folder is cleared of them once per run.
    private static void OpenReportFolder(string folder)
    {
        lock (s_lock)
        {
            if (!s_cleanedFolders.Add(folder))
            {
                return;
            }
        }

        AtomicFile.RemoveStaleTemporaries(folder);
    }

    private static void OnUnhandledException(object sender, UnhandledExceptionEventArgs e)
    {
        if (e.ExceptionObject is Exception exception)
        {
            ReportException(exception, "unhandled");
        }
    }

    private static void OnUnobservedTaskException(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        ReportException(e.Exception, "unobserved-task");
        e.SetObserved();
    }

    private static void OnLogMessage(string text, string stackTrace, LogType type)
    {
        CrashReportLevel level = type switch
        {
            LogType.Error => CrashReportLevel.Error,
            LogType.Assert => CrashReportLevel.Assert,
            LogType.Warning => CrashReportLevel.Warning,
            LogType.Exception => CrashReportLevel.Exception,
            _ => CrashReportLevel.Info,
        };
        if (level >= AutoReportLevel)
        {
            Record(level, "log", text, stackTrace, null);
        }
    }

    private static CrashReport Record(CrashReportLevel level, string source, string message, string stack, string? path)
    {
        lock (s_lock)
        {
            BuildDeferredSceneData();
            var report = new CrashReport(level, source, message, stack, SceneId, new Dictionary<string, string>(s_sceneData, StringComparer.Ordinal), path);
            if (s_reports.Count == MaxKeptReports)
            {
                s_reports.RemoveAt(0);
            }

            s_reports.Add(report);
            return report;
        }
    }

    // Under s_lock: turns every deferred value into its text, once.
    private static void BuildDeferredSceneData()
    {
        if (s_deferredSceneData.Count == 0)
        {
            return;
        }

        // Taken out first, so a value whose building logs (and so reports) does not build it again.
        KeyValuePair<string, Func<string>>[] pending = [.. s_deferredSceneData];
        s_deferredSceneData.Clear();
        foreach (KeyValuePair<string, Func<string>> pair in pending)
        {
            string text;
            try
            {
                text = pair.Value() ?? string.Empty;
            }
            catch (Exception ex)
            {
                // A value that cannot be built must not stop the report it belongs to.
                text = "scene data not built: " + ex.GetType().FullName + ": " + ex.Message;
            }

            s_sceneData[pair.Key] = text;
        }
    }

    private static string WriteReportFile(string source, string message, string stack)
    {
        string folder = ReportFolder;
        Directory.CreateDirectory(folder);
        OpenReportFolder(folder);
        CultureInfo c = CultureInfo.InvariantCulture;
        DateTime now = DateTime.UtcNow;
        int number = Interlocked.Increment(ref s_fileCounter);
        string name = "crash-" + now.ToString("yyyyMMdd-HHmmss-fff", c) + "-" + number.ToString(c) + ".txt";

        var text = new StringBuilder();
        lock (s_lock)
        {
            text.Append("time: ").Append(now.ToString("o", c)).Append('\n');
            text.Append("source: ").Append(source).Append('\n');
            text.Append("appId: ").Append(AppId ?? string.Empty).Append('\n');
            text.Append("sceneId: ").Append(SceneId.ToString(c)).Append('\n');
            BuildDeferredSceneData();
            foreach (KeyValuePair<string, string> pair in s_sceneData)
            {
                text.Append("scene.").Append(pair.Key).Append(": ").Append(pair.Value).Append('\n');
            }
        }

        text.Append("message: ").Append(message).Append('\n');
        text.Append(stack).Append('\n');

        // Written beside the target and moved into place, so a half-written report never appears.
        string path = Path.Combine(folder, name);
        AtomicFile.WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text.ToString()));
        return path;
    }
}

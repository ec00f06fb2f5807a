using System;
using System.Diagnostics;
using System.IO;
using System.Threading;

namespace Engine;

/// <summary>Receives one log message: its text, its stack trace and its type.</summary>
public delegate void LogHandler(string text, string stackTrace, LogType type);

/// <summary>
/// The engine log. Any thread may write. A message passes when it is an exception or its type number is at most
/// <see cref="Filter"/>; a passing message goes to the console sink, to <see cref="MessageReceivedThreaded"/> on the
/// writing thread, and, when written on the main thread, to <see cref="MessageReceived"/>.
/// </summary>
public static class Log
{
    private static readonly object s_consoleLock = new();

    // Thread-static fields take the t_ prefix, which the naming rules cannot tell from s_.
#pragma warning disable IDE1006
    [ThreadStatic]
    private static int t_hookDepth;
#pragma warning restore IDE1006

    private static volatile int s_mainThreadId = System.Environment.CurrentManagedThreadId;

    // -1 while no override is set; an int so that readers on any thread see a whole value.
    private static volatile int s_filterOverride = -1;

    /// <summary>Highest type number that passes (exceptions always pass). Default <see cref="LogType.Log"/>: everything.</summary>
    public static LogType Filter { get; set; } = LogType.Log;

    /// <summary>
    /// When set, decides what passes in place of <see cref="Filter"/>, whatever is set there later: an app sets it from
    /// its command line so that a filter chosen by the code it runs does not hide what the user asked to see.
    /// </summary>
    public static LogType? FilterOverride
    {
        get => s_filterOverride < 0 ? null : (LogType)s_filterOverride;
        set => s_filterOverride = value is { } type ? (int)type : -1;
    }

    /// <summary>Whether passing messages are written to standard output (errors to standard error).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Whether stack traces are captured for messages other than exceptions.</summary>
    public static bool CaptureStackTraces { get; set; } = true;

    /// <summary>Raised on the main thread for every passing message written on the main thread.</summary>
    public static event LogHandler? MessageReceived;

    /// <summary>Raised on the writing thread for every passing message, whatever the thread.</summary>
    public static event LogHandler? MessageReceivedThreaded;

    /// <summary>Managed id of the thread whose messages reach <see cref="MessageReceived"/>; the world sets it.</summary>
    public static int MainThreadId
    {
        get => s_mainThreadId;
        set => s_mainThreadId = value;
    }

    /// <summary>Whether a message of this type passes the filter.</summary>
    public static bool Passes(LogType type)
    {
        int filter = s_filterOverride;
        return type == LogType.Exception || (int)type <= (filter < 0 ? (int)Filter : filter);
    }

    /// <summary>Writes a plain message.</summary>
    public static void Info(object? message) => Write(LogType.Log, message);

    /// <summary>Writes a warning.</summary>
    public static void Warning(object? message) => Write(LogType.Warning, message);

    /// <summary>Writes an error.</summary>
    public static void Error(object? message) => Write(LogType.Error, message);

    /// <summary>Writes an assertion message when <paramref name="condition"/> is false.</summary>
    public static void Assert(bool condition, object? message = null)
    {
        if (!condition)
        {
            Write(LogType.Assert, message ?? "Assertion failed");
        }
    }

    /// <summary>Writes an exception with its own stack trace.</summary>
    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        string text = exception.GetType().FullName + ": " + exception.Message;
        Dispatch(LogType.Exception, text, exception.StackTrace ?? string.Empty);
    }

    /// <summary>Writes a message of the given type.</summary>
    public static void Write(LogType type, object? message)
    {
        if (!Passes(type))
        {
            return;
        }

        string text = message switch
        {
            null => "Null",
            string s => s,
            _ => message.ToString() ?? "Null",
        };
        string stack = CaptureStackTraces && HasHooks ? new StackTrace(2, true).ToString() : string.Empty;
        Dispatch(type, text, stack);
    }

    private static bool HasHooks => MessageReceived is not null || MessageReceivedThreaded is not null;

    /// <summary>Detaches every hook; used when a world is torn down.</summary>
    public static void ClearHooks()
    {
        MessageReceived = null;
        MessageReceivedThreaded = null;
    }

    private static void Dispatch(LogType type, string text, string stackTrace)
    {
        if (!Passes(type))
        {
            return;
        }

        WriteConsole(type, text, stackTrace);

        // A hook that logs (or throws) must not feed itself: messages written from inside a hook reach the console only.
        if (t_hookDepth > 0)
        {
            return;
        }

        t_hookDepth++;
        try
        {
            Invoke(MessageReceivedThreaded, text, stackTrace, type);
            if (System.Environment.CurrentManagedThreadId == s_mainThreadId)
            {
                Invoke(MessageReceived, text, stackTrace, type);
            }
        }
        finally
        {
            t_hookDepth--;
        }
    }

    private static void Invoke(LogHandler? handlers, string text, string stackTrace, LogType type)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (Delegate d in handlers.GetInvocationList())
        {
            try
            {
                ((LogHandler)d)(text, stackTrace, type);
            }
            catch (Exception ex)
            {
                WriteConsole(LogType.Exception, "Log hook failed: " + ex.GetType().FullName + ": " + ex.Message, ex.StackTrace ?? string.Empty);
            }
        }
    }

    private static void WriteConsole(LogType type, string text, string stackTrace)
    {
        if (!ConsoleEnabled)
        {
            return;
        }

        lock (s_consoleLock)
        {
            bool isError = type is LogType.Error or LogType.Assert or LogType.Exception;
            TextWriter writer = isError ? Console.Error : Console.Out;
            writer.WriteLine("[" + type + "] " + text);
            if (type == LogType.Exception && stackTrace.Length > 0)
            {
                writer.WriteLine(stackTrace);
            }
        }
    }
}

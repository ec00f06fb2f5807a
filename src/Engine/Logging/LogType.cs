namespace Engine;

/// <summary>Kind of a log message; the numbers are fixed and drive <see cref="Log.Filter"/>.</summary>
public enum LogType
{
    /// <summary>An error message.</summary>
    Error = 0,

    /// <summary>A failed assertion.</summary>
    Assert = 1,

    /// <summary>A warning.</summary>
    Warning = 2,

    /// <summary>A plain message.</summary>
    Log = 3,

    /// <summary>An exception; always passes the filter.</summary>
    Exception = 4,
}

namespace Platform.CrashReport;

/// <summary>Severity scale of the crash reporter, lowest first.</summary>
public enum CrashReportLevel
{
    /// <summary>Plain log lines.</summary>
    Log = 0,

    /// <summary>Debug lines.</summary>
    Debug = 1,

    /// <summary>Information lines.</summary>
    Info = 2,

    /// <summary>Warnings.</summary>
    Warning = 3,

    /// <summary>Failed assertions.</summary>
    Assert = 4,

    /// <summary>Errors.</summary>
    Error = 5,

    /// <summary>Exceptions.</summary>
    Exception = 6,
}

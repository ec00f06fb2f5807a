using System;

namespace Platform.Bridge;

/// <summary>A platform class or method that is missing, or a call whose result has another type; the caller's fault.</summary>
public sealed class PlatformBridgeException : Exception
{
    /// <summary>Creates the exception with its message.</summary>
    public PlatformBridgeException(string message)
        : base(message)
    {
    }

    /// <summary>Creates the exception around the failure of the platform method itself.</summary>
    public PlatformBridgeException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}

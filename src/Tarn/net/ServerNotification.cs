using System;

namespace Tarn;

/// <summary>Marks a method of a push handler object: it handles the server pushes of proc <see cref="NotifyProc"/>.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true, Inherited = true)]
public sealed class ServerNotification : Attribute
{
    /// <summary>The proc name of the pushes the marked method handles.</summary>
    public string NotifyProc;

    /// <summary>Marks the method as the handler of the pushes of <paramref name="notifyProc"/>.</summary>
    public ServerNotification(string notifyProc)
    {
        NotifyProc = notifyProc;
    }
}

using System;

namespace Tarn;

/// <summary>Marks a method of a push handler object: it handles the server pushes of proc <see cref="NotifyProc"/>.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true, Inherited = true)]
public sealed class ServerNotification : Attribute
{
    public string NotifyProc;

    public ServerNotification(string notifyProc)
    {
        NotifyProc = notifyProc;
    }
}

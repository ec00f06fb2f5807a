using System;
using Engine;
using Google.Protobuf;

namespace Tarn;

/// <summary>
/// The few services of the rest of the system that the networking code calls: the main-thread queue, the event bus,
/// the millisecond clock and the crash-report breadcrumbs. Kept in one place so the channel code reads the same
/// whichever of them is wired.
/// </summary>
internal static class NetRuntime
{
    /// <summary>Name of the event raised after a reply was handled.</summary>
    public const string NETWORK_CALLBACK = "NETWORK_CALLBACK";

    /// <summary>Name of the event raised when a call with a callback was sent.</summary>
    public const string NETWORK_SENDING = "NETWORK_SENDING";

    /// <summary>Test hook: replaces the millisecond clock when set.</summary>
    internal static Func<long>? ClockOverride { get; set; }

    /// <summary>Test hook: sees every event raised by the networking code, on the raising thread.</summary>
    internal static event Action<string, object?[]>? Dispatched;

    /// <summary>Test hook: the component that hosts the web-request routines.</summary>
    internal static Behaviour? RoutineHostOverride { get; set; }

    /// <summary>The component that hosts the web-request routines. Main thread.</summary>
    public static Behaviour RoutineHost => RoutineHostOverride ?? throw new InvalidOperationException("No component hosts the web-request routines.");

    /// <summary>Queues work for the main thread. Any thread.</summary>
    public static void AddTask(Action task)
    {
        World? world = World.CurrentOrNull;
        world?.Post(task);
    }

    /// <summary>Raises an event on the bus; listeners run on the main thread at its next update. Any thread.</summary>
    public static void Dispatch(string name, params object?[] args)
    {
        Dispatched?.Invoke(name, args);
    }

    /// <summary>Milliseconds of the system clock. Main thread.</summary>
    public static long NowEx()
    {
        Func<long>? clock = ClockOverride;
        return clock is not null ? clock() : DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
    }

    public static void LogSendToServer(string methodName)
    {
    }

    public static void LogUpMessageDetail(string methodName, IMessage message)
    {
    }

    public static void LogStackInfo()
    {
    }

    public static void LogServerBack(string text)
    {
    }

    public static void LogDownMessageDetail(string text, IMessage message)
    {
    }

    public static void LogServerPush(string? proc)
    {
    }
}

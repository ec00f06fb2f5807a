using System;
using Engine;
using Google.Protobuf;

namespace Tarn;

/// <summary>
/// The services of the rest of the system that the networking code calls from its completion threads and its main
/// thread work: the main-thread queue, the event bus, the millisecond clock and the crash-report breadcrumbs.
/// </summary>
internal static class NetRuntime
{
    /// <summary>Queues work for the main thread's next queue run. Any thread.</summary>
    public static void AddTask(Action task)
    {
        MainThreadTaskService? queue = MainThreadTaskService.Instance;
        if (queue is null)
        {
            // Without the queue no completion can reach the main thread; say so instead of failing on an I/O thread.
            Log.Error("MainThreadTaskService is missing; a network completion was dropped.");
            return;
        }

        queue.AddTask(new MainThreadTaskService.TaskCallback(task));
    }

    /// <summary>Raises an event; listeners run on the main thread at the bus's next update. Any thread.</summary>
    public static void Dispatch(string name, params object?[] args)
    {
        EventManager.Instance?.Dispatch(name, args);
    }

    /// <summary>The component that hosts the web-request routines. Main thread.</summary>
    public static Behaviour RoutineHost =>
        MainThreadTaskService.Instance ?? throw new InvalidOperationException("MainThreadTaskService is missing; it hosts the web-request routines.");

    /// <summary>Real time of the engine's clock (the world's time source, which tests step); the process clock without a world. Any thread.</summary>
    public static TimeSpan RealTime() => World.CurrentOrNull?.Clock.Source.Elapsed ?? System.Diagnostics.Stopwatch.GetElapsedTime(s_processStart);

    private static readonly long s_processStart = System.Diagnostics.Stopwatch.GetTimestamp();

    /// <summary>Milliseconds of the system clock. Main thread.</summary>
    public static long NowEx() => TimeUtils.NowEx;

    public static void LogSendToServer(string methodName) => Singleton<BuglyLogManager>.Instance.LogSendToServer(methodName);

    public static void LogUpMessageDetail(string methodName, IMessage message) => Singleton<BuglyLogManager>.Instance.LogUpMessageDetail(methodName, message);

    public static void LogStackInfo() => Singleton<BuglyLogManager>.Instance.LogStackInfo();

    public static void LogServerBack(string text) => Singleton<BuglyLogManager>.Instance.LogServerBack(text);

    public static void LogDownMessageDetail(string text, IMessage message) => Singleton<BuglyLogManager>.Instance.LogDownMessageDetail(text, message);

    public static void LogServerPush(string? proc) => Singleton<BuglyLogManager>.Instance.LogServerPush(proc!);
}

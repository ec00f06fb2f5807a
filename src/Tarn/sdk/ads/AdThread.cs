using System;
using Engine;

namespace Tarn.SDK;

// Ad networks may call back on any thread; everything the callbacks touch is main-thread state, so work from
// another thread is moved onto the main-thread queue behind an error line that names the callback.
internal static class AdThread
{
    public static bool OnMainThread(string errorLine, Action work)
    {
        MainThreadTaskService queue = MainThreadTaskService.Instance
            ?? throw new InvalidOperationException("Ad callbacks need the main-thread work queue; no MainThreadTaskService was created.");
        if (queue.IsMainThread())
        {
            return true;
        }

        queue.Run(() => Log.Error(errorLine));
        queue.Run(() => work());
        return false;
    }

    public static AppEventManager Analytics => AppEventManager.Instance
        ?? throw new InvalidOperationException("Ad callbacks report to the analytics bus; no AppEventManager was created.");

    public static string Vector(System.Numerics.Vector2 value) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "({0:F2}, {1:F2})", value.X, value.Y);
}

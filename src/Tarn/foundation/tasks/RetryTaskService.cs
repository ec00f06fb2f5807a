using System;
using System.Collections.Generic;
using System.Globalization;
using Engine;

namespace Tarn;

/// <summary>
/// Retries an operation with a constant real-time pause between attempts: a synchronous one that reports by its result,
/// or an asynchronous one that reports later by its id. Main thread only.
/// </summary>
public class RetryTaskService : TarnSingleton<RetryTaskService>
{
    /// <summary>One attempt that reports success by returning true.</summary>
    public delegate bool SyncTaskCallback();

    /// <summary>One attempt that reports later through <see cref="OnAsyncTaskSucc"/> or <see cref="OnAsyncTaskFailed"/>.</summary>
    public delegate void AsyncTaskCallback();

    // Field names fixed by the system's contract.
#pragma warning disable IDE1006
    private static int _asyncRetryTaskIdGenerator;
#pragma warning restore IDE1006

    private readonly Dictionary<int, AsyncTaskInfo> _asyncRetryTaskInfos = new();

    /// <summary>
    /// Tries <paramref name="callback"/> until it returns true, at most <paramref name="maxRetryCount"/> + 1 times
    /// (-1: without end), <paramref name="delayTime"/> real seconds apart; then calls <paramref name="retryFailedCallback"/>.
    /// </summary>
    public void Run(int maxRetryCount, float delayTime, SyncTaskCallback callback, Action retryFailedCallback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ArgumentNullException.ThrowIfNull(retryFailedCallback);
        Attempt(0, maxRetryCount, delayTime, callback, retryFailedCallback);
    }

    /// <summary>
    /// Starts the first attempt at once and returns its id; each <see cref="OnAsyncTaskFailed"/> starts the next after
    /// <paramref name="delayTime"/> real seconds, at most <paramref name="maxRetryCount"/> attempts in all (-1: without end).
    /// </summary>
    public int RunAsync(int maxRetryCount, float delayTime, AsyncTaskCallback callback, Action retryFailedCallback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ArgumentNullException.ThrowIfNull(retryFailedCallback);
        int id = ++_asyncRetryTaskIdGenerator;
        _asyncRetryTaskInfos[id] = new AsyncTaskInfo
        {
            curRetryCount = 0,
            maxRetryCount = maxRetryCount,
            delayTime = delayTime,
            callback = callback,
            retryFailedCallback = retryFailedCallback,
        };
        if (!TryAttempt(callback))
        {
            // The caller learns the id only from our result, so the failure is counted on the next frame, never
            // inside this call.
            DelayTaskService.Instance!.Run(SceneObject, () => OnAsyncTaskFailed(id));
        }

        return id;
    }

    /// <summary>Ends the retried call with that id as a success.</summary>
    public void OnAsyncTaskSucc(int id) => _asyncRetryTaskInfos.Remove(id);

    /// <summary>Counts a failed attempt of that id: starts the next after the pause, or calls the failure callback when none is left; an unknown id is logged.</summary>
    public void OnAsyncTaskFailed(int id)
    {
        if (!_asyncRetryTaskInfos.TryGetValue(id, out AsyncTaskInfo? info))
        {
            Log.Error("Can Not Find Task Id: " + id.ToString(CultureInfo.InvariantCulture));
            return;
        }

        info.curRetryCount++;
        if (info.maxRetryCount == -1 || info.curRetryCount < info.maxRetryCount)
        {
            DelayTaskService.Instance!.Run(SceneObject, info.delayTime, () =>
            {
                if (!TryAttempt(info.callback))
                {
                    OnAsyncTaskFailed(id);
                }
            });
        }
        else
        {
            _asyncRetryTaskInfos.Remove(id);
            info.retryFailedCallback();
        }
    }

    private void Attempt(int cur, int maxRetryCount, float delayTime, SyncTaskCallback callback, Action retryFailedCallback)
    {
        bool succeeded;
        try
        {
            succeeded = callback();
        }
        catch (Exception ex)
        {
            // A throwing attempt is a failed attempt: the retry goes on and the failure callback still comes.
            Log.Exception(ex);
            succeeded = false;
        }

        if (succeeded)
        {
            return;
        }

        if (maxRetryCount != -1 && cur >= maxRetryCount)
        {
            retryFailedCallback();
            return;
        }

        DelayTaskService.Instance!.Run(SceneObject, delayTime, () => Attempt(cur + 1, maxRetryCount, delayTime, callback, retryFailedCallback));
    }

    // A throwing attempt is a failed attempt: it would otherwise leave its entry registered for good.
    private static bool TryAttempt(AsyncTaskCallback callback)
    {
        try
        {
            callback();
            return true;
        }
        catch (Exception ex)
        {
            Log.Exception(ex);
            return false;
        }
    }

    private sealed class AsyncTaskInfo
    {
        public int curRetryCount;
        public int maxRetryCount;
        public float delayTime;
        public AsyncTaskCallback callback = null!;
        public Action retryFailedCallback = null!;
    }
}

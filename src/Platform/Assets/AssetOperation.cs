using System;
using System.Threading.Tasks;
using Engine;

namespace Platform.Assets;

/// <summary>
/// An asset-system operation with a final status and an error text. Completes on the main thread; awaitable.
/// </summary>
public class AssetOperation : AsyncOperation
{
    /// <summary>Current state; <see cref="OperationStatus.Succeeded"/> or <see cref="OperationStatus.Failed"/> once done.</summary>
    public OperationStatus Status { get; private set; } = OperationStatus.Loading;

    /// <summary>Why the operation failed; empty otherwise.</summary>
    public string Error { get; private set; } = string.Empty;

    /// <summary>Finishes the operation with success. Main thread only.</summary>
    internal void Succeed()
    {
        if (IsDone)
        {
            return;
        }

        Status = OperationStatus.Succeeded;
        Complete();
    }

    /// <summary>Finishes the operation with a failure. Main thread only.</summary>
    internal void Fail(string error)
    {
        if (IsDone)
        {
            return;
        }

        Status = OperationStatus.Failed;
        Error = error ?? string.Empty;
        Complete();
    }

    /// <summary>
    /// Runs <paramref name="work"/> on the thread pool and completes the operation from its outcome on the main thread,
    /// exactly once, whatever it throws: the work returns the step that finishes on the main thread (which returns
    /// null for success or an error text), and an exception anywhere, in the work or in that step, fails the operation
    /// with its message. Main thread only.
    /// </summary>
    internal void RunInBackground(World world, Func<Task<Func<string?>>> work)
    {
        _ = Task.Run(async () =>
        {
            Func<string?> finish;
            try
            {
                finish = await work().ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                string error = ex.Message;
                finish = () => error;
            }

            CompleteOnMainThread(world, finish);
        });
    }

    /// <summary>
    /// Completes the operation on the main thread with the result of <paramref name="finish"/> (null: success; text:
    /// failure); an exception it throws fails the operation with its message. Any thread.
    /// </summary>
    internal void CompleteOnMainThread(World world, Func<string?> finish)
    {
        world.Post(() =>
        {
            string? error;
            try
            {
                error = finish();
            }
            catch (Exception ex)
            {
                error = ex.Message;
            }

            if (error is null)
            {
                Succeed();
            }
            else
            {
                Fail(error);
            }
        });
    }

    /// <summary>Sets the state before the operation finishes (not started, or running).</summary>
    internal void SetRunning(bool started) => Status = started ? OperationStatus.Loading : OperationStatus.None;

    /// <summary>Sets the progress shown while running.</summary>
    internal void SetProgress(float progress) => Progress = progress;
}

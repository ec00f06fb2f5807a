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

    /// <summary>Sets the state before the operation finishes (not started, or running).</summary>
    internal void SetRunning(bool started) => Status = started ? OperationStatus.Loading : OperationStatus.None;

    /// <summary>Sets the progress shown while running.</summary>
    internal void SetProgress(float progress) => Progress = progress;
}

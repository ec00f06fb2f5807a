namespace quicksdk;

/// <summary>How the simulated channel answers the next payment.</summary>
public enum PayOutcome
{
    /// <summary>The payment succeeds.</summary>
    Success,

    /// <summary>The payment fails.</summary>
    Failed,

    /// <summary>The player cancels it.</summary>
    Cancelled,

    /// <summary>The channel never answers.</summary>
    NoAnswer,
}

namespace Platform.Assets;

/// <summary>State of an asset-system operation: a load, a version request, a manifest update or a download.</summary>
public enum OperationStatus
{
    /// <summary>Not started yet.</summary>
    None = 0,

    /// <summary>Running.</summary>
    Loading = 1,

    /// <summary>Finished with a result.</summary>
    Succeeded = 2,

    /// <summary>Finished without a result; the operation's error text says why.</summary>
    Failed = 3,
}

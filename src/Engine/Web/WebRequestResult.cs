namespace Engine;

/// <summary>The outcome of a <see cref="WebRequest"/>.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress = 0,

    /// <summary>A reply with a status below 400 was received in full.</summary>
    Success = 1,

    /// <summary>No reply: the address was refused, the host could not be reached, the connection broke, the time limit passed or the request was aborted.</summary>
    ConnectionError = 2,

    /// <summary>The server replied with a status of 400 or above.</summary>
    ProtocolError = 3,

    /// <summary>The reply could not be taken in (for example its body exceeded the size limit).</summary>
    DataProcessingError = 4,
}

namespace DevServer;

/// <summary>One request the server received: method, path with query, the Range header and the status answered.</summary>
public sealed record RecordedRequest(string Method, string Path, string? Range, int StatusCode);

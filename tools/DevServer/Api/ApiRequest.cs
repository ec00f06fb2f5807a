using System.Collections.Generic;

namespace DevServer.Api;

/// <summary>A request the API peer received: method, path, query text, headers (names in lower case) and body.</summary>
public sealed record ApiRequest(string Method, string Path, string Query, IReadOnlyDictionary<string, string> Headers, byte[] Body);

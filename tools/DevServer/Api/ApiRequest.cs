using System.Collections.Generic;

namespace DevServer.Api;

/// <summary>
/// A request the API or maker peer received: method, path, query text, headers (names in lower case), the first
/// <see cref="RequestRecorderHttp.KeptBodyBytes"/> bytes of the body and the body's full length.
/// </summary>
public sealed record ApiRequest(string Method, string Path, string Query, IReadOnlyDictionary<string, string> Headers, byte[] Body, long BodyLength)
{
    /// <summary>Whether <see cref="Body"/> holds less than the request carried.</summary>
    public bool BodyCut => BodyLength > Body.Length;
}

using Engine;

namespace Tarn;

/// <summary>Makes a running web request awaitable.</summary>
public static class EngineWebRequestExtensionMethods
{
    /// <summary>Wraps the running request in a new <see cref="EngineWebRequestAwaiter"/>, so an asynchronous chain can <c>await</c> it.</summary>
    public static EngineWebRequestAwaiter GetAwaiter(this WebRequestOperation asyncOp) => new(asyncOp);
}

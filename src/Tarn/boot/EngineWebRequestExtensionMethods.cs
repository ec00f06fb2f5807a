using Engine;

namespace Tarn;

/// <summary>Makes a running web request awaitable.</summary>
public static class EngineWebRequestExtensionMethods
{
    public static EngineWebRequestAwaiter GetAwaiter(this WebRequestOperation asyncOp) => new(asyncOp);
}

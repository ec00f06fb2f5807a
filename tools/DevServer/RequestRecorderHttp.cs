using System;
using System.Buffers;
using System.IO;
using System.Linq;
using System.Threading.Tasks;
using DevServer.Api;
using Microsoft.AspNetCore.Http;

namespace DevServer;

/// <summary>Reading an HTTP request into the record of the API and maker peers.</summary>
public static class RequestRecorderHttp
{
    /// <summary>
    /// How much of each body a record keeps: a record of thousands of requests must not hold thousands of large
    /// uploads. The full length is kept beside it.
    /// </summary>
    public const int KeptBodyBytes = 4096;

    private const int ChunkBytes = 64 * 1024;

    /// <summary>
    /// Reads the body of <paramref name="context"/>'s request to its end and records the request with the start of
    /// its body. Returns the record and, when the body is at most <paramref name="wholeBodyLimit"/> bytes long, the
    /// whole body (null when it is longer).
    /// </summary>
    public static async Task<(ApiRequest Request, byte[]? Body)> RecordAsync(this RequestRecorder<ApiRequest> recorder, HttpContext context, int wholeBodyLimit = 0)
    {
        ArgumentNullException.ThrowIfNull(recorder);
        ArgumentNullException.ThrowIfNull(context);
        ArgumentOutOfRangeException.ThrowIfNegative(wholeBodyLimit);
        HttpRequest request = context.Request;
        int hold = Math.Max(KeptBodyBytes, wholeBodyLimit);

        // Grows with the bytes that arrive, up to what is held; the rest is only counted.
        using var held = new MemoryStream();
        long length = 0;
        byte[] chunk = ArrayPool<byte>.Shared.Rent(ChunkBytes);
        try
        {
            int read;
            while ((read = await request.Body.ReadAsync(chunk.AsMemory(0, ChunkBytes), context.RequestAborted).ConfigureAwait(false)) > 0)
            {
                int room = (int)Math.Min(read, hold - held.Length);
                if (room > 0)
                {
                    held.Write(chunk, 0, room);
                }

                length += read;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }

        // The whole body is copied out only when it is handed back; the record keeps its first bytes.
        byte[]? whole = length <= wholeBodyLimit ? held.ToArray() : null;
        byte[] kept = whole is not null && whole.Length <= KeptBodyBytes
            ? whole
            : held.GetBuffer().AsSpan(0, (int)Math.Min(held.Length, KeptBodyBytes)).ToArray();
        var headers = request.Headers.ToDictionary(h => h.Key.ToLowerInvariant(), h => h.Value.ToString());
        var recorded = new ApiRequest(request.Method, request.Path.Value ?? string.Empty, request.QueryString.Value ?? string.Empty, headers, kept, length);
        recorder.Add(recorded);
        return (recorded, whole);
    }
}

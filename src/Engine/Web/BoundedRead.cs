using System;
using System.Globalization;
using System.IO;
using System.Threading;
using System.Threading.Tasks;

namespace Engine;

/// <summary>
/// Reads a reply body whole with a cap: the buffer grows with the bytes that arrive, never with what a length header
/// claims, and reading stops one byte past the cap. Any thread.
/// </summary>
public static class BoundedRead
{
    private const int FirstBuffer = 16 * 1024;

    /// <summary>
    /// Reads <paramref name="stream"/> to its end. Returns null, having allocated nothing for the body, when
    /// <paramref name="announced"/> is above <paramref name="cap"/>, and null when more than <paramref name="cap"/>
    /// bytes arrive. A body that ends before its announced length is an <see cref="IOException"/>.
    /// <paramref name="progress"/> is told the bytes received so far, from the reading thread.
    /// </summary>
    public static async Task<byte[]?> ReadToEndAsync(Stream stream, long? announced, long cap, CancellationToken token, Action<long>? progress = null)
    {
        ArgumentNullException.ThrowIfNull(stream);
        cap = Math.Clamp(cap, 0, Array.MaxLength);
        if (announced > cap || announced < 0)
        {
            return null;
        }

        long limit = announced ?? cap;
        byte[] buffer = new byte[(int)Math.Min(limit, FirstBuffer)];
        int filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (filled == limit)
                {
                    if (announced is not null)
                    {
                        break;
                    }

                    // At the cap with no length announced: one more byte means the body is too long.
                    byte[] probe = new byte[1];
                    return await stream.ReadAsync(probe, token).ConfigureAwait(false) == 0 ? buffer : null;
                }

                Array.Resize(ref buffer, (int)Math.Min(limit, Math.Max(FirstBuffer, (long)buffer.Length * 2)));
            }

            int read = await stream.ReadAsync(buffer.AsMemory(filled), token).ConfigureAwait(false);
            if (read == 0)
            {
                break;
            }

            filled += read;
            progress?.Invoke(filled);
        }

        if (announced is long exact && filled != exact)
        {
            throw new IOException("The reply ended after " + filled.ToString(CultureInfo.InvariantCulture) + " of "
                + exact.ToString(CultureInfo.InvariantCulture) + " announced bytes.");
        }

        return filled == buffer.Length ? buffer : buffer.AsSpan(0, filled).ToArray();
    }
}

/*
 * Wraps a response body so that the request log can tell how many bytes were written. The write
 * methods pass their data to the inner stream and add its length only after that write returns, so
 * a write that throws adds nothing. The stream is write-only, and disposing it leaves the inner
 * stream open, since that belongs to the caller.
 */
using System;
using System.IO;
using System.Threading;
using System.Threading.Tasks;

namespace DevServer;

// A response body that counts what passes through it to the real one, for the request log.
internal sealed class CountingStream : Stream
{
    private readonly Stream _inner;
    private long _count;

    public CountingStream(Stream inner)
    {
        _inner = inner;
    }

    /// <summary>
    /// An interlocked read returns a whole 64-bit value even on a 32-bit process while a write is
    /// adding to it.
    /// </summary>
    public long Count => Interlocked.Read(ref _count);

    public override bool CanRead => false;

    public override bool CanSeek => false;

    public override bool CanWrite => true;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override void Flush() => _inner.Flush();

    public override Task FlushAsync(CancellationToken cancellationToken) => _inner.FlushAsync(cancellationToken);

    public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count)
    {
        _inner.Write(buffer, offset, count);
        Interlocked.Add(ref _count, count);
    }

    public override void Write(ReadOnlySpan<byte> buffer)
    {
        _inner.Write(buffer);
        Interlocked.Add(ref _count, buffer.Length);
    }

    /// <summary>
    /// Goes through the memory overload, which does the counting, so the bytes are added once.
    /// </summary>
    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        await _inner.WriteAsync(buffer, cancellationToken).ConfigureAwait(false);
        Interlocked.Add(ref _count, buffer.Length);
    }
}

using System;
using System.Buffers;

namespace Tarn;

public partial class SocketOperate
{
    /// <summary>A received body waiting for the main thread, or the close of a connection that failed.</summary>
    internal readonly struct Inbound
    {
        public Inbound(byte[] buffer, int length, bool pooled)
        {
            Buffer = buffer;
            Length = length;
            Pooled = pooled;
            Closing = null;
        }

        private Inbound(Connection closing)
        {
            Buffer = Array.Empty<byte>();
            Length = 0;
            Pooled = false;
            Closing = closing;
        }

        public byte[] Buffer { get; }

        public int Length { get; }

        public bool Pooled { get; }

        public Connection? Closing { get; }

        public static Inbound CloseOf(Connection connection) => new(connection);

        /// <summary>A body copied out of the receive buffer; small ones borrow a pooled array, returned once handled.</summary>
        public static Inbound Copy(ReadOnlySpan<byte> body)
        {
            bool pooled = body.Length <= Receiver.BufferSize;
            byte[] buffer = pooled ? ArrayPool<byte>.Shared.Rent(body.Length) : new byte[body.Length];
            body.CopyTo(buffer);
            return new Inbound(buffer, body.Length, pooled);
        }

        public void Release()
        {
            if (Pooled)
            {
                ArrayPool<byte>.Shared.Return(Buffer);
            }
        }
    }
}

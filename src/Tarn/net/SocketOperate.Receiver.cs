using System;
using System.Buffers;
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Threading.Tasks;

namespace Tarn;

public partial class SocketOperate
{
    /// <summary>
    /// The receive loop of one connection, on I/O threads: reads as much as is there into a pooled buffer, cuts the
    /// frames out of it (larger bodies are read into their own buffer) and hands each body to the inbox.
    /// </summary>
    internal sealed class Receiver
    {
        /// <summary>Size of the pooled receive buffer; frames that fit are cut out of it, larger bodies get a buffer of their own.</summary>
        public const int BufferSize = 64 * 1024;

        private readonly SocketOperate _owner;
        private readonly Inbox _inbox;

        public Receiver(SocketOperate owner, Inbox inbox)
        {
            _owner = owner;
            _inbox = inbox;
        }

        /// <summary>Starts the loop on <paramref name="connection"/>; it ends with the connection. Main thread.</summary>
        public void Start(Connection connection) => _ = ReceiveLoopAsync(connection);

        private async System.Threading.Tasks.Task ReceiveLoopAsync(Connection connection)
        {
            byte[] buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
            int start = 0;
            int end = 0;
            try
            {
                while (true)
                {
                    // Cut out every complete frame present; several frames of one read are split here.
                    while (end - start >= SocketFrameCodec.HeadSize)
                    {
                        int length = BinaryPrimitives.ReadInt32BigEndian(buffer.AsSpan(start));
                        if (length <= 0 || length > _owner.MaxReceiveBodyLength)
                        {
                            _owner.Fail(connection, ReceiveClose);
                            return;
                        }

                        int present = end - start - SocketFrameCodec.HeadSize;
                        if (present >= length)
                        {
                            if (!Deliver(connection, Inbound.Copy(buffer.AsSpan(start + SocketFrameCodec.HeadSize, length))))
                            {
                                return;
                            }

                            start += SocketFrameCodec.HeadSize + length;
                            continue;
                        }

                        if (SocketFrameCodec.HeadSize + length > buffer.Length)
                        {
                            // Too large for the shared buffer: the rest of this body is read straight into its own.
                            byte[] body = new byte[length];
                            buffer.AsSpan(start + SocketFrameCodec.HeadSize, present).CopyTo(body);
                            start = end = 0;
                            if (!await ReceiveExactlyAsync(connection, body, present).ConfigureAwait(false)
                                || !Deliver(connection, new Inbound(body, length, pooled: false)))
                            {
                                return;
                            }
                        }

                        break;
                    }

                    if (start > 0)
                    {
                        buffer.AsSpan(start, end - start).CopyTo(buffer);
                        end -= start;
                        start = 0;
                    }

                    if (!await _inbox.WaitForRoomAsync(connection).ConfigureAwait(false))
                    {
                        return;
                    }

                    int received = await ReceiveSomeAsync(connection, buffer.AsMemory(end)).ConfigureAwait(false);
                    if (received == 0)
                    {
                        return;
                    }

                    end += received;
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }

        /// <summary>Fills <paramref name="buffer"/> from <paramref name="offest"/> to its end. False when the connection ended.</summary>
        private async ValueTask<bool> ReceiveExactlyAsync(Connection connection, byte[] buffer, int offest)
        {
            while (offest < buffer.Length)
            {
                int received = await ReceiveSomeAsync(connection, buffer.AsMemory(offest)).ConfigureAwait(false);
                if (received == 0)
                {
                    return false;
                }

                offest += received;
            }

            return true;
        }

        /// <summary>Reads what has arrived into <paramref name="into"/>. 0 when the connection ended, which is then failed.</summary>
        private async ValueTask<int> ReceiveSomeAsync(Connection connection, Memory<byte> into)
        {
            int received;
            try
            {
                received = await connection.Socket.ReceiveAsync(into, SocketFlags.None).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                received = 0;
            }

            if (received <= 0)
            {
                _owner.Fail(connection, ReceiveClose);
                return 0;
            }

            return received;
        }

        /// <summary>Hands a received body to the main thread, unless its connection was closed meanwhile.</summary>
        private bool Deliver(Connection connection, Inbound body)
        {
            // A body completed after the connection was closed belongs to nobody any more.
            if (connection.Closed)
            {
                body.Release();
                return false;
            }

            _inbox.Enqueue(body);
            return true;
        }
    }
}

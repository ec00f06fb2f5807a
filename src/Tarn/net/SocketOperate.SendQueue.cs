using System;
using System.Collections.Generic;
using System.Net.Sockets;
using System.Threading;

namespace Tarn;

public partial class SocketOperate
{
    /// <summary>
    /// The frames waiting to be sent and the one send in flight: callers queue heads and bodies on any thread, a
    /// thread-pool thread starts the send, and each send takes the queued entries in one gather send.
    /// </summary>
    internal sealed class SendQueue
    {
        // Entries handed to one gather send at most; a long queue goes out in several sends, still in order.
        private const int MaxEntriesPerSend = 128;

        private readonly object _lock = new();
        private readonly Queue<byte[]> _sendingQueue = new();
        private readonly SocketOperate _owner;
        private bool _isSending;
        private long _queuedBytes;
        private SendStart? _start;

        public SendQueue(SocketOperate owner) => _owner = owner;

        /// <summary>Bytes of frames that may wait; a frame past it is refused. Main thread.</summary>
        public long MaxPendingBytes { get; set; } = DefaultMaxPendingBytes;

        /// <summary>Empties the queue of an earlier connection, clears the sending flag and sends on <paramref name="connection"/> from now on. Main thread.</summary>
        public void Reset(Connection connection)
        {
            lock (_lock)
            {
                _sendingQueue.Clear();
                _queuedBytes = 0;
                _isSending = false;
                _start = new SendStart(this, connection);
            }
        }

        /// <summary>Clears the sending flag at a close; the entries stay queued, as a close leaves them. Main thread.</summary>
        public void StopSending()
        {
            lock (_lock)
            {
                _isSending = false;
            }
        }

        /// <summary>
        /// Queues head and body of one frame and starts sending when nothing is in flight. False, with nothing queued,
        /// when the frame would take the queue past <see cref="MaxPendingBytes"/>; <paramref name="queued"/> is then
        /// what waits. Any thread.
        /// </summary>
        public bool TryEnqueue(byte[] data, out long queued)
        {
            byte[] head = SocketFrameCodec.EncodeHead(data.Length);
            SendStart? start = null;
            lock (_lock)
            {
                queued = _queuedBytes;
                if (_queuedBytes + head.Length + data.Length > MaxPendingBytes)
                {
                    return false;
                }

                _sendingQueue.Enqueue(head);
                _sendingQueue.Enqueue(data);
                _queuedBytes += head.Length + data.Length;
                if (!_isSending && _start is not null)
                {
                    _isSending = true;
                    start = _start;
                }
            }

            if (start is not null)
            {
                // Started off the caller's thread: the calls the game makes meanwhile queue behind this one and leave
                // with it in one gather send, instead of each paying its own system call on the main thread.
                ThreadPool.UnsafeQueueUserWorkItem(start, preferLocal: false);
            }

            return true;
        }

        /// <summary>Removes the first <paramref name="sent"/> bytes from the front of <paramref name="batch"/>; a partly sent entry keeps its rest.</summary>
        internal static void DropSent(List<ArraySegment<byte>> batch, int sent)
        {
            int done = 0;
            while (done < batch.Count && sent >= batch[done].Count)
            {
                sent -= batch[done].Count;
                done++;
            }

            if (done < batch.Count && sent > 0)
            {
                batch[done] = batch[done].Slice(sent);
            }

            batch.RemoveRange(0, done);
        }

        private void StartSending(Connection connection, List<ArraySegment<byte>> batch)
        {
            // Closed before the send started: the entries stay queued, as a close leaves them.
            if (connection.Closed)
            {
                return;
            }

            if (PickNextSendData(batch))
            {
                _ = SendLoopAsync(connection, batch);
            }
        }

        /// <summary>
        /// Moves the oldest entries, in order, into <paramref name="batch"/> for one gather send; with an empty queue
        /// clears the sending flag and returns false.
        /// </summary>
        private bool PickNextSendData(List<ArraySegment<byte>> batch)
        {
            lock (_lock)
            {
                if (_sendingQueue.Count == 0)
                {
                    _isSending = false;
                    return false;
                }

                while (_sendingQueue.Count > 0 && batch.Count < MaxEntriesPerSend)
                {
                    byte[] entry = _sendingQueue.Dequeue();
                    _queuedBytes -= entry.Length;
                    batch.Add(entry);
                }

                return true;
            }
        }

        private async System.Threading.Tasks.Task SendLoopAsync(Connection connection, List<ArraySegment<byte>> batch)
        {
            do
            {
                // Entries leave in queue order; heads and bodies stay separate entries but share one system call.
                while (batch.Count > 0)
                {
                    int sent;
                    try
                    {
                        sent = await connection.Socket.SendAsync(batch, SocketFlags.None).ConfigureAwait(false);
                    }
                    catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
                    {
                        sent = 0;
                    }

                    if (sent <= 0)
                    {
                        _owner.Fail(connection, SendClose);
                        return;
                    }

                    DropSent(batch, sent);
                }

                if (connection.Closed)
                {
                    return;
                }
            }
            while (PickNextSendData(batch));
        }

        // The start of sending on one connection, made once per connection: with one send loop at a time, the loop's
        // batch list is reused from one start to the next instead of being made for each.
        private sealed class SendStart : IThreadPoolWorkItem
        {
            private readonly SendQueue _queue;
            private readonly Connection _connection;
            private readonly List<ArraySegment<byte>> _batch = new();

            public SendStart(SendQueue queue, Connection connection)
            {
                _queue = queue;
                _connection = connection;
            }

            public void Execute() => _queue.StartSending(_connection, _batch);
        }
    }
}

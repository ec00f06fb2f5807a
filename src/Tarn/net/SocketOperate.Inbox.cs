using System;
using System.Collections.Generic;
using System.Threading.Tasks;

namespace Tarn;

public partial class SocketOperate
{
    /// <summary>
    /// Received bodies waiting for the main thread, and the close of a connection that failed behind them: one
    /// main-thread queue task works them off in arrival order within a budget per frame, and the receive loop waits
    /// while too many bytes wait, so a fast server meets TCP back-pressure.
    /// </summary>
    internal sealed class Inbox
    {
        private readonly object _lock = new();
        private readonly Queue<Inbound> _inbox = new();
        private readonly SocketOperate _owner;
        private readonly Action _drain;
        private long _bytes;
        private bool _drainScheduled;
        private TaskCompletionSource? _room;

        public Inbox(SocketOperate owner)
        {
            _owner = owner;
            _drain = Drain;
        }

        /// <summary>Bytes that may wait before the receive loop stops reading. Main thread.</summary>
        public long MaxPendingBytes { get; set; } = DefaultMaxPendingBytes;

        /// <summary>Main-thread time per frame for handling bodies. Main thread.</summary>
        public TimeSpan FrameBudget { get; set; } = DefaultFrameBudget;

        /// <summary>Bytes of bodies waiting now. Any thread.</summary>
        public long PendingBytes
        {
            get
            {
                lock (_lock)
                {
                    return _bytes;
                }
            }
        }

        /// <summary>Whether the receive loop waits for room. Any thread.</summary>
        public bool IsPaused
        {
            get
            {
                lock (_lock)
                {
                    return _room is not null;
                }
            }
        }

        /// <summary>Queues a body or a close and schedules the drain when none is scheduled. Any thread.</summary>
        public void Enqueue(Inbound item)
        {
            bool schedule = false;
            lock (_lock)
            {
                _inbox.Enqueue(item);
                _bytes += item.Length;
                if (!_drainScheduled)
                {
                    _drainScheduled = true;
                    schedule = true;
                }
            }

            if (schedule)
            {
                NetRuntime.AddTask(_drain);
            }
        }

        /// <summary>
        /// Waits while the bodies waiting exceed <see cref="MaxPendingBytes"/>. False when <paramref name="connection"/>
        /// was closed meanwhile. I/O thread.
        /// </summary>
        public async ValueTask<bool> WaitForRoomAsync(Connection connection)
        {
            while (true)
            {
                System.Threading.Tasks.Task room;
                lock (_lock)
                {
                    if (_bytes <= MaxPendingBytes)
                    {
                        break;
                    }

                    _room ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                    room = _room.Task;
                }

                if (connection.Closed)
                {
                    return false;
                }

                await room.ConfigureAwait(false);
            }

            return !connection.Closed;
        }

        /// <summary>Lets a receive loop waiting for room go on, so that it sees a close and ends. Main thread.</summary>
        public void Wake()
        {
            TaskCompletionSource? room;
            lock (_lock)
            {
                room = _room;
                _room = null;
            }

            room?.TrySetResult();
        }

        /// <summary>
        /// Handles waiting items in arrival order until the frame's budget is spent, then leaves the rest for the next
        /// frame, so a flood never stalls a frame. Main thread, from the main-thread queue.
        /// </summary>
        private void Drain()
        {
            TimeSpan started = NetRuntime.RealTime();
            bool first = true;
            while (true)
            {
                Inbound item;
                TaskCompletionSource? room = null;
                lock (_lock)
                {
                    if (_inbox.Count == 0)
                    {
                        _drainScheduled = false;
                        return;
                    }

                    if (!first && NetRuntime.RealTime() - started >= FrameBudget)
                    {
                        break;
                    }

                    item = _inbox.Dequeue();
                    _bytes -= item.Length;
                    if (_room is not null && _bytes <= MaxPendingBytes / 2)
                    {
                        // Half the room is free again: the receive loop reads on without stopping at every body.
                        room = _room;
                        _room = null;
                    }
                }

                room?.TrySetResult();
                first = false;
                Handle(item);
            }

            NetRuntime.AddTask(_drain);
        }

        private void Handle(Inbound item)
        {
            if (item.Closing is { } connection)
            {
                _owner.CloseFailed(connection);
                return;
            }

            try
            {
                _owner.OnReceiveComplete(item.Buffer.AsMemory(0, item.Length));
            }
            finally
            {
                item.Release();
            }
        }
    }
}

using System.Net.Sockets;

namespace Tarn;

public partial class SocketOperate
{
    /// <summary>One socket and whether it was closed; completions hold the one they were started on.</summary>
    internal sealed class Connection
    {
        private volatile bool _closed;

        public Connection(Socket socket) => Socket = socket;

        public Socket Socket { get; }

        /// <summary>Set once by the close on the main thread; a completion that sees it does nothing more. Any thread.</summary>
        public bool Closed => _closed;

        /// <summary>Failed on the main thread and waiting for its close; only the main thread reads or writes it.</summary>
        public bool Broken { get; set; }

        public void MarkClosed() => _closed = true;
    }
}

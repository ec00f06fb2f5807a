using System.Net;
using System.Net.Sockets;

namespace TestKit;

/// <summary>Loopback ports for tests that need an address nobody answers on.</summary>
public static class LoopbackPort
{
    /// <summary>A port that was free a moment ago and has nothing listening on it now.</summary>
    public static int Closed()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}

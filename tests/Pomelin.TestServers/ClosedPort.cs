using System.Net;
using System.Net.Sockets;

namespace Pomelin.TestServers;

/// <summary>A loopback port that nothing listens on, for tests of a refused connection.</summary>
public static class ClosedPort
{
    /// <summary>Binds a socket on 127.0.0.1 to a port the system picks, notes the port and closes the socket again.</summary>
    public static int Pick()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    /// <summary>An http address on 127.0.0.1 at a closed port.</summary>
    public static string Url(string pathAndQuery = "/") => $"http://127.0.0.1:{Pick()}{pathAndQuery}";
}

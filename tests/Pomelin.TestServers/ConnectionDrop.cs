using System.Net.Sockets;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http;

namespace Pomelin.TestServers;

/// <summary>Ends a response part-way, the way a server that goes away does.</summary>
public static class ConnectionDrop
{
    /// <summary>
    /// Closes the sending side of the connection, so the client reads the end of the stream where more of the
    /// body should follow, then drops the connection. Call it once the client has received what was written
    /// (for example after its first progress report): bytes still queued in the server may be lost.
    /// </summary>
    public static void EndResponseHere(HttpContext ctx)
    {
        var socket = ctx.Features.Get<IConnectionSocketFeature>()?.Socket
            ?? throw new InvalidOperationException("The server does not expose its socket.");
        socket.Shutdown(SocketShutdown.Send);
        ctx.Abort();
    }
}

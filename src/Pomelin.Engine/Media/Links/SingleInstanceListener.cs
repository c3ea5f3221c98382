/*
 * Receives links that later processes hand over through a Unix socket and puts them into a link
 * queue. The constructor takes a socket that is already listening and starts a background thread,
 * which accepts one peer at a time, reads its length-prefixed message and answers with one byte.
 * While one peer is served, others wait. Disposing closes the socket, which ends the thread, and
 * deletes the socket file.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;
using Pomelin.Engine.Logging;

namespace Pomelin.Engine.Media;

/// <summary>The first instance's end of <see cref="SingleInstance"/>: takes one message per connection on its own thread.</summary>
public sealed class SingleInstanceListener : IDisposable
{
    /// <summary>
    /// Throws on malformed bytes, where the default decoder would put replacement characters into
    /// the link and let it through.
    /// </summary>
    private static readonly UTF8Encoding s_StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly Socket m_Socket;
    private readonly string m_Path;
    private readonly LinkQueue m_Links;
    private readonly Thread m_Thread;
    private volatile bool m_Disposed;

    internal SingleInstanceListener(Socket socket, string path, LinkQueue links)
    {
        m_Socket = socket;
        m_Path = path;
        m_Links = links;
        m_Thread = new Thread(AcceptLoop) { IsBackground = true, Name = "single-instance links" };
        // Started last, because the loop reads the fields set above.
        m_Thread.Start();
    }

    public string SocketPath => m_Path;

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }
        m_Disposed = true;
        // Makes a blocked Accept throw, which ends the loop; the thread is not joined, so a peer
        // being served may still finish.
        m_Socket.Dispose();
        try
        {
            File.Delete(m_Path);
        }
        catch (IOException)
        {
            // The next instance replaces it as stale.
        }
    }

    private void AcceptLoop()
    {
        while (!m_Disposed)
        {
            Socket peer;
            try
            {
                peer = m_Socket.Accept();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }
            using (peer)
            {
                Serve(peer);
            }
        }
    }

    private void Serve(Socket peer)
    {
        peer.ReceiveTimeout = (int)SingleInstance.IoTimeout.TotalMilliseconds;
        peer.SendTimeout = (int)SingleInstance.IoTimeout.TotalMilliseconds;
        try
        {
            // Accepted means the link was queued, not that a handler has run; a link of another
            // scheme is refused here too.
            var accepted = ReadLink(peer) is { } link && m_Links.Enqueue(link);
            peer.Send(new[] { accepted ? SingleInstance.Accepted : SingleInstance.Refused });
        }
        catch (SocketException e)
        {
            Log.Warning($"A handed-over link broke off: {e.Message}");
        }
    }

    // Null for a message that is too long, cut short or not UTF-8.
    private static string? ReadLink(Socket peer)
    {
        var head = new byte[4];
        if (!ReadExactly(peer, head))
        {
            return null;
        }
        var length = BinaryPrimitives.ReadInt32BigEndian(head);
        // Checked before the buffer is allocated. The length is signed, so the bytes FF FF FF FF
        // read as -1 and are refused, as is 0; 8192 passes.
        if (length is < 1 or > SingleInstance.MaxMessageBytes)
        {
            Log.Warning($"A handed-over message of {length} bytes was refused (at most {SingleInstance.MaxMessageBytes}).");
            return null;
        }
        var body = new byte[length];
        if (!ReadExactly(peer, body))
        {
            return null;
        }
        try
        {
            return s_StrictUtf8.GetString(body);
        }
        catch (DecoderFallbackException)
        {
            Log.Warning("A handed-over message that is not UTF-8 was refused.");
            return null;
        }
    }

    private static bool ReadExactly(Socket peer, byte[] buffer)
    {
        var read = 0;
        while (read < buffer.Length)
        {
            // A stream socket may return fewer bytes than asked for; 0 means the peer closed, and
            // a timeout throws to Serve, which then sends no answer.
            var n = peer.Receive(buffer, read, buffer.Length - read, SocketFlags.None);
            if (n == 0)
            {
                return false;
            }
            read += n;
        }
        return true;
    }
}

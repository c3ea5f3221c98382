using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;
using Pomelin.Engine.Logging;

namespace Pomelin.Engine.Media;

/// <summary>
/// One running app per user session: the first process listens on a Unix socket in a private folder, and a later
/// one hands its link there and ends. A message is a 4-byte big-endian length and that many bytes of UTF-8 (at most
/// <see cref="MaxMessageBytes"/>); the listener answers one byte, <see cref="Accepted"/> or <see cref="Refused"/>.
/// </summary>
public static class SingleInstance
{
    public const string RuntimeFolderVariable = "XDG_RUNTIME_DIR";
    public const string SocketFileName = "links.socket";
    public const int MaxMessageBytes = 8 * 1024;
    public const byte Accepted = 1;
    public const byte Refused = 0;

    /// <summary>How long either side waits for the other's bytes; a peer slower than that is dropped.</summary>
    public static readonly TimeSpan IoTimeout = TimeSpan.FromSeconds(10);

    private const UnixFileMode PrivateFolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    // A socket's address holds at most 107 bytes of path on Linux (108 with the closing zero).
    private const int MaxSocketPathBytes = 107;

    /// <summary>
    /// The app's folder "<paramref name="appName"/>" under $XDG_RUNTIME_DIR, or none when the session has no runtime
    /// folder or the socket's path there would be too long for a socket address.
    /// </summary>
    public static string? DefaultFolder(string appName)
    {
        var runtime = Environment.GetEnvironmentVariable(RuntimeFolderVariable);
        if (string.IsNullOrEmpty(runtime) || !Path.IsPathFullyQualified(runtime))
        {
            return null;
        }
        var folder = Path.Combine(runtime, appName);
        if (Encoding.UTF8.GetByteCount(SocketPath(folder)) > MaxSocketPathBytes)
        {
            Log.Warning($"${RuntimeFolderVariable} is too long for a link socket ({MaxSocketPathBytes} bytes at most): links cannot be handed to this instance.");
            return null;
        }
        return folder;
    }

    /// <summary>
    /// Hands <paramref name="link"/> to the instance listening in <paramref name="folder"/> and waits for its answer:
    /// true when it took the link, false when no instance listens (a stale socket counts as none) or it refused.
    /// </summary>
    public static bool TryHandOver(string folder, string link)
    {
        var payload = Encoding.UTF8.GetBytes(link);
        if (payload.Length > MaxMessageBytes)
        {
            Log.Warning($"The link is longer than {MaxMessageBytes} bytes and was not handed over.");
            return false;
        }
        using var socket = Connect(SocketPath(folder));
        if (socket is null)
        {
            return false;
        }
        var message = new byte[4 + payload.Length];
        BinaryPrimitives.WriteInt32BigEndian(message, payload.Length);
        payload.CopyTo(message, 4);
        try
        {
            socket.Send(message);
            var answer = new byte[1];
            return socket.Receive(answer) == 1 && answer[0] == Accepted;
        }
        catch (SocketException e)
        {
            Log.Warning($"The running instance did not take the link: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Listens in <paramref name="folder"/> (made with mode 0700, or set to it) and puts every link handed over into
    /// <paramref name="links"/>; none when another instance already listens there. A socket file nobody listens on is
    /// left from a run that ended without cleaning up, and is replaced.
    /// </summary>
    public static SingleInstanceListener? Listen(string folder, LinkQueue links)
    {
        ArgumentNullException.ThrowIfNull(links);
        MakePrivateFolder(folder);
        var path = SocketPath(folder);
        if (File.Exists(path))
        {
            using (var live = Connect(path))
            {
                if (live is not null)
                {
                    return null;
                }
            }
            Log.Info("A stale link socket of an earlier run was replaced.");
            File.Delete(path);
        }
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Bind(new UnixDomainSocketEndPoint(path));
            socket.Listen(8);
        }
        catch (SocketException)
        {
            socket.Dispose();
            // Another instance started in the same moment and won.
            return null;
        }
        return new SingleInstanceListener(socket, path, links);
    }

    /// <summary>The socket's path in <paramref name="folder"/>.</summary>
    public static string SocketPath(string folder) => Path.Combine(folder, SocketFileName);

    // Null when nobody listens there.
    private static Socket? Connect(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified)
        {
            ReceiveTimeout = (int)IoTimeout.TotalMilliseconds,
            SendTimeout = (int)IoTimeout.TotalMilliseconds,
        };
        try
        {
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return socket;
        }
        catch (SocketException)
        {
            socket.Dispose();
            return null;
        }
    }

    private static void MakePrivateFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            throw new PlatformNotSupportedException("Links are handed over through a Unix socket.");
        }
        if (!Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder, PrivateFolderMode);
        }
        // Also for a folder made by someone else's umask: nobody else may reach the socket.
        if (File.GetUnixFileMode(folder) != PrivateFolderMode)
        {
            File.SetUnixFileMode(folder, PrivateFolderMode);
        }
    }
}

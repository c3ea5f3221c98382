using System.Net;
using System.Net.Sockets;
using System.Text;
using Pomelin.Engine.Logging;

namespace Pomelin.Engine.Media;

/// <summary>
/// The loopback redirect of a browser sign-in (RFC 8252, section 7.3): listens on 127.0.0.1 only, takes the first GET
/// with a query on its path as the callback, answers it with a short page saying the tab may be closed, and stops.
/// Every other request is answered 404 and otherwise ignored. For services that return their result in the URL's
/// fragment, which a browser never sends, the page sends <c>location.hash</c> back as the query field
/// <see cref="FragmentField"/>, and the callback is reported with that fragment in place.
/// </summary>
public sealed class LoopbackRedirectListener : IDisposable
{
    public const string FragmentField = "relayed_fragment";
    public const string ClosePageText = "You can close this tab.";
    private const int MaxRequestHeadBytes = 16 * 1024;

    private static readonly TimeSpan s_ReadTimeout = TimeSpan.FromSeconds(10);

    private readonly TcpListener m_Listener;
    private readonly string m_Path;
    private readonly bool m_RelayFragment;
    private readonly TaskCompletionSource<string?> m_Callback = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource m_Stop = new();

    private LoopbackRedirectListener(TcpListener listener, string path, bool relayFragment)
    {
        m_Listener = listener;
        m_Path = path;
        m_RelayFragment = relayFragment;
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        RedirectUri = $"http://127.0.0.1:{port}{path}";
        _ = Task.Run(AcceptLoopAsync);
    }

    /// <summary>The address to give the service: "http://127.0.0.1:" the port in use and the path.</summary>
    public string RedirectUri { get; }

    /// <summary>The callback's full address, or null when the listener was closed before one came.</summary>
    public Task<string?> Callback => m_Callback.Task;

    /// <summary>
    /// Listens on <paramref name="port"/> (0 for any free one) for a callback to <paramref name="path"/>, which starts
    /// with "/". A port in use throws <see cref="SocketException"/>.
    /// </summary>
    public static LoopbackRedirectListener Start(int port, string path, bool relayFragment = false)
    {
        if (port is < 0 or > IPEndPoint.MaxPort)
        {
            throw new ArgumentOutOfRangeException(nameof(port), port, "not a TCP port");
        }
        if (string.IsNullOrEmpty(path) || path[0] != '/' || path.IndexOfAny(new[] { '?', '#', ' ' }) >= 0)
        {
            throw new ArgumentException("The callback path starts with \"/\" and has no query or fragment.", nameof(path));
        }
        var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        return new LoopbackRedirectListener(listener, path, relayFragment);
    }

    /// <summary>Stops listening; a callback not yet come is reported as null.</summary>
    public void Dispose()
    {
        m_Callback.TrySetResult(null);
        Stop();
    }

    private void Stop()
    {
        if (!m_Stop.IsCancellationRequested)
        {
            m_Stop.Cancel();
            m_Listener.Stop();
        }
    }

    private async Task AcceptLoopAsync()
    {
        while (!m_Stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await m_Listener.AcceptTcpClientAsync(m_Stop.Token);
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            using (client)
            {
                try
                {
                    await ServeAsync(client.GetStream());
                }
                catch (Exception e) when (e is IOException or SocketException or OperationCanceledException)
                {
                    Log.Debug($"A request to the sign-in redirect broke off: {e.GetType().Name}");
                }
            }
        }
    }

    private async Task ServeAsync(NetworkStream stream)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(m_Stop.Token);
        timeout.CancelAfter(s_ReadTimeout);
        var target = await ReadRequestTargetAsync(stream, timeout.Token);
        if (target is null)
        {
            await AnswerAsync(stream, 404, "Not found.", timeout.Token);
            return;
        }
        var queryAt = target.IndexOf('?');
        var query = queryAt < 0 ? "" : target[(queryAt + 1)..];
        if (m_RelayFragment && query.Length == 0)
        {
            await AnswerAsync(stream, 200, RelayPage(), timeout.Token);
            return;
        }
        if (query.Length == 0)
        {
            await AnswerAsync(stream, 404, "Not found.", timeout.Token);
            return;
        }
        var callback = RedirectUri + "?" + query;
        if (m_RelayFragment && query.StartsWith(FragmentField + "=", StringComparison.Ordinal))
        {
            callback = RedirectUri + "#" + Uri.UnescapeDataString(query[(FragmentField.Length + 1)..]);
        }
        await AnswerAsync(stream, 200, ClosePage(), timeout.Token);
        // Only the first callback counts; the listener stops with it.
        m_Callback.TrySetResult(callback);
        Stop();
    }

    // The request target of a GET on this listener's path, else null; the head is read to its end or its cap.
    private async Task<string?> ReadRequestTargetAsync(NetworkStream stream, CancellationToken cancel)
    {
        var head = new List<byte>();
        var buffer = new byte[1024];
        while (!EndsHead(head))
        {
            var n = await stream.ReadAsync(buffer, cancel);
            if (n == 0 || head.Count + n > MaxRequestHeadBytes)
            {
                return null;
            }
            head.AddRange(buffer.AsSpan(0, n).ToArray());
        }
        var text = Encoding.ASCII.GetString(head.ToArray());
        var requestLine = text[..text.IndexOf("\r\n", StringComparison.Ordinal)].Split(' ');
        if (requestLine is not ["GET", var target, ['H', 'T', 'T', 'P', '/', ..]])
        {
            return null;
        }
        var queryAt = target.IndexOf('?');
        var path = queryAt < 0 ? target : target[..queryAt];
        return path == m_Path ? target : null;
    }

    private static bool EndsHead(List<byte> head) =>
        head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n';

    private static async Task AnswerAsync(NetworkStream stream, int status, string html, CancellationToken cancel)
    {
        var body = Encoding.UTF8.GetBytes(html);
        var reason = status == 200 ? "OK" : "Not Found";
        var head = $"HTTP/1.1 {status} {reason}\r\nContent-Type: text/html; charset=utf-8\r\nContent-Length: {body.Length}\r\n" +
                   "Cache-Control: no-store\r\nReferrer-Policy: no-referrer\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), cancel);
        await stream.WriteAsync(body, cancel);
    }

    private static string ClosePage() =>
        $"<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>{ClosePageText}</title></head><body><p>{ClosePageText}</p></body></html>";

    // Sends the fragment (empty when there is none) back as a query field.
    private static string RelayPage() =>
        "<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>" + ClosePageText + "</title></head><body><p>" + ClosePageText +
        "</p><script>location.replace(location.pathname + \"?" + FragmentField +
        "=\" + encodeURIComponent(location.hash.slice(1)));</script></body></html>";
}

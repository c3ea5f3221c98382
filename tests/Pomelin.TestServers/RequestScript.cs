using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;

namespace Pomelin.TestServers;

/// <summary>
/// The journal of every request a loopback fake receives and the faults a test scripts per route. A fake installs it
/// in front of its routes (<see cref="Install"/>), so a request is recorded before it meets its fault or its route.
/// </summary>
public sealed class RequestScript
{
    private readonly object m_Lock = new();
    private readonly List<RecordedRequest> m_Requests = new();
    private readonly ConcurrentDictionary<string, ConcurrentQueue<FakeFault>> m_Faults = new();
    // Ends held and slowed requests when the fake stops, so that they cannot hold up the stop.
    private CancellationToken m_Stopping;

    /// <summary>Whether requests are recorded with their bodies; off for transfers too large to keep.</summary>
    public bool RecordBodies { get; set; } = true;

    /// <summary>Every request received so far, in arrival order.</summary>
    public IReadOnlyList<RecordedRequest> Requests
    {
        get
        {
            lock (m_Lock)
            {
                return m_Requests.ToArray();
            }
        }
    }

    /// <summary>
    /// The next requests to <paramref name="method"/> <paramref name="path"/> (path without query, for example
    /// "/api/me") meet these faults, one each, in order; later requests are answered as usual.
    /// </summary>
    public void Script(string method, string path, params FakeFault[] faults)
    {
        var queue = m_Faults.GetOrAdd(Route(method, path), _ => new ConcurrentQueue<FakeFault>());
        foreach (var fault in faults)
        {
            queue.Enqueue(fault);
        }
    }

    /// <summary>Adds the journal and the scripted faults to <paramref name="app"/>, in front of the routes mapped after.</summary>
    public void Install(WebApplication app)
    {
        m_Stopping = app.Lifetime.ApplicationStopping;
        app.Use(RunAsync);
    }

    private async Task RunAsync(HttpContext ctx, Func<Task> next)
    {
        RecordedRequest recorded;
        if (RecordBodies)
        {
            ctx.Request.EnableBuffering();
            recorded = await RecordedRequest.ReadAsync(ctx.Request);
            ctx.Request.Body.Position = 0;
        }
        else
        {
            recorded = RecordedRequest.WithoutBody(ctx.Request);
        }
        lock (m_Lock)
        {
            m_Requests.Add(recorded);
        }
        if (!m_Faults.TryGetValue(Route(ctx.Request.Method, ctx.Request.Path.Value ?? ""), out var queue) ||
            !queue.TryDequeue(out var fault))
        {
            await next();
            return;
        }
        switch (fault)
        {
            case FakeFault.StatusFault status:
                ctx.Response.StatusCode = status.Code;
                ctx.Response.ContentType = status.ContentType;
                await ctx.Response.WriteAsync(status.Body);
                return;
            case FakeFault.RedirectFault redirect:
                ctx.Response.StatusCode = redirect.Code;
                ctx.Response.Headers.Location = redirect.Location;
                return;
            case FakeFault.SlowFault slow:
                await Task.Delay(slow.Delay, m_Stopping);
                break;
            case FakeFault.DropFault drop:
                await DropMidBody(ctx, drop.TotalBytes);
                return;
            case FakeFault.WrongLengthFault wrong:
                await AnswerWithLength(ctx, next, wrong.Announced);
                return;
            case FakeFault.HoldFault hold:
                using (var ended = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, m_Stopping))
                {
                    if (!await hold.Gate.PassAsync(ended.Token))
                    {
                        return;
                    }
                }
                break;
        }
        await next();
    }

    private static string Route(string method, string path) => method.ToUpperInvariant() + " " + path;

    private static async Task DropMidBody(HttpContext ctx, int totalBytes)
    {
        ctx.Response.ContentLength = totalBytes;
        ctx.Response.ContentType = "application/octet-stream";
        await ctx.Response.Body.WriteAsync(new byte[totalBytes / 2]);
        await ctx.Response.Body.FlushAsync();
        // Give the client a moment to take in the first half before the connection goes.
        await Task.Delay(50);
        ConnectionDrop.EndResponseHere(ctx);
    }

    // The server refuses to send a length that is not the body's, so the answer goes to the socket by hand.
    private static async Task AnswerWithLength(HttpContext ctx, Func<Task> next, long announced)
    {
        using var body = new MemoryStream();
        ctx.Response.Body = body;
        await next();
        var head = new StringBuilder()
            .Append("HTTP/1.1 ").Append(ctx.Response.StatusCode).Append(' ')
            .Append(ReasonPhrases.GetReasonPhrase(ctx.Response.StatusCode)).Append("\r\n")
            .Append("Content-Type: ").Append(ctx.Response.ContentType ?? "application/octet-stream").Append("\r\n")
            .Append("Content-Length: ").Append(announced).Append("\r\n")
            .Append("Connection: close\r\n\r\n");
        var socket = ctx.Features.Get<IConnectionSocketFeature>()?.Socket
            ?? throw new InvalidOperationException("The server does not expose its socket.");
        await socket.SendAsync(Encoding.ASCII.GetBytes(head.ToString()), SocketFlags.None);
        await socket.SendAsync(body.ToArray(), SocketFlags.None);
        ConnectionDrop.EndResponseHere(ctx);
    }
}

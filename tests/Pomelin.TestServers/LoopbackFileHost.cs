using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Pomelin.TestServers;

/// <summary>
/// The common part of the loopback hosts that serve files by name: the server's start and stop, and one file's
/// reply, slow, refused, a web page or cut off half-way as scripted. Slow replies end when the host stops.
/// </summary>
public abstract class LoopbackFileHost : IAsyncDisposable, IDisposable
{
    private readonly CancellationTokenSource m_Stopping = new();
    private LoopbackServer m_Server = null!;

    protected LoopbackServer Server => m_Server;

    /// <summary>Starts the server of <paramref name="host"/> with the routes of its <see cref="Configure"/>.</summary>
    protected static T Start<T>(T host) where T : LoopbackFileHost
    {
        host.m_Server = LoopbackServer.Start(host.Configure);
        return host;
    }

    protected abstract void Configure(WebApplication app);

    /// <summary>Answers with <paramref name="file"/>, or 404 when there is none.</summary>
    protected async Task ServeFile(HttpContext ctx, HostedFile? file)
    {
        if (file is null)
        {
            ctx.Response.StatusCode = 404;
            return;
        }
        if (file.Delay > TimeSpan.Zero)
        {
            await Task.Delay(file.Delay, m_Stopping.Token);
        }
        if (file.Fault == HostedFileFault.Refused)
        {
            ctx.Response.StatusCode = 403;
            await ctx.Response.WriteAsync("forbidden");
            return;
        }
        if (file.Fault == HostedFileFault.WebPage)
        {
            ctx.Response.ContentType = "text/html";
            await ctx.Response.WriteAsync("<html><body>Not here</body></html>");
            return;
        }
        ctx.Response.ContentType = "application/octet-stream";
        ctx.Response.ContentLength = file.Bytes.Length;
        if (file.ContentDisposition is { } disposition)
        {
            ctx.Response.Headers.ContentDisposition = disposition;
        }
        if (file.Fault == HostedFileFault.Truncated)
        {
            await ctx.Response.Body.WriteAsync(file.Bytes.AsMemory(0, file.Bytes.Length / 2));
            await ctx.Response.Body.FlushAsync();
            ConnectionDrop.EndResponseHere(ctx);
            return;
        }
        await ctx.Response.Body.WriteAsync(file.Bytes);
    }

    public ValueTask DisposeAsync()
    {
        m_Stopping.Cancel();
        return m_Server.DisposeAsync();
    }

    public void Dispose()
    {
        m_Stopping.Cancel();
        m_Server.Dispose();
    }
}

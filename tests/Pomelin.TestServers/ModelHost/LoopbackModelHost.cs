using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Pomelin.TestServers.ModelHost;

/// <summary>
/// A loopback host of model files, as links lead to them: plain addresses, the share-link forms of the cloud-drive
/// and the file-sharing services (only their direct-download forms serve the file), a name in the
/// "content-disposition" header, and bodies that come slowly or break off.
/// </summary>
public sealed class LoopbackModelHost : IAsyncDisposable, IDisposable
{
    private readonly ConcurrentDictionary<string, HostedModel> m_Models = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> m_Requests = new();
    private readonly CancellationTokenSource m_Stopping = new();
    private LoopbackServer m_Server = null!;

    private LoopbackModelHost()
    {
    }

    public static LoopbackModelHost Start()
    {
        var host = new LoopbackModelHost();
        host.m_Server = LoopbackServer.Start(host.Configure);
        return host;
    }

    /// <summary>The host name of every link, to configure as a share-link service's host.</summary>
    public string Host => m_Server.BaseAddress.Host;

    /// <summary>The paths and queries asked for, in arrival order.</summary>
    public IReadOnlyList<string> Requests => m_Requests.ToArray();

    /// <summary>Serves <paramref name="bytes"/> under <paramref name="name"/>, with the header's file name when given.</summary>
    public void Add(string name, byte[] bytes, string? contentDisposition = null) =>
        m_Models[name] = new HostedModel(bytes, contentDisposition, HostedFault.None, TimeSpan.Zero);

    /// <summary>Serves the model only after <paramref name="delay"/>.</summary>
    public void AddSlow(string name, byte[] bytes, TimeSpan delay) =>
        m_Models[name] = new HostedModel(bytes, null, HostedFault.None, delay);

    /// <summary>Announces the whole length, sends half of the body, then drops the connection.</summary>
    public void AddTruncated(string name, byte[] bytes) =>
        m_Models[name] = new HostedModel(bytes, null, HostedFault.Truncated, TimeSpan.Zero);

    /// <summary>Refuses the model with status 403.</summary>
    public void AddRefused(string name) =>
        m_Models[name] = new HostedModel(Array.Empty<byte>(), null, HostedFault.Refused, TimeSpan.Zero);

    /// <summary>The plain link of a model.</summary>
    public string Url(string name) => m_Server.Url("/models/" + Uri.EscapeDataString(name));

    /// <summary>The file-sharing service's share link, "?dl=0"; only its "dl=1" form serves the file.</summary>
    public string FileSharingLink(string name) => m_Server.Url("/s/" + Uri.EscapeDataString(name) + "?dl=0");

    /// <summary>The cloud-drive service's share link "/file/d/{id}/view"; its direct form is "/uc?id={id}&amp;export=download".</summary>
    public string CloudDriveLink(string name) => m_Server.Url("/file/d/" + Uri.EscapeDataString(name) + "/view");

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

    private void Configure(WebApplication app)
    {
        app.MapGet("/models/{name}", (HttpContext ctx, string name) => Serve(ctx, name));
        app.MapGet("/s/{name}", (HttpContext ctx, string name) => ctx.Request.Query["dl"] == "1"
            ? Serve(ctx, name)
            : SharePage(ctx));
        app.MapGet("/file/d/{name}/view", SharePage);
        app.MapGet("/uc", (HttpContext ctx) => ctx.Request.Query["export"] == "download"
            ? Serve(ctx, ctx.Request.Query["id"].ToString())
            : SharePage(ctx));
    }

    private async Task Serve(HttpContext ctx, string name)
    {
        m_Requests.Enqueue(ctx.Request.Path + ctx.Request.QueryString);
        if (!m_Models.TryGetValue(name, out var model))
        {
            ctx.Response.StatusCode = 404;
            return;
        }
        if (model.Delay > TimeSpan.Zero)
        {
            await Task.Delay(model.Delay, m_Stopping.Token);
        }
        if (model.Fault == HostedFault.Refused)
        {
            ctx.Response.StatusCode = 403;
            await ctx.Response.WriteAsync("forbidden");
            return;
        }
        ctx.Response.ContentType = "application/octet-stream";
        ctx.Response.ContentLength = model.Bytes.Length;
        if (model.ContentDisposition is { } disposition)
        {
            ctx.Response.Headers.ContentDisposition = disposition;
        }
        if (model.Fault == HostedFault.Truncated)
        {
            await ctx.Response.Body.WriteAsync(model.Bytes.AsMemory(0, model.Bytes.Length / 2));
            await ctx.Response.Body.FlushAsync();
            ConnectionDrop.EndResponseHere(ctx);
            return;
        }
        await ctx.Response.Body.WriteAsync(model.Bytes);
    }

    // What a share link shows a browser: a page, never the model.
    private Task SharePage(HttpContext ctx)
    {
        m_Requests.Enqueue(ctx.Request.Path + ctx.Request.QueryString);
        ctx.Response.ContentType = "text/html";
        return ctx.Response.WriteAsync("<html><body>Sign in to download</body></html>");
    }

    private enum HostedFault
    {
        None,
        Truncated,
        Refused,
    }

    private sealed record HostedModel(byte[] Bytes, string? ContentDisposition, HostedFault Fault, TimeSpan Delay);
}

using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Pomelin.TestServers.ModelHost;

/// <summary>
/// A loopback host of model files, as links lead to them: plain addresses, the share-link forms of the cloud-drive
/// and the file-sharing services (only their direct-download forms serve the file), a name in the
/// "content-disposition" header, and bodies that come slowly or break off.
/// </summary>
public sealed class LoopbackModelHost : LoopbackFileHost
{
    private readonly ConcurrentDictionary<string, HostedFile> m_Models = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> m_Requests = new();

    private LoopbackModelHost()
    {
    }

    public static LoopbackModelHost Start() => Start(new LoopbackModelHost());

    /// <summary>The host name of every link, to configure as a share-link service's host.</summary>
    public string Host => Server.BaseAddress.Host;

    /// <summary>The paths and queries asked for, in arrival order.</summary>
    public IReadOnlyList<string> Requests => m_Requests.ToArray();

    /// <summary>Serves <paramref name="bytes"/> under <paramref name="name"/>, with the header's file name when given.</summary>
    public void Add(string name, byte[] bytes, string? contentDisposition = null) =>
        m_Models[name] = new HostedFile(bytes, HostedFileFault.None, TimeSpan.Zero, contentDisposition);

    /// <summary>Serves the model only after <paramref name="delay"/>.</summary>
    public void AddSlow(string name, byte[] bytes, TimeSpan delay) =>
        m_Models[name] = new HostedFile(bytes, HostedFileFault.None, delay);

    /// <summary>Announces the whole length, sends half of the body, then drops the connection.</summary>
    public void AddTruncated(string name, byte[] bytes) =>
        m_Models[name] = new HostedFile(bytes, HostedFileFault.Truncated, TimeSpan.Zero);

    /// <summary>Refuses the model with status 403.</summary>
    public void AddRefused(string name) =>
        m_Models[name] = new HostedFile(Array.Empty<byte>(), HostedFileFault.Refused, TimeSpan.Zero);

    /// <summary>The plain link of a model.</summary>
    public string Url(string name) => Server.Url("/models/" + Uri.EscapeDataString(name));

    /// <summary>The file-sharing service's share link, "?dl=0"; only its "dl=1" form serves the file.</summary>
    public string FileSharingLink(string name) => Server.Url("/s/" + Uri.EscapeDataString(name) + "?dl=0");

    /// <summary>The cloud-drive service's share link "/file/d/{id}/view"; its direct form is "/uc?id={id}&amp;export=download".</summary>
    public string CloudDriveLink(string name) => Server.Url("/file/d/" + Uri.EscapeDataString(name) + "/view");

    protected override void Configure(WebApplication app)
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

    private Task Serve(HttpContext ctx, string name)
    {
        m_Requests.Enqueue(ctx.Request.Path + ctx.Request.QueryString);
        return ServeFile(ctx, m_Models.GetValueOrDefault(name));
    }

    // What a share link shows a browser: a page, never the model.
    private Task SharePage(HttpContext ctx)
    {
        m_Requests.Enqueue(ctx.Request.Path + ctx.Request.QueryString);
        ctx.Response.ContentType = "text/html";
        return ctx.Response.WriteAsync("<html><body>Sign in to download</body></html>");
    }
}

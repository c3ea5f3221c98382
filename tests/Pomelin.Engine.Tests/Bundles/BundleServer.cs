using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Pomelin.Engine.Tests.Net;
using Pomelin.TestServers;

namespace Pomelin.Engine.Tests.Bundles;

/// <summary>
/// A loopback server with one bundle address. It serves whatever <see cref="Served"/> holds, counts requests, and in
/// <see cref="DropMidBody"/> mode breaks the connection half-way through the body.
/// </summary>
internal sealed class BundleServer : IAsyncDisposable
{
    private readonly LoopbackServer m_Server;
    private int m_Requests;

    public BundleServer()
    {
        m_Server = LoopbackServer.Start(app =>
        {
            app.MapGet("/bundles/motion.zip", async (HttpContext ctx) =>
            {
                Interlocked.Increment(ref m_Requests);
                var body = Served;
                ctx.Response.ContentLength = body.Length;
                if (!DropMidBody)
                {
                    await ctx.Response.Body.WriteAsync(body);
                    return;
                }
                await ctx.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2));
                await ctx.Response.Body.FlushAsync();
                await BodyStarted.Reported.WaitAsync(ctx.RequestAborted);
                ConnectionDrop.EndResponseHere(ctx);
            });
            app.MapGet("/bundles/missing.zip", (HttpContext ctx) =>
            {
                Interlocked.Increment(ref m_Requests);
                ctx.Response.StatusCode = 404;
                return Task.CompletedTask;
            });
        });
    }

    public byte[] Served { get; set; } = [];

    public bool DropMidBody { get; set; }

    /// <summary>Pass as the load's progress in <see cref="DropMidBody"/> mode: the break waits for the first report.</summary>
    public FirstProgressReport BodyStarted { get; } = new();

    public int Requests => Volatile.Read(ref m_Requests);

    public string BundleUrl => m_Server.Url("/bundles/motion.zip");

    public string MissingUrl => m_Server.Url("/bundles/missing.zip");

    public ValueTask DisposeAsync() => m_Server.DisposeAsync();
}

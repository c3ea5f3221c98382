using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Pomelin.TestServers.VRoidHub;

/// <summary>The models' pictures at the addresses the records name; a model without one set answers 404.</summary>
public sealed partial class LoopbackVRoidHub
{
    private readonly ConcurrentDictionary<string, byte[]> m_Images = new();

    /// <summary>Serves <paramref name="png"/> as every picture of the model.</summary>
    public void SetImage(string modelId, byte[] png) => m_Images[modelId] = png;

    private void MapImageRoutes(WebApplication app) =>
        app.MapGet("/images/{id}/{file}", async (HttpContext ctx, string id, string file) =>
        {
            if (!m_Images.TryGetValue(id, out var png))
            {
                ctx.Response.StatusCode = 404;
                return;
            }
            ctx.Response.ContentType = "image/png";
            ctx.Response.ContentLength = png.Length;
            await ctx.Response.Body.WriteAsync(png);
        });
}

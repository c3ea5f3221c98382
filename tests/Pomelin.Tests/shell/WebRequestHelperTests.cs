/*
 * Checks GetTextureAsync over real HTTP, against a small local server with one good image and two
 * bad answers. The server runs on its own while the test thread drives the host, and Run joins the
 * two by keeping the host going until the download has ended.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Net;
using Pomelin.Engine.Rendering;
using Pomelin.Shell;
using Pomelin.TestServers;

namespace Pomelin.Tests.Shell;

public class WebRequestHelperTests : IDisposable
{
    private readonly LoopbackServer m_Server;
    private readonly HeadlessHost m_Host;

    public WebRequestHelperTests()
    {
        var png = new Texture2D(4, 3).EncodeToPng();
        m_Server = LoopbackServer.Start(app =>
        {
            app.MapGet("/thumbnail.png", () => Results.Bytes(png, "image/png"));
            app.MapGet("/missing.png", () => Results.NotFound());
            app.MapGet("/page.png", () => Results.Text("<html>not an image</html>", "text/html"));
        });
        // After the server: the host makes this thread the main thread, whose queue nothing drains while Kestrel starts.
        m_Host = new HeadlessHost(frameMilliseconds: 20);
    }

    public void Dispose()
    {
        m_Host.Dispose();
        m_Server.Dispose();
    }

    private T Run<T>(Task<T> task)
    {
        // Blocking on the task would leave the main thread's queue standing, so the host is run
        // until the task ends. GetResult then rethrows the original exception, not an
        // AggregateException, as Assert.Throws needs the exact type.
        m_Host.RunUntilReal(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    [Fact]
    public void An_image_downloads_into_a_texture()
    {
        var texture = Run(WebRequestHelper.GetTextureAsync(m_Server.Url("/thumbnail.png")));

        Assert.Equal((4, 3), (texture.Width, texture.Height));
    }

    /// <summary>
    /// A null path stands for a port where nobody listens; no answer comes, so the code is 0.
    /// "/page.png" does arrive with 200, but its body is no image, so the failure lies in the data.
    /// </summary>
    [Theory]
    [InlineData("/missing.png", 404L, WebRequestResult.ProtocolError)]
    [InlineData("/page.png", 200L, WebRequestResult.DataProcessingError)]
    [InlineData(null, 0L, WebRequestResult.ConnectionError)]
    public void Every_failure_is_a_web_request_exception(string? path, long responseCode, WebRequestResult result)
    {
        var url = path is null ? ClosedPort.Url("/thumbnail.png") : m_Server.Url(path);

        var failure = Assert.Throws<WebRequestException>(() => Run(WebRequestHelper.GetTextureAsync(url)));

        Assert.Equal(responseCode, failure.ResponseCode);
        Assert.Equal(result, failure.Result);
    }
}

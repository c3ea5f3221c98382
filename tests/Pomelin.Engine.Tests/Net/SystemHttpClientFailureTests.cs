/*
 * Checks how SystemHttpClient.SendAsync reports trouble: failed exchanges as WebRequestException,
 * a cancel by the caller as OperationCanceledException, and a malformed request as
 * ArgumentException. A loopback server supplies the failing routes, and the table in Failures
 * pairs each with the result, status, error and text expected. The stalling routes rely on the
 * client's short time-out to end, while the dropping route waits for the client's first progress
 * report, so m_BodyStarted has to be attached to the request.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Pomelin.Engine.Net;
using Pomelin.TestServers;
using HttpRequest = Pomelin.Engine.Net.HttpRequest;

namespace Pomelin.Engine.Tests.Net;

public sealed class SystemHttpClientFailureTests : IAsyncLifetime
{
    // Short for the stalled routes, long enough for the other answers to arrive on a loaded machine.
    private const double ShortTimeout = 3;

    private LoopbackServer m_Server = null!;
    private readonly SystemHttpClient m_Client = new();
    private readonly FirstProgressReport m_BodyStarted = new();

    public Task InitializeAsync()
    {
        m_Server = LoopbackServer.Start(app =>
        {
            app.MapGet("/stall-before-headers", async (HttpContext ctx) => await WaitForAbortAsync(ctx));
            app.MapGet("/stall-mid-body", async (HttpContext ctx) =>
            {
                // Ten bytes are promised and three sent, so the client has status 200 and part of
                // a body when the time-out strikes.
                ctx.Response.ContentLength = 10;
                await ctx.Response.Body.WriteAsync("abc"u8.ToArray());
                await ctx.Response.Body.FlushAsync();
                await WaitForAbortAsync(ctx);
            });
            app.MapGet("/server-error", async (HttpContext ctx) =>
            {
                ctx.Response.StatusCode = 500;
                ctx.Response.Headers["X-Trace"] = "t-1";
                ctx.Response.ContentType = "application/json";
                await ctx.Response.WriteAsync("{\"code\":1070,\"message\":\"更新してください\"}");
            });
            app.MapGet("/missing", async (HttpContext ctx) =>
            {
                ctx.Response.StatusCode = 404;
                await ctx.Response.WriteAsync("no such avatar");
            });
            app.MapGet("/drop-mid-body", async (HttpContext ctx) =>
            {
                ctx.Response.ContentLength = 1000;
                await ctx.Response.Body.WriteAsync(new byte[100]);
                await ctx.Response.Body.FlushAsync();
                // Waits until the client has begun on the body, so that the break is seen with
                // status 200 and not as a failure to get an answer.
                await m_BodyStarted.Reported.WaitAsync(ctx.RequestAborted);
                ConnectionDrop.EndResponseHere(ctx);
            });
        });
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        m_Client.Dispose();
        await m_Server.DisposeAsync();
    }

    /// <summary>
    /// Keeps the request open until the client disconnects, which fires RequestAborted. The
    /// exception is caught so that the route ends normally.
    /// </summary>
    private static async Task WaitForAbortAsync(HttpContext ctx)
    {
        try
        {
            await Task.Delay(Timeout.Infinite, ctx.RequestAborted);
        }
        catch (OperationCanceledException)
        {
            // The client gave up, which is what these routes wait for.
        }
    }

    /// <summary>
    /// The data is static and cannot reach the server of a test instance, so it holds paths, and
    /// "refused" is a marker for a port where nothing listens. Status is 0 when no headers arrived
    /// and 200 when the break came after them. The text is empty for connection errors, even where
    /// a few bytes such as "abc" had arrived.
    /// </summary>
    public static TheoryData<string, WebRequestResult, long, string, bool, string?> Failures() => new()
    {
        // path, result, status, error, is time-out, body text
        { "/stall-before-headers", WebRequestResult.ConnectionError, 0, WebRequestErrors.Timeout, true, "" },
        { "/stall-mid-body", WebRequestResult.ConnectionError, 200, WebRequestErrors.Timeout, true, "" },
        { "refused", WebRequestResult.ConnectionError, 0, WebRequestErrors.CannotConnect, false, "" },
        { "/drop-mid-body", WebRequestResult.ConnectionError, 200, WebRequestErrors.ConnectionClosed, false, "" },
        { "/server-error", WebRequestResult.ProtocolError, 500, "HTTP/1.1 500 Internal Server Error", false,
            "{\"code\":1070,\"message\":\"更新してください\"}" },
        { "/missing", WebRequestResult.ProtocolError, 404, "HTTP/1.1 404 Not Found", false, "no such avatar" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task Failure_is_one_exception_type_that_tells_the_kinds_apart(
        string path, WebRequestResult result, long status, string error, bool isTimeout, string? text)
    {
        var url = path == "refused" ? ClosedPort.Url("/me") : m_Server.Url(path);
        // The same progress object is attached to all cases, but only the drop route waits for it.
        var request = HttpRequest.Get(url) with { TimeoutSeconds = ShortTimeout, DownloadProgress = m_BodyStarted };

        var failure = await Assert.ThrowsAsync<WebRequestException>(() => m_Client.SendAsync(request));

        Assert.Equal(result, failure.Result);
        Assert.Equal(status, failure.ResponseCode);
        Assert.Equal(error, failure.Error);
        Assert.Equal(isTimeout, failure.IsTimeout);
        // For the 404 case the text is "no such avatar", while the message shows only that a body
        // of 14 bytes is not JSON. With an empty text the message still ends in the line break
        // after the error.
        Assert.Equal(text, failure.Text);
        // The message shows the body only as it may be logged.
        Assert.Equal(error + "\n" + LoggedBody.Of(text!), failure.Message);
    }

    [Fact]
    public async Task Protocol_error_carries_the_response_headers()
    {
        var failure = await Assert.ThrowsAsync<WebRequestException>(
            () => m_Client.SendAsync(HttpRequest.Get(m_Server.Url("/server-error"))));

        // The route sets "X-Trace" and the lookup uses "x-trace", so header names must be matched
        // without regard to case.
        Assert.Equal("t-1", failure.Headers.Get("x-trace"));
        Assert.Equal("application/json", failure.Headers.Get("Content-Type"));
    }

    [Fact]
    public async Task Cancellation_by_the_caller_is_not_reported_as_a_time_out()
    {
        using var cancel = new CancellationTokenSource();
        // The time-out is far longer than the test needs, so the cancel is what ends the request.
        var request = HttpRequest.Get(m_Server.Url("/stall-before-headers")) with { TimeoutSeconds = 60 };

        // The task is not awaited yet, so that the cancel on the next line reaches a request
        // already under way.
        var sending = m_Client.SendAsync(request, cancel.Token);
        cancel.Cancel();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => sending);
    }

    /// <summary>
    /// Building these requests must not throw, since validation belongs to SendAsync. The line
    /// break case would otherwise add a second header, and Content-Type describes a body, which a
    /// GET without one does not have.
    /// </summary>
    public static TheoryData<string, HttpRequest> MalformedRequests() => new()
    {
        { "file address", HttpRequest.Get("file:///etc/passwd") },
        { "relative address", HttpRequest.Get("/me") },
        { "no address", HttpRequest.Get("not a url") },
        { "unsupported method", new HttpRequest(System.Net.Http.HttpMethod.Patch, "http://127.0.0.1/") },
        { "zero time-out", HttpRequest.Get("http://127.0.0.1/") with { TimeoutSeconds = 0 } },
        { "header line break", HttpRequest.Get("http://127.0.0.1/") with
            { Headers = new Dictionary<string, string> { ["X-A"] = "1\r\nX-Injected: 2" } } },
        { "header name with a blank", HttpRequest.Get("http://127.0.0.1/") with
            { Headers = new Dictionary<string, string> { ["X A"] = "1" } } },
        { "content header without a body", HttpRequest.Get("http://127.0.0.1/") with
            { Headers = new Dictionary<string, string> { ["Content-Type"] = "text/plain" } } },
    };

    [Theory]
    [MemberData(nameof(MalformedRequests))]
    public async Task Malformed_request_is_refused_before_sending(string name, HttpRequest request)
    {
        _ = name;
        // Asks for exactly ArgumentException, which sets a mistake in the calling code apart from
        // a WebRequestException for a failed exchange.
        await Assert.ThrowsAsync<ArgumentException>(() => m_Client.SendAsync(request));
    }
}

/*
 * Exercises SystemHttpClient over real HTTP against a server started on loopback before a test and
 * disposed after it. The handlers either answer with fixed content or pass the request through
 * Record, which stores what arrived in m_Received so that a test can compare both ends of the
 * exchange. xUnit builds a new instance of the class for each test case, so the server and the
 * list start fresh and Assert.Single can count the requests of one case alone.
 */
using System.IO.Compression;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Pomelin.Engine.Net;
using Pomelin.TestServers;
using HttpMethod = System.Net.Http.HttpMethod;
using HttpRequest = Pomelin.Engine.Net.HttpRequest;

namespace Pomelin.Engine.Tests.Net;

public sealed class SystemHttpClientTransferTests : IAsyncLifetime
{
    /// <summary>
    /// Compressed once and shared, so the handler sends exactly the bytes that the test later
    /// compares with. Its length also serves as the declared Content-Length.
    /// </summary>
    private static readonly byte[] s_Gzipped = Gzip("{\"name\":\"アバター\"}");

    private LoopbackServer m_Server = null!;
    private readonly List<RecordedRequest> m_Received = new();

    public Task InitializeAsync()
    {
        m_Server = LoopbackServer.Start(app =>
        {
            // The handler records the request before it answers, so the entry is already in
            // m_Received when the client sees the response. Status 201 differs from the server's
            // default 200, which shows that the client read the status that was sent.
            app.MapMethods("/echo", new[] { "GET", "POST", "PUT", "DELETE", "HEAD" }, async (HttpContext ctx) =>
            {
                var recorded = await Record(ctx);
                ctx.Response.StatusCode = 201;
                ctx.Response.Headers["X-Method"] = recorded.Method;
                ctx.Response.ContentType = "text/plain; charset=utf-8";
                await ctx.Response.WriteAsync(recorded.Method + " " + Encoding.UTF8.GetString(recorded.Body));
            });
            app.MapGet("/gzip", async (HttpContext ctx) =>
            {
                ctx.Response.Headers.ContentEncoding = "gzip";
                ctx.Response.ContentType = "application/json";
                ctx.Response.ContentLength = s_Gzipped.Length;
                await ctx.Response.Body.WriteAsync(s_Gzipped);
            });
            app.MapGet("/set-cookie", (HttpContext ctx) =>
            {
                ctx.Response.Headers.SetCookie = "session=abc; Path=/";
                return Task.CompletedTask;
            });
            // Echoes the Cookie header as it arrived. A request without one gives an empty text,
            // which is how the cookie tests recognise that nothing was sent.
            app.MapGet("/cookie", async (HttpContext ctx) => await ctx.Response.WriteAsync(ctx.Request.Headers.Cookie.ToString()));
            app.MapGet("/big", async (HttpContext ctx) =>
            {
                // The declared length is the full size of the body, 300,000 bytes, one more than
                // the limit used in the size test.
                ctx.Response.ContentLength = 300_000;
                await ctx.Response.Body.WriteAsync(new byte[300_000]);
            });
            // Nothing is written here, so the response goes out only when Record has finished and
            // the upload has been read and stored.
            app.MapPost("/sink", async (HttpContext ctx) => await Record(ctx));
        });
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await m_Server.DisposeAsync();

    private async Task<RecordedRequest> Record(HttpContext ctx)
    {
        var recorded = await RecordedRequest.ReadAsync(ctx.Request);
        // Handlers run on server threads, not on the test's own flow, so additions to the list are
        // guarded. The tests read it without the lock, after their awaited response has come back.
        lock (m_Received)
        {
            m_Received.Add(recorded);
        }
        return recorded;
    }

    public static TheoryData<string> Methods() => new() { "GET", "POST", "PUT", "DELETE", "HEAD" };

    [Theory]
    [MemberData(nameof(Methods))]
    public async Task Each_method_sends_headers_and_body_and_reads_status_headers_and_text(string method)
    {
        using var client = new SystemHttpClient();
        // Only POST and PUT carry a body here. The other methods pass null, which the server
        // records as an empty body.
        var hasBody = method is "POST" or "PUT";
        var request = new HttpRequest(new HttpMethod(method), m_Server.Url("/echo"))
        {
            Headers = new Dictionary<string, string>
            {
                ["X-BRIGHTFEN-APP"] = "Pomelin",
                ["Cookie"] = "session=abc; Path=/",
            },
            Body = hasBody ? new RawBody("{\"displayName\":\"ポメ\"}"u8.ToArray(), "application/json") : null,
        };

        var response = await client.SendAsync(request);

        var received = Assert.Single(m_Received);
        Assert.Equal(method, received.Method);
        Assert.Equal("Pomelin", received.Header("X-BRIGHTFEN-APP"));
        Assert.Equal("session=abc; Path=/", received.Header("Cookie"));
        Assert.Equal(201, response.ResponseCode);
        Assert.Equal(method, response.Headers.Get("x-method"));
        // A HEAD response has headers but no body, even though the handler writes text. The status
        // and header checks above still apply, and the text checks below cannot.
        if (method == "HEAD")
        {
            Assert.Empty(response.Bytes);
            return;
        }
        // The handler puts a blank between method and body, so a GET is expected as "GET " with
        // the blank at the end. The Japanese text in the POST and PUT bodies also checks UTF-8 in
        // both directions.
        var expected = hasBody ? method + " {\"displayName\":\"ポメ\"}" : method + " ";
        Assert.Equal(expected, response.Text);
        Assert.Equal(Encoding.UTF8.GetBytes(expected), response.Bytes);
        if (hasBody)
        {
            Assert.Equal("application/json", received.Header("Content-Type"));
        }
    }

    [Fact]
    public async Task Compressed_body_arrives_as_sent_unless_decompression_is_asked_for()
    {
        using var raw = new SystemHttpClient();
        using var decompressing = new SystemHttpClient(new HttpClientOptions { AutomaticDecompression = true });
        // One request value is sent by both clients, so the difference between the two results
        // comes from the AutomaticDecompression option alone.
        var request = HttpRequest.Get(m_Server.Url("/gzip")) with
        {
            Headers = new Dictionary<string, string> { ["Accept-Encoding"] = "gzip" },
        };

        var asSent = await raw.SendAsync(request);
        var decoded = await decompressing.SendAsync(request);

        // Without decompression the bytes, their compressed length and the Content-Encoding header
        // must agree with each other, so that a caller can still unpack the body itself.
        Assert.Equal(s_Gzipped, asSent.Bytes);
        Assert.Equal(s_Gzipped.Length.ToString(), asSent.Headers.Get("Content-Length"));
        Assert.Equal("gzip", asSent.Headers.Get("Content-Encoding"));
        Assert.Equal("{\"name\":\"アバター\"}", decoded.Text);
    }

    [Fact]
    public async Task Cookies_are_not_kept_by_default()
    {
        using var client = new SystemHttpClient();

        await client.SendAsync(HttpRequest.Get(m_Server.Url("/set-cookie")));
        var sent = await client.SendAsync(HttpRequest.Get(m_Server.Url("/cookie")));

        Assert.Equal("", sent.Text);
    }

    [Fact]
    public async Task Kept_cookies_go_back_to_the_host_until_cleared()
    {
        using var client = new SystemHttpClient(new HttpClientOptions { UseCookies = true });

        await client.SendAsync(HttpRequest.Get(m_Server.Url("/set-cookie")));
        var beforeClear = await client.SendAsync(HttpRequest.Get(m_Server.Url("/cookie")));
        client.ClearCookies();
        var afterClear = await client.SendAsync(HttpRequest.Get(m_Server.Url("/cookie")));

        // The cookie was set as "session=abc; Path=/", but the jar sends back only the name and
        // value. A Cookie header written by hand, as in the method test, arrives with its text
        // unchanged.
        Assert.Equal("session=abc", beforeClear.Text);
        Assert.Equal("", afterClear.Text);
    }

    [Fact]
    public async Task Upload_and_download_progress_rise_to_one()
    {
        using var client = new SystemHttpClient();
        var upload = new RecordingProgress();
        var download = new RecordingProgress();
        var body = new MultipartBody(MultipartPart.File("avatarFile", new byte[300_000], "model.vrm"));

        await client.SendAsync(HttpRequest.Post(m_Server.Url("/sink"), body) with { UploadProgress = upload });
        var response = await client.SendAsync(HttpRequest.Get(m_Server.Url("/big")) with { DownloadProgress = download });

        // The multipart body is longer than the 300,000 bytes of the file because boundaries and
        // part headers surround it.
        Assert.True(Assert.Single(m_Received).Body.Length > 300_000);
        Assert.Equal(300_000, response.Bytes.Length);
        upload.AssertReachedOne();
        download.AssertReachedOne();
        // More than two values means at least one report besides a first and a last one. A body
        // small enough to move in one chunk could not show this.
        Assert.True(upload.Values.Count > 2, "an upload of several chunks reports between start and end");
        Assert.True(download.Values.Count > 2, "a download of several chunks reports between start and end");
    }

    [Fact]
    public async Task Buffered_body_over_the_limit_is_a_data_processing_error()
    {
        using var client = new SystemHttpClient();

        // The limit is one byte below the 300,000 that the server sends, so this tests the nearest
        // size that must fail. The failure still carries status 200, because the server itself
        // answered normally.
        var failure = await Assert.ThrowsAsync<WebRequestException>(
            () => client.SendAsync(HttpRequest.Get(m_Server.Url("/big")) with { MaxResponseBytes = 299_999 }));

        Assert.Equal(WebRequestResult.DataProcessingError, failure.Result);
        Assert.Equal(200, failure.ResponseCode);
        Assert.Equal(WebRequestErrors.ResponseTooLarge, failure.Error);
    }

    private static byte[] Gzip(string text)
    {
        using var output = new MemoryStream();
        // The inner block closes the compressor before the bytes are taken, since GZipStream
        // writes its last data and trailer on disposal. ToArray still works on a MemoryStream that
        // has been closed.
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal))
        {
            gzip.Write(Encoding.UTF8.GetBytes(text));
        }
        return output.ToArray();
    }
}

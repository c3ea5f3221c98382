/*
 * Tests the hub's HTTP connections against a loopback server. The constructor starts the server
 * with its routes, then the headless host and the shared client. A connection reports through
 * OnSuccess or OnError while the host runs frames, so a test has to step the host to see a result.
 * Send does this for a single request; tests that need progress, a missing callback or a cut-off
 * request set up their own through Connection. The stalling route keeps back the rest of its body
 * until m_ReleaseStall is completed.
 */
using System.Collections.Concurrent;
using System.IO.Compression;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Pomelin.Engine;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Net;
using Pomelin.Engine.Scenes;
using Pomelin.Shell;
using Pomelin.Sources.HubKit.Networking;
using Pomelin.TestServers;

namespace Pomelin.Tests.Sources.HubKit;

public sealed class HttpConnectionTests : IDisposable
{
    /// <summary>
    /// Upper limit in real time for the waits, and also for the stalling route, so a test that
    /// never releases it cannot hold the server for good.
    /// </summary>
    private static readonly TimeSpan s_Deadline = TimeSpan.FromSeconds(120);
    private static readonly byte[] s_Gzip = Gzip("a model file"u8.ToArray());

    /// <summary>
    /// The server's handlers add entries on their own threads while the test reads on its thread,
    /// hence a concurrent queue.
    /// </summary>
    private readonly ConcurrentQueue<(string Method, string Query, string? Authorization, string? Version)> m_Journal = new();
    /// <summary>
    /// With this option the waiting handler goes on elsewhere and does not run inside SetResult on
    /// the test's thread.
    /// </summary>
    private readonly TaskCompletionSource m_ReleaseStall = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly LoopbackServer m_Server;
    private readonly HeadlessHost m_Host;

    public HttpConnectionTests()
    {
        m_Server = LoopbackServer.Start(app =>
        {
            app.Map("/api/echo", (HttpContext ctx) =>
            {
                // A request without a query or without one of the headers is recorded with an
                // empty string, which is what the POST row expects for its query.
                m_Journal.Enqueue((ctx.Request.Method, ctx.Request.QueryString.Value ?? "",
                    ctx.Request.Headers.Authorization.ToString(), ctx.Request.Headers["X-Api-Version"].ToString()));
                return Results.Text("""{"data":{}}""", "application/json");
            });
            app.MapGet("/api/missing", () => Results.Text("""{"error":{"code":"NOT_FOUND","message":"gone"}}""", "application/json", statusCode: 404));
            app.MapGet("/api/model.gz", () => Results.Bytes(s_Gzip, "application/octet-stream"));
            app.MapGet("/api/stall", async (HttpContext ctx) =>
            {
                // Announces 1000 bytes, sends 250 and flushes them, so a client sees exactly a
                // quarter of the body. The other 750 follow after the release and complete the
                // announced length.
                ctx.Response.ContentLength = 1000;
                await ctx.Response.Body.WriteAsync(new byte[250]);
                await ctx.Response.Body.FlushAsync();
                await m_ReleaseStall.Task.WaitAsync(s_Deadline);
                await ctx.Response.Body.WriteAsync(new byte[750]);
            });
        });
        m_Host = new HeadlessHost(frameMilliseconds: 20);
        AppHttpClient.Shared = new SystemHttpClient(new HttpClientOptions());
    }

    public void Dispose()
    {
        // Frees a handler that is still waiting before the server is stopped. TrySetResult is used
        // because some tests have already completed the source, and a second SetResult would
        // throw.
        m_ReleaseStall.TrySetResult();
        m_Host.Dispose();
        m_Server.Dispose();
    }

    /// <summary>
    /// The rows fix the query's form: keys stay in the order they were added (z before a), repeated
    /// keys are kept, brackets become %5B%5D and a space %20. A GET without parameters still ends
    /// in a bare question mark, and a POST leaves the query empty.
    /// </summary>
    [Theory]
    [InlineData(HTTPMethods.Get, new string[0], "?")]
    [InlineData(HTTPMethods.Get, new[] { "ids[]", "1", "ids[]", "2", "q", "a b" }, "?ids%5B%5D=1&ids%5B%5D=2&q=a%20b")]
    [InlineData(HTTPMethods.Delete, new[] { "z", "1", "a", "2" }, "?z=1&a=2")]
    [InlineData(HTTPMethods.Post, new[] { "z", "1" }, "")]
    public void The_form_travels_in_order_with_repeated_keys(HTTPMethods method, string[] pairs, string query)
    {
        var param = new ApiRequestParam();
        // The pairs lie flat as key, value, key, value, so a row must have an even number of
        // strings.
        for (var i = 0; i < pairs.Length; i += 2)
        {
            param.AddParam(pairs[i], pairs[i + 1]);
        }
        // The caller's own Authorization and X-Api-Version are passed in on purpose: the request
        // must arrive with "Bearer tok" and "6" in their place.
        var header = ApiHeader.GenerateHeader(new Dictionary<string, string> { ["Authorization"] = "Basic x", ["X-Api-Version"] = "1" }, "tok");

        var outcome = Send(method, "/api/echo", param, header);

        Assert.Equal("""{"data":{}}""", Assert.IsAssignableFrom<IWebResponse>(outcome.Result).Text);
        var request = Assert.Single(m_Journal);
        Assert.Equal((method.ToString().ToUpperInvariant(), query, "Bearer tok", "6"), request);
        Assert.Equal(1, outcome.Calls);
    }

    [Fact]
    public void A_404_with_json_is_an_http_error_whose_message_is_the_body()
    {
        var outcome = Send(HTTPMethods.Get, "/api/missing", null, null);

        var failure = Assert.IsType<HttpRequestFailException>(outcome.Result);
        Assert.Equal("""{"error":{"code":"NOT_FOUND","message":"gone"}}""", failure.Message);
        // The server did answer, so the failure keeps its status and headers and counts as an HTTP
        // error, not a network error.
        Assert.Equal(404, failure.Response!.StatusCode);
        Assert.True(failure.Response.IsHttpError);
        Assert.False(failure.Response.IsNetworkError);
        Assert.StartsWith("application/json", failure.Response.ResponseHeaders["content-type"], StringComparison.Ordinal);
        Assert.Equal(1, outcome.Calls);
    }

    [Fact]
    public void A_refused_connection_is_a_network_error_with_status_0_and_the_error_text_as_body()
    {
        // No response exists here, so the status is 0 and the error text stands in for the body
        // and becomes the exception's message.
        var outcome = Send(new BasicUrl(ClosedPort.Url("/api/account")), HTTPMethods.Get, null, null, timeoutSeconds: 30);

        var failure = Assert.IsType<HttpRequestFailException>(outcome.Result);
        Assert.True(failure.Response!.IsNetworkError);
        Assert.Equal(0, failure.Response.StatusCode);
        Assert.NotEmpty(failure.Response.RawErrorMessage);
        Assert.Equal(failure.Response.RawErrorMessage, failure.Response.Text);
        Assert.Equal(failure.Response.Text, failure.Message);
    }

    [Fact]
    public void A_time_out_is_a_network_error()
    {
        // The route sends its headers and 250 bytes and then waits, so the half second runs out in
        // the middle of the body. The status must still be 0, as with a refused connection.
        var outcome = Send(new ApiUrl(m_Server.BaseAddress.ToString().TrimEnd('/'), "/api/stall"), HTTPMethods.Get, null, null, timeoutSeconds: 0.5);

        var failure = Assert.IsType<HttpRequestFailException>(outcome.Result);
        Assert.True(failure.Response!.IsNetworkError);
        Assert.Equal(0, failure.Response.StatusCode);
        Assert.Equal(failure.Response.RawErrorMessage, failure.Response.Text);
    }

    [Fact]
    public void Progress_follows_the_announced_length_and_ends_at_one()
    {
        var progress = new List<float>();
        IWebResponse? done = null;
        var connection = Connection(HTTPMethods.Get, "/api/stall", null, null);
        connection.OnDownloadProgress = progress.Add;
        connection.OnSuccess = r => done = r;
        connection.RequestAsync(60);

        // 250 of 1000 bytes give 0.25, which a float holds exactly. Nothing more can arrive before
        // the release, so the value stays put for the equality check.
        m_Host.RunUntilReal(() => progress.Count > 0 && progress[^1] >= 0.25f, s_Deadline);
        Assert.Equal(0.25f, progress[^1]);
        m_ReleaseStall.SetResult();
        m_Host.RunUntilReal(() => done is not null, s_Deadline);

        Assert.Equal(1f, progress[^1]);
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
        // All bytes from both parts of the body must be there: 250 + 750.
        Assert.Equal(1000, done!.Data.Length);
    }

    [Fact]
    public void Gzip_bytes_arrive_undecoded()
    {
        var outcome = Send(HTTPMethods.Get, "/api/model.gz", null, null);

        var data = Assert.IsAssignableFrom<IWebResponse>(outcome.Result).Data;
        // The route sends the packed bytes as plain binary with no Content-Encoding header, so
        // they must come through as they are, beginning with the two bytes that open a gzip
        // stream.
        Assert.Equal(s_Gzip, data);
        Assert.Equal(new byte[] { 0x1f, 0x8b }, data[..2]);
    }

    [Fact]
    public void A_success_without_a_success_callback_calls_nothing()
    {
        var errors = 0;
        var connection = Connection(HTTPMethods.Get, "/api/echo", null, null);
        connection.OnError = _ => errors++;
        connection.RequestAsync(60);

        // With no success callback there is nothing to wait for on the client, so the journal
        // shows that the request reached the server. The frames after it give the answer time to
        // come in and a wrong error call time to show.
        m_Host.RunUntilReal(() => !m_Journal.IsEmpty, s_Deadline);
        m_Host.Step(30);

        Assert.Equal(0, errors);
    }

    [Fact]
    public void A_request_cut_off_by_unloading_its_hosts_scene_fails_once_and_the_next_request_gets_a_new_host()
    {
        SceneManager.Register("Scenes/HubFirst", _ => { });
        SceneManager.Register("Scenes/HubSecond", _ => { });
        // The request has to start while this scene is loaded, because the connection's host
        // object lives in it and goes when it is unloaded.
        m_Host.RunTask(SceneManager.LoadSceneAsync("Scenes/HubFirst"));
        var failures = new List<HttpRequestFailException>();
        var connection = Connection(HTTPMethods.Get, "/api/stall", null, null);
        connection.OnError = failures.Add;
        connection.OnSuccess = _ => throw new InvalidOperationException("a cut-off request never succeeds");
        connection.RequestAsync(60);
        var host = HttpConnectionHost.Instance;
        // The host's name is a GUID in the dashed form, so the name check at the end can tell a
        // new host from the old one.
        Assert.True(Guid.TryParseExact(host.GameObject.Name, "D", out _));

        m_Host.RunTask(SceneManager.LoadSceneAsync("Scenes/HubSecond"));
        Assert.False(host.IsAlive());
        // Lets the server finish the body after the cut. If the connection were still listening,
        // the late answer would reach OnSuccess, which throws, or add a second failure.
        m_ReleaseStall.SetResult();
        m_Host.Step(30);

        var failure = Assert.Single(failures);
        Assert.True(failure.Response!.IsNetworkError);
        Assert.Equal("cancelled", failure.Message);
        // Read after the old host is gone, so Instance has to make a new one and not hand back the
        // destroyed object.
        var next = HttpConnectionHost.Instance;
        Assert.NotSame(host, next);
        Assert.NotEqual(host.GameObject.Name, next.GameObject.Name);
    }

    [Fact]
    public void The_factory_makes_no_connection_for_an_unknown_method()
    {
        // A value the factory does not know gives null and no exception, so callers must allow for
        // null. Both calls only create a connection; no request is sent.
        Assert.Null(ConnectionFactory.CreateHttpConnection(new BasicUrl("http://127.0.0.1/"), (HTTPMethods)9, null, null));
        Assert.IsType<HttpPutConnection>(ConnectionFactory.CreateHttpConnection(new BasicUrl("http://127.0.0.1/"), HTTPMethods.Put, null, null));
    }

    /// <summary>
    /// The trailing slash is cut from the base address because the paths begin with one. The
    /// null-forgiving mark holds as long as the tests pass methods the factory knows.
    /// </summary>
    private IHttpConnection Connection(HTTPMethods method, string path, IHttpParam? param, HttpHeader? header) =>
        ConnectionFactory.CreateHttpConnection(new ApiUrl(m_Server.BaseAddress.ToString().TrimEnd('/'), path), method, param, header)!;

    private (object? Result, int Calls) Send(HTTPMethods method, string path, IHttpParam? param, HttpHeader? header) =>
        Send(new ApiUrl(m_Server.BaseAddress.ToString().TrimEnd('/'), path), method, param, header, timeoutSeconds: 60);

    // Runs frames until the request has called back, then a few more to catch a second callback.
    private (object? Result, int Calls) Send(IHttpUrl url, HTTPMethods method, IHttpParam? param, HttpHeader? header, double timeoutSeconds)
    {
        object? result = null;
        var calls = 0;
        var connection = ConnectionFactory.CreateHttpConnection(url, method, param, header)!;
        // Both callbacks raise the same counter, so a request that reports success and then an
        // error comes out as 2, and the result is whichever came last.
        connection.OnSuccess = r => { result = r; calls++; };
        connection.OnError = e => { result = e; calls++; };
        connection.RequestAsync(timeoutSeconds);
        m_Host.RunUntilReal(() => calls > 0, s_Deadline);
        m_Host.Step(10);
        return (result, calls);
    }

    private static byte[] Gzip(byte[] data)
    {
        using var packed = new MemoryStream();
        // The inner block must end before the bytes are read, since GZipStream writes the end of
        // its data when it is disposed. That also closes the memory stream, but ToArray still
        // works on a closed one.
        using (var gzip = new GZipStream(packed, CompressionLevel.Fastest))
        {
            gzip.Write(data);
        }
        return packed.ToArray();
    }
}

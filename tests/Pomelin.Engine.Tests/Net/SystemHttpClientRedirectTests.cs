/*
 * Uses two loopback servers on different ports, which makes them different origins. The first
 * answers with the redirect status named in the query and points to the second, which records what
 * reaches it. The tests send through SystemHttpClient and then look at those records, so they
 * judge what really went over the wire and not just what the client reports.
 */
using System.Net.Http;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Pomelin.Engine.Net;
using Pomelin.TestServers;
using HttpRequest = Pomelin.Engine.Net.HttpRequest;

namespace Pomelin.Engine.Tests.Net;

/// <summary>
/// Redirects to another origin (a second loopback server) under the policy that allows them: the hop carries
/// nothing of the first request, and a request with a body is never sent on.
/// </summary>
public sealed class SystemHttpClientRedirectTests : IAsyncLifetime
{
    private readonly SystemHttpClient m_Client = new();
    /// <summary>
    /// Filled by the second server's handlers, which run on other threads, so adding takes a lock
    /// on the list.
    /// </summary>
    private readonly List<RecordedRequest> m_OtherRequests = new();
    private LoopbackServer m_Origin = null!;
    private LoopbackServer m_Other = null!;
    private string m_Root = null!;

    public Task InitializeAsync()
    {
        m_Root = Directory.CreateTempSubdirectory("pomelin-redirect-").FullName;
        m_Other = LoopbackServer.Start(app => app.Map("/{**path}", async (HttpContext ctx) =>
        {
            // The request is recorded before the answer is written, so a test that has the answer
            // can rely on the record being in the list.
            var recorded = await RecordedRequest.ReadAsync(ctx.Request);
            lock (m_OtherRequests)
            {
                m_OtherRequests.Add(recorded);
            }
            await ctx.Response.WriteAsync("from the other host");
        }));
        m_Origin = LoopbackServer.Start(app => app.Map("/{**path}", (HttpContext ctx) =>
        {
            // Each request picks its own redirect status through the query, so one route serves
            // all the cases. A request without a number there would make the parse throw.
            var status = int.Parse(ctx.Request.Query["status"].ToString());
            ctx.Response.StatusCode = status;
            ctx.Response.Headers.Location = m_Other.Url("/landed");
            return Task.CompletedTask;
        }));
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        m_Client.Dispose();
        await m_Origin.DisposeAsync();
        await m_Other.DisposeAsync();
        Directory.Delete(m_Root, recursive: true);
    }

    /// <summary>
    /// Builds the request to the first server. The cookie and the app header are there so that the
    /// tests can see them missing after the hop, and AnyOrigin is needed for the hop to happen at
    /// all.
    /// </summary>
    private HttpRequest Request(HttpMethod method, int status, HttpBody? body = null) =>
        new(method, m_Origin.Url($"/start?status={status}"))
        {
            Body = body,
            Redirects = RedirectPolicy.AnyOrigin,
            Headers = new Dictionary<string, string> { ["Cookie"] = "session=s1", ["X-App"] = "Pomelin" },
        };

    [Theory]
    [InlineData(301)]
    [InlineData(302)]
    [InlineData(303)]
    [InlineData(307)]
    [InlineData(308)]
    public async Task A_get_follows_to_another_host_without_any_of_its_headers(int status)
    {
        // The same redirect is taken twice, once into memory and once into a file, because both
        // calls have to drop the headers. That is why two requests are expected at the other
        // server.
        var response = await m_Client.SendAsync(Request(HttpMethod.Get, status));
        var target = Path.Combine(m_Root, "file.bin");
        var download = await m_Client.DownloadFileAsync(Request(HttpMethod.Get, status), target);

        Assert.Equal("from the other host", response.Text);
        Assert.Equal(200, download.ResponseCode);
        Assert.Equal("from the other host", await File.ReadAllTextAsync(target));
        Assert.Equal(2, m_OtherRequests.Count);
        Assert.All(m_OtherRequests, r =>
        {
            // The hop must stay a GET and go to the path from Location, without the status query
            // of the first address.
            Assert.Equal(("GET", "/landed"), (r.Method, r.Path));
            Assert.Null(r.Header("Cookie"));
            Assert.Null(r.Header("X-App"));
        });
    }

    [Theory]
    [InlineData(307)]
    [InlineData(308)]
    public async Task A_request_with_a_body_is_never_sent_on_to_another_host(int status)
    {
        // Statuses 307 and 308 tell a client to repeat the method and body unchanged, so following
        // them would hand this password to the other host.
        var body = new RawBody(Encoding.UTF8.GetBytes("{\"password\":\"p\"}"), "application/json");

        var failure = await Assert.ThrowsAsync<WebRequestException>(
            () => m_Client.SendAsync(Request(HttpMethod.Post, status, body)));

        // The failure keeps the status of the redirect itself, and its error names the refused
        // host with its port, so a log shows where the request would have gone.
        Assert.Equal(status, failure.ResponseCode);
        Assert.StartsWith($"{WebRequestErrors.RedirectToOtherHost}: {m_Other.BaseAddress.Authority}", failure.Error);
        // The exception alone would not prove that nothing was sent. The empty list does.
        Assert.Empty(m_OtherRequests);
    }
}

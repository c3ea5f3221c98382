/*
 * Drives LoopbackRedirectListener with real HTTP requests. Starting it on port 0 lets the system
 * pick a free port, which the tests read back from RedirectUri. The Callback task carries the
 * outcome: the full redirect address once a valid request has come, or null when the listener is
 * disposed first. Requests that are not the callback leave it pending.
 */
using System.Net;
using System.Net.Http;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Pomelin.Engine.Media;

namespace Pomelin.Engine.Tests.Media.Links;

/// <summary>The loopback redirect of a browser sign-in: one valid GET, on 127.0.0.1 only.</summary>
public sealed class LoopbackRedirectListenerTests : IDisposable
{
    private static readonly TimeSpan s_Deadline = TimeSpan.FromSeconds(120);

    /// <summary>
    /// Redirects are not followed, so the status a test sees is the listener's own answer.
    /// </summary>
    private readonly HttpClient m_Http = new(new HttpClientHandler { AllowAutoRedirect = false }) { Timeout = s_Deadline };

    public void Dispose() => m_Http.Dispose();

    [Fact]
    public async Task Only_a_GET_with_a_query_on_its_path_is_the_callback_and_the_listener_then_stops()
    {
        using var listener = LoopbackRedirectListener.Start(0, "/callback");
        var port = new Uri(listener.RedirectUri).Port;

        Assert.Equal($"http://127.0.0.1:{port}/callback", listener.RedirectUri);
        Assert.Contains(IPGlobalProperties.GetIPGlobalProperties().GetActiveTcpListeners(),
            endpoint => endpoint.Port == port && endpoint.Address.Equals(IPAddress.Loopback));
        // These miss in different ways: another path, the right path without a query, a longer
        // path that merely starts the same, and the right name one level down.
        foreach (var ignored in new[] { "/favicon.ico", "/callback", "/callbackx?code=1", "/other/callback?code=1" })
        {
            using var response = await m_Http.GetAsync(listener.RedirectUri.Replace("/callback", "", StringComparison.Ordinal) + ignored);
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        }
        using (var post = await m_Http.PostAsync(listener.RedirectUri + "?code=1", new StringContent("")))
        {
            Assert.Equal(HttpStatusCode.NotFound, post.StatusCode);
        }
        Assert.False(listener.Callback.IsCompleted);

        using var valid = await m_Http.GetAsync(listener.RedirectUri + "?code=A%2BB&state=S");

        Assert.Equal(HttpStatusCode.OK, valid.StatusCode);
        Assert.Contains(LoopbackRedirectListener.ClosePageText, await valid.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        // "%2B" must arrive still escaped. Decoded here it would be "+", which a later decoding of
        // the query could turn into a space.
        Assert.Equal(listener.RedirectUri + "?code=A%2BB&state=S", await listener.Callback.WaitAsync(s_Deadline));
        // The port is closed after the callback, so a repeat fails to connect instead of getting a
        // 404.
        await Assert.ThrowsAsync<HttpRequestException>(() => m_Http.GetAsync(listener.RedirectUri + "?code=again"));
    }

    [Fact]
    public async Task A_fragment_is_sent_back_by_the_page_and_reported_in_place()
    {
        using var listener = LoopbackRedirectListener.Start(0, "/token", relayFragment: true);

        // Browsers do not send the fragment to a server, so here a request without a query gets a
        // page whose script reads it and asks again.
        var page = await m_Http.GetStringAsync(listener.RedirectUri);
        Assert.Contains("location.hash", page, StringComparison.Ordinal);
        Assert.False(listener.Callback.IsCompleted);
        // What the page's script asks for when the address ends in "#access_token=t%201&state=s".
        using var relayed = await m_Http.GetAsync(listener.RedirectUri + "?" + LoopbackRedirectListener.FragmentField + "=" +
            Uri.EscapeDataString("access_token=t%201&state=s"));

        Assert.Equal(listener.RedirectUri + "#access_token=t%201&state=s", await listener.Callback.WaitAsync(s_Deadline));
    }

    [Fact]
    public async Task Closing_it_first_reports_no_callback_and_a_port_in_use_is_refused()
    {
        var listener = LoopbackRedirectListener.Start(0, "/callback");
        var port = new Uri(listener.RedirectUri).Port;
        Assert.Throws<SocketException>(() => LoopbackRedirectListener.Start(port, "/callback"));

        listener.Dispose();

        Assert.Null(await listener.Callback.WaitAsync(s_Deadline));
        // Binding the same port again shows that Dispose released it.
        using var again = LoopbackRedirectListener.Start(port, "/callback");
        Assert.Equal($"http://127.0.0.1:{port}/callback", again.RedirectUri);
    }
}

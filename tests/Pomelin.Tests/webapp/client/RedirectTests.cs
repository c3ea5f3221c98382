/*
 * Scripts redirects on the fake service and checks both ends: the failure or result the client
 * reports, and the requests each service recorded. A scripted answer is used up by one request,
 * after which the service answers normally, so the number of scripted redirects sets the length of
 * the chain. The tests cover redirects to the other service, redirects within the service, and
 * chains that are broken or too long.
 */
using Pomelin.Engine.Net;
using Pomelin.TestServers.WebApp;
using Pomelin.WebApp.Client;

namespace Pomelin.Tests.WebApp.Client;

/// <summary>
/// Redirects answered by the service, with a second service at another port standing for another host: only the
/// service's own origin gets a further request, the cookie and the body; everything else is a clear failure.
/// </summary>
public sealed class RedirectTests : IDisposable
{
    private readonly WebAppTestBed m_Bed = new(withOtherService: true);
    private readonly FakeUser m_User;

    public RedirectTests()
    {
        m_User = m_Bed.Service.AddUser("ann@example.com", "correct horse", "ann", "Ann");
        // The same account there, so that a followed redirect would be answered as the service would answer.
        Other.AddUser("ann@example.com", "correct horse", "ann", "Evil Ann");
    }

    public void Dispose() => m_Bed.Dispose();

    private FakeWebService Service => m_Bed.Service;

    private FakeWebService Other => m_Bed.OtherService!;

    /// <summary>
    /// Authority includes the port, which is what tells the two loopback services apart in the
    /// failure's text.
    /// </summary>
    private string OtherHost => new Uri(Other.BaseAddress).Authority;

    private string Api(string path) => Service.BaseAddress + path;

    /// <summary>
    /// Crosses three kinds of call with five redirect statuses, giving 15 rows, since each kind is
    /// sent in its own way and each status has its own rule for method and body.
    /// </summary>
    public static TheoryData<string, int> CallsRedirectedElsewhere()
    {
        var rows = new TheoryData<string, int>();
        foreach (var call in new[] { "profile", "sign-in", "download" })
        {
            foreach (var status in new[] { 301, 302, 303, 307, 308 })
            {
                rows.Add(call, status);
            }
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(CallsRedirectedElsewhere))]
    public void A_redirect_to_another_host_fails_naming_it_and_nothing_goes_there(string call, int status)
    {
        // Sign-in starts without a cookie, so the comparison with StoredCookie below then checks
        // that none was gained.
        var cookie = call == "sign-in" ? null : m_Bed.SignIn(m_User);
        Func<Task> work;
        switch (call)
        {
            case "profile":
                Service.Script("GET", "/api/me", FakeFault.Redirect(status, Other.BaseAddress + "/me"));
                work = () => new WebAppClient().GetProfile();
                break;
            case "sign-in":
                Service.Script("POST", "/api/users/login", FakeFault.Redirect(status, Other.BaseAddress + "/users/login"));
                work = () => new AnonymousClient().LogIn("ann@example.com", "correct horse");
                break;
            default:
                Service.AddFile("a.bin", new byte[] { 1 });
                // The file exists there too, with another content, so a wrongly followed redirect
                // would succeed and not be hidden by a 404.
                Other.AddFile("a.bin", new byte[] { 2 });
                Service.Script("GET", "/files/a.bin", FakeFault.Redirect(status, Other.FileUrl("a.bin")));
                var path = Path.Combine(m_Bed.Folder, "a.bin");
                work = () => new WebAppClient().DownloadFile(Service.FileUrl("a.bin"), path, 3);
                break;
        }

        var failure = m_Bed.Fails<WebRequestException>(work);

        Assert.Equal(status, failure.ResponseCode);
        // The error names the host and port but not the path of the target.
        Assert.Equal($"{WebRequestErrors.RedirectToOtherHost}: {OtherHost}", failure.Error);
        Assert.Empty(Other.Requests);
        // One request means that the refused redirect is not tried again; it also relies on SignIn
        // leaving no request in the record.
        Assert.Single(Service.Requests);
        Assert.Equal(cookie, m_Bed.StoredCookie);
        Assert.Equal(0, m_Bed.LogOut.Calls);
    }

    [Theory]
    [InlineData(302)]
    [InlineData(307)]
    public void A_redirect_within_the_service_is_followed_with_the_cookie(int status)
    {
        var cookie = m_Bed.SignIn(m_User);
        // The Location is relative, so the client has to resolve it against the address it asked.
        // The query tells the second request from the first.
        Service.Script("GET", "/api/me", FakeFault.Redirect(status, "/api/me?moved=1"));

        var user = m_Bed.Run(() => new WebAppClient().GetProfile());

        Assert.Equal("Ann", user.DisplayName);
        var sent = Service.Requests.Where(r => r.Path == "/api/me").ToList();
        Assert.Equal(new[] { "", "?moved=1" }, sent.Select(r => r.RawQuery));
        // Both the first request and the followed one must carry the cookie and the common header,
        // so they have to be set again for each hop.
        Assert.All(sent, r => Assert.Equal(cookie, r.Header("Cookie")));
        Assert.All(sent, r => Assert.Equal("Pomelin", r.Header("X-BRIGHTFEN-APP")));
    }

    /// <summary>
    /// 307 and 308 repeat the POST with its body. 302 and 303 turn it into a GET without one, which
    /// the login route answers with 405.
    /// </summary>
    [Theory]
    [InlineData(307, "POST", true)]
    [InlineData(308, "POST", true)]
    [InlineData(302, "GET", false)]
    [InlineData(303, "GET", false)]
    public void A_sign_in_redirected_within_the_service_keeps_its_body_only_on_307_and_308(int status, string method,
        bool signsIn)
    {
        Service.Script("POST", "/api/users/login", FakeFault.Redirect(status, "/api/users/login?via=1"));

        // Success and failure are both turned into a text, so that one assertion serves all four
        // rows.
        var outcome = m_Bed.Run(async () =>
        {
            try
            {
                return (await new AnonymousClient().LogIn("ann@example.com", "correct horse"))?.DisplayName;
            }
            catch (WebRequestException e)
            {
                return "failed " + e.ResponseCode;
            }
        });

        // Index 0 is the original POST; index 1 is the request made for the redirect.
        var second = Service.Requests[1];
        Assert.Equal((method, "?via=1"), (second.Method, second.RawQuery));
        Assert.Equal(signsIn ? "Ann" : "failed 405", outcome);
        Assert.Equal(signsIn, second.Body.Length > 0);
        // A cookie set by the answer after the redirect must be stored just as one from a direct
        // sign-in.
        Assert.Equal(signsIn, m_Bed.StoredCookie is not null);
    }

    /// <summary>
    /// In the loop, the second redirect leads back to the address first asked, which must be
    /// reported as a loop before the hop limit is reached. Six hops is one more than the client
    /// follows.
    /// </summary>
    public static TheoryData<string, string[], string> BrokenRedirects() => new()
    {
        // what, the Location of each redirect in turn, the failure's error
        // Scripted for longer than any client would go on, so that the service never stops redirecting.
        { "a loop", Enumerable.Repeat(new[] { "/api/latestNews?a=1", "/api/latestNews" }, 40).SelectMany(l => l).ToArray(),
            WebRequestErrors.RedirectLoop },
        { "six hops", Enumerable.Range(1, 6).Select(i => $"/api/latestNews?hop={i}").ToArray(), WebRequestErrors.TooManyRedirects },
        { "a file", new[] { "file:///etc/passwd" }, WebRequestErrors.RedirectNotHttp + ": \"file\"" },
        { "another scheme", new[] { "ftp://127.0.0.1/news" }, WebRequestErrors.RedirectNotHttp + ": \"ftp\"" },
        { "no target", new[] { "" }, WebRequestErrors.RedirectWithoutTarget },
        { "an unreadable target", new[] { "http://[::1" }, WebRequestErrors.RedirectTargetUnreadable },
    };

    [Theory]
    [MemberData(nameof(BrokenRedirects))]
    public void A_broken_redirect_is_a_web_failure_and_never_an_empty_success(string what, string[] locations, string error)
    {
        Service.Script("GET", "/api/latestNews", locations.Select(l => FakeFault.Redirect(302, l)).ToArray());

        // Calls the request method directly, so the error is seen as the shared machinery raises
        // it.
        var failure = m_Bed.Fails<WebRequestException>(() => BaseClient.Request(BaseClient.GET, Api("/latestNews")));

        Assert.Equal((302L, error), (failure.ResponseCode, failure.Error));
        // For six hops this allows the original request and five followed ones, with the sixth
        // redirect refused. For a single bad target it allows the original request alone.
        Assert.True(Service.Requests.Count <= locations.Length, what);
        Assert.Equal(0, m_Bed.UpdateDialog.Shown);
    }

    [Fact]
    public void Five_hops_within_the_service_are_followed()
    {
        // The five redirects use up the script, so the sixth request gets the real, empty news
        // list. Together with the six-hop row above, this fixes the limit from both sides.
        Service.Script("GET", "/api/latestNews",
            Enumerable.Range(1, 5).Select(i => FakeFault.Redirect(302, $"/api/latestNews?hop={i}")).ToArray());

        var body = m_Bed.Run(() => BaseClient.Request(BaseClient.GET, Api("/latestNews")));

        Assert.Equal("{\"latestNews\":[]}", body);
        Assert.Equal(6, Service.Requests.Count);
    }
}

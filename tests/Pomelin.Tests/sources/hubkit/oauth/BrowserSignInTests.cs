/*
 * Takes browser sign-ins through the app, FakeBrowser and the loopback hub, and checks the
 * reports, the token requests and the stored account. HubKitApp.SignIn creates an attempt, opens
 * the authorise page and runs frames until a report arrives; meanwhile FakeBrowser follows the
 * redirect on a background task, to the loopback listener or over the link socket. The callback
 * address given to HubKitApp decides which way back is used. Browser and hub switches such as
 * Rewrite and DenyAuthorization must be set before the attempt opens the browser. Tests that need
 * an attempt left waiting turn FollowsRedirects off and call BrowserAuthorize themselves.
 */
using System.Net.Sockets;
using System.Runtime.Versioning;
using System.Security.Cryptography;
using System.Text;
using Pomelin.Engine.Media;
using Pomelin.Engine.Storage;
using Pomelin.Sources.HubKit.OAuth;

namespace Pomelin.Tests.Sources.HubKit.OAuth;

/// <summary>The browser sign-in end to end: the app, the fake browser and the loopback VRoid Hub, through both ways back.</summary>
[SupportedOSPlatform("linux")]
public sealed class BrowserSignInTests
{
    public const string LinkCallback = "pomelin://oauth/callback";

    [Theory]
    [InlineData("")]
    [InlineData(LinkCallback)]
    public void A_full_sign_in_exchanges_the_code_once_with_the_verifier_and_the_attempts_exact_redirect(string callbackAddress)
    {
        using var kit = new HubKitApp(callbackAddress);
        string redirectUri = "", verifier = "";

        // The verifier is taken from the attempt before its page opens, to be compared below with
        // what the token request carries.
        var reports = kit.SignIn(attempt => verifier = attempt.CodeVerifier);

        Assert.Equal(new[] { true }, reports);
        var authorize = new Uri(Assert.Single(kit.Browser.Opened));
        // Form decodes request bodies, so the query is wrapped as the body of a made-up request to
        // be read by the same code.
        var query = HubKitApp.Form(new TestServers.RecordedRequest("GET", "", "", new Dictionary<string, string>(),
            Encoding.UTF8.GetBytes(authorize.Query.TrimStart('?'))));
        redirectUri = query["redirect_uri"];
        if (callbackAddress.Length == 0)
        {
            Assert.Matches(@"^http://127\.0\.0\.1:\d+/callback$", redirectUri);
            Assert.Contains(LoopbackRedirectListener.ClosePageText, Assert.Single(kit.Browser.Pages));
        }
        else
        {
            Assert.Equal(callbackAddress, redirectUri);
            // "True" is the text of the bool that the hand-over returned: the running app took the
            // link.
            Assert.Equal("handed over: True", Assert.Single(kit.Browser.Pages));
        }
        Assert.Equal(("code", "S256", "default heart"), (query["response_type"], query["code_challenge_method"], query["scope"]));
        var form = HubKitApp.Form(Assert.Single(kit.Requests(Authentication.TokenPath)));
        // The redirect address must be the very string sent to the authorise page, port included,
        // since OAuth compares the two.
        Assert.Equal(("authorization_code", redirectUri, verifier), (form["grant_type"], form["redirect_uri"], form["code_verifier"]));
        Assert.Equal(73, verifier.Length);
        // The authorise page saw only the hash; the verifier sent later with the code proves that
        // both requests come from the same attempt.
        Assert.Equal(query["code_challenge"], Base64Url(SHA256.HashData(Encoding.UTF8.GetBytes(verifier))));
        Assert.Equal(kit.Hub.ClientSecret, form["client_secret"]);
        var stored = OAuthAccount.FromJson(kit.StoredAccount())!;
        Assert.StartsWith("access-", stored.AccessToken, StringComparison.Ordinal);
        var file = ProtectedStoreFactory.CreateFileStore().FilePath;
        // Equality, not a flag test: any right for group or others would fail it.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        Assert.DoesNotContain(kit.App.LogSink.Entries.Select(e => e.Message), line => line.Contains(stored.AccessToken, StringComparison.Ordinal) ||
            line.Contains(verifier, StringComparison.Ordinal) || line.Contains("code=", StringComparison.Ordinal));
        // The attempt is over: its object is gone and its listener closed.
        Assert.Null(Engine.GameObject.Find(BrowserAuthorize.ObjectName));
        if (callbackAddress.Length == 0)
        {
            // A refused connection shows that nothing listens on the attempt's port any more.
            Assert.Throws<SocketException>(() => new TcpClient().Connect(new Uri(redirectUri).Host, new Uri(redirectUri).Port));
        }
    }

    /// <summary>
    /// Each function receives the address the hub redirected to and returns the one the browser
    /// follows. In the fragment row, a fragment left in place would become part of the last field's
    /// value and spoil it.
    /// </summary>
    public static TheoryData<string, string, Func<string, string>?, bool, bool> Redirects => new()
    {
        // case, callback address, how the redirect is changed, reported, token requested
        { "foreign state", "", l => Replace(l, "state", "4b0e1d2c-0000-4000-8000-000000000000"), false, false },
        { "empty code", "", l => Replace(l, "code", ""), false, false },
        { "two question marks: the last query counts", "", l => l.Replace("/callback?", "/callback?x=1?", StringComparison.Ordinal), true, true },
        { "an escaped code is decoded once", "", l => Replace(l, "code", EscapeAll(Field(l, "code"))), true, true },
        { "a trailing fragment is dropped", LinkCallback, l => l + "#state=other", true, true },
        { "a look-alike link", LinkCallback, l => l.Replace("pomelin://oauth/callback?", "pomelin://oauth/callback.evil?", StringComparison.Ordinal), false, false },
        { "a look-alike loopback path", "", l => l.Replace("/callback?", "/callback/evil?", StringComparison.Ordinal), false, false },
    };

    [Theory]
    [MemberData(nameof(Redirects))]
    public void A_redirect_is_read_as_written_and_reported_once(string name, string callbackAddress, Func<string, string>? rewrite,
        bool reported, bool tokenRequested)
    {
        // The look-alike loopback path never reaches the listener: the attempt ends at its time-out.
        using var kit = new HubKitApp(callbackAddress, new Dictionary<string, string> { ["Links:SignInTimeoutSeconds"] = "3" });
        // Set before SignIn, because the browser starts following the redirect as soon as the page
        // is opened.
        kit.Browser.Rewrite = rewrite;

        var reports = kit.SignIn();

        // SignIn runs ten frames past the first report, so comparing the whole list also catches a
        // second one. The name tells which row failed.
        Assert.True(new[] { reported }.SequenceEqual(reports), name);
        Assert.Equal(tokenRequested, kit.Requests(Authentication.TokenPath).Count == 1);
        Assert.Equal(reported, kit.StoredAccount() is not null);
    }

    [Fact]
    public void A_declined_sign_in_reports_false_without_a_token_request()
    {
        using var kit = new HubKitApp();
        kit.Hub.DenyAuthorization = true;

        Assert.Equal(new[] { false }, kit.SignIn());
        Assert.Empty(kit.Requests(Authentication.TokenPath));
    }

    [Fact]
    public void A_second_attempt_replaces_the_first_which_reports_false_once_and_stops_listening()
    {
        using var kit = new HubKitApp();
        // The browser opens the page but does not come back, which keeps the first attempt waiting
        // while the second starts.
        kit.Browser.FollowsRedirects = false;
        var first = new List<bool>();
        var earlier = BrowserAuthorize.GenerateInstance(kit.Config);
        earlier.OpenBrowser(first.Add);
        var firstRedirect = new Uri(earlier.RedirectUri);
        var firstAuthorize = Assert.Single(kit.Browser.Opened);

        kit.Browser.FollowsRedirects = true;
        // SignIn generates a new instance, and that is what ends the earlier attempt; its false
        // lands in the other list.
        var second = kit.SignIn();

        Assert.Equal(new[] { false }, first);
        Assert.Equal(new[] { true }, second);
        Assert.Throws<SocketException>(() => new TcpClient().Connect(firstRedirect.Host, firstRedirect.Port));
        // The first attempt's code, delivered late, finds nobody to take it.
        var late = kit.Browser.FollowAsync(firstAuthorize);
        // The app keeps running frames while the late redirect is followed, so it has every chance
        // to react to it.
        kit.App.RunUntil(() => late.IsCompleted);
        Assert.StartsWith("unreachable", kit.Browser.Pages.Last(), StringComparison.Ordinal);
        // The one exchange belongs to the second attempt.
        Assert.Single(kit.Requests(Authentication.TokenPath));
    }

    [Fact]
    public void Without_a_redirect_the_attempt_ends_once_at_the_sign_in_time_out()
    {
        using var kit = new HubKitApp(LinkCallback, new Dictionary<string, string> { ["Links:SignInTimeoutSeconds"] = "300" });
        kit.Browser.FollowsRedirects = false;
        var reports = new List<bool>();
        BrowserAuthorize.GenerateInstance(kit.Config).OpenBrowser(reports.Add);

        // Stops at 299 of the 300 seconds, where nothing may be reported yet; the next step passes
        // the limit at 301. The ten seconds after that would reveal a second report.
        kit.App.Host.Advance(299_000);
        Assert.Empty(reports);
        kit.App.Host.Advance(2_000);

        Assert.Equal(new[] { false }, reports);
        kit.App.Host.Advance(10_000);
        Assert.Single(reports);
    }

    /// <summary>
    /// Reads after the last question mark, so "/callback?x=1?code=a&amp;state=b" gives "b" for
    /// "state". The value stays escaped as written, and a missing key throws.
    /// </summary>
    private static string Field(string url, string key) =>
        url[(url.LastIndexOf('?') + 1)..].Split('&').Select(p => p.Split('=')).First(p => p[0] == key)[1];

    /// <summary>
    /// Works on the raw text, which is why Field must not decode: the old pair has to be found
    /// exactly as it stands.
    /// </summary>
    private static string Replace(string url, string key, string value) =>
        url.Replace(key + "=" + Field(url, key), key + "=" + value, StringComparison.Ordinal);

    /// <summary>
    /// Escapes even characters that need none: "a-1" becomes "%61%2D%31", so a code left undecoded
    /// cannot match.
    /// </summary>
    private static string EscapeAll(string text) => string.Concat(Encoding.UTF8.GetBytes(text).Select(b => $"%{b:X2}"));

    /// <summary>
    /// The 32-byte hash gives 44 Base64 characters ending in one "=", hence 43 here, with "+" and
    /// "/" swapped for characters that a URL carries unchanged.
    /// </summary>
    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}

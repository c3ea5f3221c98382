/*
 * Sends real calls through the clients to the fake service and compares what went over the wire
 * with what the client kept, logged and reported. Test data either calls BaseClient.Request
 * directly or goes through RunCall, which maps a kind of call to the method and path to look up in
 * the service's record. The bed supplies the shared state that the reactions change: the cookie
 * store, the log-out counter, the update flag and dialog, and the log. Failures are scripted on
 * the service before the call is made.
 */
using System.Text;
using Newtonsoft.Json;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Net;
using Pomelin.TestServers;
using Pomelin.TestServers.WebApp;
using Pomelin.WebApp.Client;
using Pomelin.WebApp.Seam;

namespace Pomelin.Tests.WebApp.Client;

/// <summary>Common headers, the login cookie, the 401 and 1070 reactions and the log, against the fake service.</summary>
public sealed class RequestMachineryTests : IDisposable
{
    private readonly WebAppTestBed m_Bed = new();
    private readonly FakeUser m_User;

    public RequestMachineryTests()
    {
        m_User = m_Bed.Service.AddUser("ann@example.com", "correct horse", "ann", "Ann");
    }

    public void Dispose() => m_Bed.Dispose();

    private string Api(string path) => m_Bed.Service.BaseAddress + path;

    /// <summary>
    /// Takes the latest match, so earlier calls to the same path do not disturb a test; it throws
    /// if there was none.
    /// </summary>
    private RecordedRequest Last(string method, string path) =>
        m_Bed.Service.Requests.Last(r => r.Method == method && r.Path == path);

    [Fact]
    public void Get_sends_its_pairs_in_order_percent_encoded()
    {
        // A list of pairs keeps its order, which the expected query depends on. The search text
        // mixes a space and "&", which need encoding, with "~", which must stay as it is.
        var query = new List<KeyValuePair<string, string>>
        {
            new("official", "true"),
            new("searchText", "c d&e~"),
            new("page", "1"),
        };

        m_Bed.Run(() => BaseClient.Request(BaseClient.GET, Api("/avatars"), query));

        Assert.Equal("?official=true&searchText=c%20d%26e~&page=1", Last("GET", "/api/avatars").RawQuery);
    }

    /// <summary>
    /// One member gets its JSON name from the camel-case rule and the other from its attribute, so
    /// the test covers both ways of naming.
    /// </summary>
    private sealed class ProfileChange
    {
        public string? DisplayName;

        [JsonProperty("isInitialUploaded")]
        public bool IsInitialUploaded;
    }

    [Fact]
    public void Body_is_camel_case_json_in_declaration_order()
    {
        m_Bed.SignIn(m_User);

        m_Bed.Run(() => BaseClient.Request(BaseClient.PUT, Api("/me"),
            new ProfileChange { DisplayName = "Annie", IsInitialUploaded = true }));

        var sent = Last("PUT", "/api/me");
        Assert.Equal("{\"displayName\":\"Annie\",\"isInitialUploaded\":true}", Encoding.UTF8.GetString(sent.Body));
        // The comparison is exact, so a charset added to the content type would fail it.
        Assert.Equal("application/json", sent.Header("Content-Type"));
    }

    /// <summary>
    /// JSON, upload and file download calls are listed as carrying the headers; the texture call is
    /// the exception.
    /// </summary>
    public static TheoryData<string, bool> CallKinds() => new()
    {
        // kind, whether the three common headers go with it
        { "json", true },
        { "upload", true },
        { "download", true },
        { "texture", false },
    };

    [Theory]
    [MemberData(nameof(CallKinds))]
    public void Common_headers_go_with_every_call_but_image_downloads(string kind, bool withHeaders)
    {
        m_Bed.SignIn(m_User);
        var (method, path) = RunCall(kind);

        var sent = Last(method, path);
        // Header gives null for a header that was not sent, so the null expected for a texture
        // asserts its absence.
        Assert.Equal(withHeaders ? "Pomelin" : null, sent.Header("X-BRIGHTFEN-APP"));
        Assert.Equal(withHeaders ? "1.6.0" : null, sent.Header("X-POMELIN-VERSION"));
        Assert.Equal(withHeaders ? "Android" : null, sent.Header("X-POMELIN-PLATFORM"));
    }

    /// <summary>
    /// The texture kind belongs here although it lacks the common headers: its cookie is attached
    /// independently of them.
    /// </summary>
    [Theory]
    [InlineData("json")]
    [InlineData("json-put")]
    [InlineData("json-delete")]
    [InlineData("upload")]
    [InlineData("download")]
    [InlineData("texture")]
    public void Stored_cookie_is_the_only_cookie_header_of_every_call_to_the_service(string kind)
    {
        var cookie = m_Bed.SignIn(m_User);

        var (method, path) = RunCall(kind);

        Assert.Equal(cookie, Last(method, path).Header("Cookie"));
    }

    [Fact]
    public void Sign_in_keeps_the_cookie_pairs_without_attributes_in_the_protected_store()
    {
        var user = m_Bed.Run(() => new WebAppClient().LogIn("ann@example.com", "correct horse"));

        Assert.Equal("Ann", user!.DisplayName);
        // The service sets two cookies at sign-in, and the client must keep both, joined by "; "
        // in the order received.
        var expected = FakeWebService.SessionCookieName + "=s1; " + FakeWebService.RouteCookie;
        Assert.Equal(expected, m_Bed.StoredCookie);
        // The stored copy and the one the client hands out are checked separately, as they could
        // drift apart.
        Assert.Equal(expected, BaseClient.GetCookie());
        Assert.Null(Last("POST", "/api/users/login").Header("Cookie"));

        // A later call shows that the kept text is really sent, not just stored.
        m_Bed.Run(() => new WebAppClient().GetAvatars());
        Assert.Equal(expected, Last("GET", "/api/me/avatars").Header("Cookie"));
    }

    [Fact]
    public void Cookie_is_read_back_from_the_store_after_a_restart()
    {
        m_Bed.Run(() => new WebAppClient().LogIn("ann@example.com", "correct horse"));
        // The store and its content are taken before the bed is disposed, so that the same store
        // can be handed to the next one.
        var store = m_Bed.CookieStore;
        var stored = m_Bed.StoredCookie;
        m_Bed.Dispose();

        // A new run: nothing in memory, the same protected store.
        using var restarted = new WebAppTestBed(cookieStore: store);

        Assert.Equal(stored, BaseClient.GetCookie());
        // IsType demands the exact class, so the factory has to go back to the signed-in client on
        // the strength of the stored cookie alone.
        Assert.IsType<WebAppClient>(WebAppClientFactory.Create());
    }

    [Fact]
    public void Without_a_stored_cookie_no_cookie_header_is_sent()
    {
        m_Bed.Run(() => new WebAppClient().GetNews());

        Assert.Null(Last("GET", "/api/latestNews").Header("Cookie"));
    }

    [Fact]
    public void Answer_without_set_cookie_leaves_the_stored_cookie()
    {
        var cookie = m_Bed.SignIn(m_User);

        // With saveCookie on, the client looks for a cookie in an answer that brings none; it must
        // not overwrite the stored one with nothing.
        m_Bed.Run(() => BaseClient.Request(BaseClient.GET, Api("/latestNews"), saveCookie: true));

        Assert.Equal(cookie, m_Bed.StoredCookie);
    }

    /// <summary>
    /// The rows separate the two conditions: sign-in is a JSON call without a cookie, the upload
    /// has a cookie but is no JSON call, and neither signs the account out.
    /// </summary>
    public static TheoryData<string, bool, bool> Unauthorised() => new()
    {
        // call, a cookie is stored, the account is signed out
        { "profile with a stale cookie", true, true },
        { "profile with a stale cookie and an HTML body", true, true },
        { "sign-in with a wrong password", false, false },
        { "picture upload with a stale cookie", true, false },
    };

    [Theory]
    [MemberData(nameof(Unauthorised))]
    public void Status_401_signs_out_only_a_json_call_that_carried_the_cookie(string call, bool withCookie, bool signsOut)
    {
        if (withCookie)
        {
            // Sets a cookie directly, without a sign-in, so the service knows no such session and
            // answers 401 by itself.
            m_Bed.Run(() => LoginCookie.SetAsync(FakeWebService.SessionCookieName + "=stale"));
        }
        if (call.Contains("HTML"))
        {
            // The body is no JSON, which shows that the log-out depends on the status and not on a
            // readable error record.
            m_Bed.Service.Script("GET", "/api/me", FakeFault.Status(401, "<html>sign in</html>", "text/html"));
        }
        // The arms are tried from the top, and the last one takes the upload row.
        Func<Task> work = call switch
        {
            _ when call.StartsWith("profile") => () => new WebAppClient().GetProfile(),
            _ when call.StartsWith("sign-in") => () => new AnonymousClient().LogIn("ann@example.com", "wrong"),
            _ => () => new WebAppClient().UpdateProfilePicture(new byte[] { 1 }, "me.png"),
        };

        var failure = m_Bed.Fails<WebRequestException>(work);

        Assert.Equal(401, failure.ResponseCode);
        Assert.Equal(signsOut ? 1 : 0, m_Bed.LogOut.Calls);
        Assert.Equal(signsOut, m_Bed.LogSink.Contains(LogLevel.Warning, "Force log out by unauthorized error."));
        // The recording log-out clears the cookie, so it remains just where one was stored and no
        // log-out followed: the upload row.
        Assert.Equal(withCookie && !signsOut, new BaseClient().HasCookie());
        // A 401 is final: one recorded request means the call was not repeated, even after the
        // log-out.
        Assert.Single(m_Bed.Service.Requests);
    }

    [Theory]
    [InlineData(400)]
    [InlineData(403)]
    [InlineData(500)]
    [InlineData(503)]
    public void Error_code_1070_on_any_status_demands_the_update_once(int status)
    {
        // The code in the body triggers the reaction, so the same body is sent with client and
        // server error statuses alike.
        m_Bed.Service.Script("GET", "/api/latestNews",
            FakeFault.Status(status, "{\"code\":1070,\"message\":\"please update\"}"));

        var failure = m_Bed.Fails<WebRequestException>(() => new WebAppClient().GetNews());

        Assert.Equal(status, failure.ResponseCode);
        Assert.True(m_Bed.NeedToUpdateApplication);
        Assert.Equal(1, m_Bed.UpdateDialog.Shown);
        // Had the call been tried again, each try could have raised the dialog anew.
        Assert.Single(m_Bed.Service.Requests);
    }

    /// <summary>
    /// Covers a body that is not JSON, an empty one, and valid JSON that is an array. The array
    /// holds 1070 to show that the number counts only as the record's code.
    /// </summary>
    [Theory]
    [InlineData(502, "<html><body>Bad gateway</body></html>", "text/html")]
    [InlineData(500, "", "application/json")]
    [InlineData(500, "[1070]", "application/json")]
    public void Error_body_that_is_no_error_record_is_no_further_failure(int status, string body, string type)
    {
        m_Bed.Service.Script("GET", "/api/latestNews", FakeFault.Status(status, body, type));

        var failure = m_Bed.Fails<WebRequestException>(() => new WebAppClient().GetNews());

        Assert.Equal(status, failure.ResponseCode);
        // The body reaches the caller unchanged, even when it could not be read as an error
        // record.
        Assert.Equal(body, failure.Text);
        Assert.False(m_Bed.NeedToUpdateApplication);
        Assert.Equal(0, m_Bed.UpdateDialog.Shown);
    }

    [Fact]
    public void Upload_answered_with_1070_or_401_has_no_reactions()
    {
        // Signing in matters here: a JSON call would be signed out only if it carried a cookie, so
        // without one the missing log-out would prove nothing.
        m_Bed.SignIn(m_User);
        m_Bed.Service.Script("POST", "/api/me/picture",
            FakeFault.Status(401, "{\"code\":1070,\"message\":\"please update\"}"));

        var failure = m_Bed.Fails<WebRequestException>(() => new WebAppClient().UpdateProfilePicture(new byte[] { 1 }, "me.png"));

        Assert.Equal(401, failure.ResponseCode);
        Assert.Equal(0, m_Bed.LogOut.Calls);
        Assert.False(m_Bed.NeedToUpdateApplication);
        Assert.Equal(0, m_Bed.UpdateDialog.Shown);
    }

    [Fact]
    public void Log_masks_secrets_in_bodies_and_never_holds_the_cookie()
    {
        // Changes the account's password on the service to a distinctive text that can be searched
        // for in the log.
        m_User.Password = "hunter2-secret";

        var user = m_Bed.Run(() => new WebAppClient().LogIn("ann@example.com", "hunter2-secret"));
        m_Bed.Run(() => new WebAppClient().GetProfile());

        // The caller still gets the real value, so masking must work on the logged text and not on
        // the answer itself.
        Assert.Equal("hunter2-secret", user!.Password);
        var lines = m_Bed.LogSink.Entries.Select(e => e.Message).ToList();
        // Shows that bodies with a password were in fact logged; otherwise the absence checks
        // below could pass on an empty log.
        Assert.Contains(lines, l => l.Contains("\"password\":\"********\"", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("hunter2", StringComparison.Ordinal));
        // Searching for the cookie's name catches it whatever its value, in requests and answers
        // alike.
        Assert.DoesNotContain(lines, l => l.Contains(FakeWebService.SessionCookieName, StringComparison.Ordinal));
    }

    [Fact]
    public void Timed_out_try_over_the_wire_is_tried_again()
    {
        // Short for a test, long for a loopback answer on a loaded machine: only the held try may time out.
        WebAppServices.JsonTimeoutSeconds = 2;
        m_Bed.Service.News.Add(new System.Text.Json.Nodes.JsonObject { ["id"] = "n1" });
        // One held answer is scripted and its gate is not opened here, so the first try has to
        // time out and the second gets the normal answer.
        m_Bed.Service.Script("GET", "/api/latestNews", FakeFault.Hold(new RequestGate()));

        var news = m_Bed.Run(() => new WebAppClient().GetNews());

        Assert.Equal("n1", Assert.Single(news!).Id);
        // Two recorded requests prove that the held try reached the service and was followed by
        // exactly one more.
        Assert.Equal(2, m_Bed.Service.Requests.Count(r => r.Path == "/api/latestNews"));
        Assert.True(m_Bed.LogSink.Contains(LogLevel.Warning, "ex: Request timeout"));
    }

    /// <summary>Makes one call of the kind and returns the method and path the service received it at.</summary>
    private (string Method, string Path) RunCall(string kind)
    {
        // The file is added for each kind, though just the download and the texture ask for it,
        // which keeps the cases below uniform.
        m_Bed.Service.AddFile("icon.png", new Pomelin.Engine.Rendering.Texture2D(1, 1).EncodeToPng());
        var target = Path.Combine(m_Bed.Folder, "icon.png");
        switch (kind)
        {
            case "json":
                m_Bed.Run(() => new WebAppClient().GetProfile());
                return ("GET", "/api/me");
            case "json-put":
                m_Bed.Run(() => new WebAppClient().UpdateProfile("Annie"));
                return ("PUT", "/api/me");
            case "json-delete":
                m_Bed.Run(() => new WebAppClient().DeleteUser());
                return ("DELETE", "/api/me");
            case "upload":
                m_Bed.Run(() => new WebAppClient().UpdateProfilePicture(new byte[] { 1, 2 }, "me.png"));
                return ("POST", "/api/me/picture");
            case "download":
                // The result is asserted here so that a failed download is reported as such, not
                // as a missing header later.
                Assert.True(m_Bed.Run(() => new WebAppClient().DownloadFile(m_Bed.Service.FileUrl("icon.png"), target)));
                return ("GET", "/files/icon.png");
            // Takes "texture" and also any kind not listed above, so a new kind needs its own
            // case.
            default:
                Assert.NotNull(m_Bed.Run(() => new WebAppClient().GetTexture(m_Bed.Service.FileUrl("icon.png"))));
                return ("GET", "/files/icon.png");
        }
    }
}

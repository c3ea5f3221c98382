/*
 * Sends real HTTP requests from the kit's connections to a VRoid Hub imitation on the same
 * machine. Get and Send build a connection, run frames on a headless host until a callback arrives
 * and hand back either the response or the failure object; Read then parses the envelope. The
 * server can be told which tokens to accept and which fault to give next, and it records the
 * requests it receives. Each test owns its server and host, while the HTTP client is a static set
 * in the constructor before the first request.
 */
using System.Text;
using Newtonsoft.Json;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Net;
using Pomelin.Shell;
using Pomelin.Sources.HubKit;
using Pomelin.Sources.HubKit.Networking;
using Pomelin.TestServers.VRoidHub;

namespace Pomelin.Tests.Sources.HubKit;

/// <summary>The kit's connections against the loopback VRoid Hub: its envelope, its paging, its faults and its journal.</summary>
public sealed class LoopbackVRoidHubTests : IDisposable
{
    private const string Token = "token-1";
    /// <summary>
    /// Limits the wait for a callback. It is longer than the 60 second request time-out, so a
    /// request that times out can still report its own failure first.
    /// </summary>
    private static readonly TimeSpan s_Deadline = TimeSpan.FromSeconds(120);

    private readonly LoopbackVRoidHub m_Hub = LoopbackVRoidHub.Start();
    private readonly HeadlessHost m_Host = new(frameMilliseconds: 20);

    public LoopbackVRoidHubTests()
    {
        // Connections take their client from this static, so it must be set before any request is
        // sent.
        AppHttpClient.Shared = new SystemHttpClient(new HttpClientOptions());
        m_Hub.AcceptToken(Token);
    }

    public void Dispose()
    {
        // The host stops before the server goes away, so no frame runs against a closed server.
        m_Host.Dispose();
        m_Hub.Dispose();
    }

    [Fact]
    public void The_account_reads_back_from_the_envelope()
    {
        var reply = Read<Account>(Get("/api/account"));

        Assert.Equal("ja", reply.data.locale);
        Assert.Equal("Hub User", reply.data.user_detail.user.name);
        Assert.Equal("u1", reply.data.user_detail.user.id);
        // Only the end of the address is compared, because the first part depends on where the
        // server happens to listen.
        Assert.EndsWith("/images/users/u1/sq170.png", reply.data.user_detail.user.icon.sq170.url, StringComparison.Ordinal);
        Assert.True(reply.data.age_limit.is_adult);
        Assert.Equal("", reply.error.code);
        // A reply that is not a list has no next page, and the links record is present all the
        // same.
        Assert.Null(reply._links.next);
        Assert.NotEmpty(reply.rand);
    }

    [Fact]
    public void Own_models_come_in_pages_linked_by_max_id()
    {
        // The account has three models, so a page size of 2 splits them into two and one.
        var first = Read<List<CharacterModel>>(Get("/api/account/character_models", ("count", "2")));

        Assert.Equal(new[] { "1001", "1002" }, first.data.Select(m => m.id));
        var href = first._links.next!.href;
        // The order inside the link matters. The next id is whatever follows the last "=", which
        // gives 1002 here; with count at the end it would give 2.
        Assert.Equal("/api/account/character_models?count=2&max_id=1002", href);
        var model = first.data[0];
        Assert.Equal(("Summer outfit", "Aoi", "Hub User", "5001"),
            (model.name, model.character.name, model.character.user.name, model.latest_character_model_version.id));
        Assert.Equal((EnumLicense.ok, EnumLicense.nonprofit, EnumLicense.notset),
            (model.license.WhatModification(), model.license.WhatCanUsePersonalCommercial(), model.license.WhatShowCredit()));
        Assert.EndsWith("/images/1001/sq150.png", model.portrait_image.sq150.url, StringComparison.Ordinal);
        Assert.NotNull(model.CreatedAt);

        // The app reads the next page's id as the text after the link's last "=".
        var last = Read<List<CharacterModel>>(Get("/api/account/character_models", ("max_id", href[(href.LastIndexOf('=') + 1)..]), ("count", "2")));

        var privateModel = Assert.Single(last.data);
        Assert.Equal("1003", privateModel.id);
        Assert.True(privateModel.is_private);
        // The private model has no publication date, and its absence reads as null.
        Assert.Null(privateModel.PublishedAt);
        // No next link on the second page is what ends the paging.
        Assert.Null(last._links.next);
    }

    [Fact]
    public void Hearts_and_staff_picks_list_their_own_models()
    {
        var hearts = Read<List<CharacterModel>>(Get("/api/hearts", ("count", "24")));
        var picks = Read<List<StaffPicksCharacterModel>>(Get("/api/staff_picks", ("count", "100")));

        // Model 2001 appears under hearts and under picks but not among the account's own models,
        // so the three routes must not share one list.
        Assert.Equal(new[] { "1001", "2001" }, hearts.data.Select(m => m.id));
        Assert.All(hearts.data, m => Assert.True(m.is_hearted));
        Assert.Equal(new[] { "2001", "2002" }, picks.data.Select(p => p.character_model.id));
        Assert.NotNull(picks.data[0].PickupAt);
        // A pick may be listed without being downloadable, so callers have to look at the flag and
        // not at the list it came from.
        Assert.False(picks.data[1].character_model.is_downloadable);
        Assert.Null(picks._links.next);
    }

    [Fact]
    public void A_model_detail_is_found_by_id_and_an_unknown_id_is_the_services_404()
    {
        var detail = Read<CharacterModelDetail>(Get("/api/character_models/1001"));
        // Send returns the failure as an object instead of throwing it, so the test checks its
        // type.
        var missing = Assert.IsType<HttpRequestFailException>(Send(HTTPMethods.Get, "/api/character_models/9999", null, Header(Token)));

        Assert.Equal("A model for the summer.", detail.data.description);
        Assert.Equal(PersonalityName.Cool, detail.data.personality!.PersonalityName);
        Assert.Equal("Aoi", detail.data.character_detail.character.name);
        Assert.Equal("1001", detail.data.character_model.id);
        Assert.Equal(404, missing.Response!.StatusCode);
        Assert.True(missing.Response.IsHttpError);
        // For an HTTP error the exception's message is the response body, so the service's error
        // code can be parsed straight from it.
        Assert.Equal("NOT_FOUND", HubJson.Deserialize<ApiResponseTemplate<EmptySerializer>>(missing.Message)!.error.code);
    }

    /// <summary>
    /// The rows are no token, a token the server never accepted and one that was accepted and then
    /// withdrawn. All three must look the same to the caller.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("someone-else")]
    [InlineData("revoked")]
    public void A_request_without_an_accepted_token_is_refused_with_401_and_the_error_envelope(string? token)
    {
        m_Hub.AcceptToken("revoked");
        // Accepting first makes this a real withdrawal; without that, the row would only repeat
        // the unknown token.
        m_Hub.RevokeToken("revoked");

        var failure = Assert.IsType<HttpRequestFailException>(Send(HTTPMethods.Get, "/api/account", null, Header(token)));

        Assert.Equal(401, failure.Response!.StatusCode);
        Assert.True(failure.Response.IsHttpError);
        var envelope = HubJson.Deserialize<ApiResponseTemplate<EmptySerializer>>(failure.Response.Text)!;
        Assert.Equal("UNAUTHORIZED", envelope.error.code);
        Assert.NotEmpty(envelope.error.message);
    }

    /// <summary>
    /// Zero, 101 and a word are refused as counts; another test asks for 100 and gets its list. The
    /// last row has a valid count but a max_id of 2002, which is not among the account's models
    /// 1001 to 1003.
    /// </summary>
    [Theory]
    [InlineData("count=0")]
    [InlineData("count=101")]
    [InlineData("count=two")]
    [InlineData("max_id=2002&count=2")]
    public void A_list_with_a_bad_count_or_max_id_is_a_400(string query)
    {
        var param = new ApiRequestParam();
        // The query text is split back into pairs so that the values pass through ApiRequestParam,
        // like those of any other request.
        foreach (var pair in query.Split('&'))
        {
            param.AddParam(pair.Split('=')[0], pair.Split('=')[1]);
        }

        var failure = Assert.IsType<HttpRequestFailException>(Send(HTTPMethods.Get, "/api/account/character_models", param, Header(Token)));

        Assert.Equal(400, failure.Response!.StatusCode);
        Assert.Equal("INVALID_PARAMETER", HubJson.Deserialize<ApiResponseTemplate<EmptySerializer>>(failure.Message)!.error.code);
    }

    public enum Outcome
    {
        /// <summary>
        /// The server answered with a failing status, and its body is available as the text.
        /// </summary>
        HttpError,
        /// <summary>
        /// No complete answer arrived. The status is 0 and the text is the error message.
        /// </summary>
        NetworkError,
        /// <summary>
        /// The request itself succeeded with status 200, and the trouble shows only when the body
        /// is parsed.
        /// </summary>
        SuccessNotJson,
    }

    /// <summary>
    /// A length that is too long counts as a network error, because the client waits for bytes that
    /// never come. One that is too short looks like a success with a cut body.
    /// </summary>
    [Theory]
    [InlineData("server error page", Outcome.HttpError, 500)]
    [InlineData("html with 200", Outcome.SuccessNotJson, 200)]
    [InlineData("slow past the time-out", Outcome.NetworkError, 0)]
    [InlineData("dropped mid-body", Outcome.NetworkError, 0)]
    [InlineData("length longer than the body", Outcome.NetworkError, 0)]
    [InlineData("length shorter than the body", Outcome.SuccessNotJson, 200)]
    public void Each_scripted_fault_gives_its_failure_once_and_then_the_route_answers(string fault, Outcome outcome, int status)
    {
        // A scripted fault is used up by one request. The last line of the test relies on this
        // when it asks the same route again and expects the normal answer.
        m_Hub.Script("GET", "/api/account", fault switch
        {
            "server error page" => FakeFault.Status(500, "<html>oops</html>", "text/html"),
            "html with 200" => FakeFault.Status(200, "<html>maintenance</html>", "text/html"),
            "slow past the time-out" => FakeFault.Slow(TimeSpan.FromSeconds(60)),
            "dropped mid-body" => FakeFault.DropMidBody(),
            "length longer than the body" => FakeFault.WrongLength(1_000_000),
            _ => FakeFault.WrongLength(10),
        });

        // Only the slow answer meets a short time-out; the others must not, however loaded the machine.
        var result = Send(HTTPMethods.Get, "/api/account", null, Header(Token), timeoutSeconds: fault.StartsWith("slow", StringComparison.Ordinal) ? 1 : 60);

        // HTTP and network errors arrive inside an exception and the other faults as a plain
        // response. Taking the response out of either lets the checks below treat them alike.
        var response = result is HttpRequestFailException failure ? failure.Response! : Assert.IsAssignableFrom<IWebResponse>(result);
        Assert.Equal(status, response.StatusCode);
        switch (outcome)
        {
            case Outcome.HttpError:
                Assert.True(response.IsHttpError);
                Assert.Equal("<html>oops</html>", response.Text);
                break;
            case Outcome.NetworkError:
                Assert.True(response.IsNetworkError);
                Assert.NotEmpty(response.RawErrorMessage);
                // With no body to show, Text repeats the raw error, so code that displays Text has
                // something to show in both kinds of failure.
                Assert.Equal(response.RawErrorMessage, response.Text);
                break;
            case Outcome.SuccessNotJson:
                // The failure must not come through OnError, because to the connection this is a
                // success.
                Assert.IsAssignableFrom<IWebResponse>(result);
                Assert.ThrowsAny<JsonException>(() => HubJson.Deserialize<ApiResponseTemplate<Account>>(response.Text));
                break;
        }
        // After any fault the client must still be usable, so a dropped or timed-out connection
        // may not spoil the next request.
        Assert.Equal("Hub User", Read<Account>(Get("/api/account")).data.user_detail.user.name);
    }

    [Fact]
    public void A_shorter_length_cuts_the_body_where_it_says()
    {
        m_Hub.Script("GET", "/api/account", FakeFault.WrongLength(10));

        var response = Assert.IsAssignableFrom<IWebResponse>(Send(HTTPMethods.Get, "/api/account", null, Header(Token)));

        // Exactly the first 10 bytes of the envelope. They are all ASCII, so bytes and characters
        // agree.
        Assert.Equal("{\"data\":{\"", response.Text);
    }

    [Fact]
    public void The_journal_keeps_method_path_raw_query_headers_and_body_of_every_request()
    {
        Get("/api/hearts", ("max_id", "1001"), ("count", "24"));
        var form = new ApiRequestParam();
        form.AddParam("character_model_id", "1001");
        Send(HTTPMethods.Post, "/api/download_licenses", form, Header(Token));

        var requests = m_Hub.Requests;
        Assert.Equal(2, requests.Count);
        // Parameters of a GET go into the query in the order they were added, max_id before count.
        Assert.Equal(("GET", "/api/hearts", "?max_id=1001&count=24"), (requests[0].Method, requests[0].Path, requests[0].RawQuery));
        Assert.Equal("Bearer " + Token, requests[0].Header("authorization"));
        Assert.Equal("6", requests[0].Header("X-Api-Version"));
        Assert.Empty(requests[0].Body);
        // The same kind of parameters on a POST go into the body as a form, and the query stays
        // empty.
        Assert.Equal(("POST", "/api/download_licenses", ""), (requests[1].Method, requests[1].Path, requests[1].RawQuery));
        Assert.Equal("character_model_id=1001", Encoding.UTF8.GetString(requests[1].Body));
        Assert.StartsWith("application/x-www-form-urlencoded", requests[1].Header("Content-Type"), StringComparison.Ordinal);
    }

    private static ApiHeader Header(string? token) => ApiHeader.GenerateHeader(null, token);

    private IWebResponse Get(string path, params (string Key, string Value)[] query)
    {
        var param = new ApiRequestParam();
        foreach (var (key, value) in query)
        {
            param.AddParam(key, value);
        }
        // A failure object is not an IWebResponse, so a failed request stops the test here. With
        // no pairs, null is passed instead of an empty parameter set.
        return Assert.IsAssignableFrom<IWebResponse>(Send(HTTPMethods.Get, path, query.Length == 0 ? null : param, Header(Token)));
    }

    private static ApiResponseTemplate<T> Read<T>(IWebResponse response) where T : new() =>
        HubJson.Deserialize<ApiResponseTemplate<T>>(response.Text)!;

    // Runs frames until the request has called back, then a few more to catch a second callback.
    private object? Send(HTTPMethods method, string path, IHttpParam? param, HttpHeader header, double timeoutSeconds = 60)
    {
        object? result = null;
        // Counts both callbacks together, so a success followed by an error is caught as well as
        // the same one twice.
        var calls = 0;
        var connection = ConnectionFactory.CreateHttpConnection(new ApiUrl(m_Hub.BaseAddress, path), method, param, header)!;
        // Both callbacks are attached before RequestAsync, so that an early result is not missed.
        connection.OnSuccess = r => { result = r; calls++; };
        connection.OnError = e => { result = e; calls++; };
        connection.RequestAsync(timeoutSeconds);
        // The wait runs on real time, since the answer comes over a real socket and not at a set
        // frame.
        m_Host.RunUntilReal(() => calls > 0, s_Deadline);
        m_Host.Step(10);
        // Fails on a second callback during the extra frames, and also if the deadline passed
        // without any.
        Assert.Equal(1, calls);
        return result;
    }
}

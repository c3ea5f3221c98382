/*
 * Sends calls through HubApi to a loopback hub and compares the callbacks with the requests the
 * hub received. A test builds its own HubKitApp, usually stores a signed-in account, and scripts
 * faults for a route before the call goes out. An unscripted route gets the hub's normal answer.
 * The later tests follow the renewal: a 401 leads to a post to the token path, then to one retry
 * with the new token. Their request counts show that nothing was sent twice or left out.
 */
using Pomelin.Sources.HubKit;
using Pomelin.Sources.HubKit.Api;
using Pomelin.Sources.HubKit.OAuth;
using Pomelin.TestServers;
using Pomelin.Tests.Sources.HubKit.OAuth;

namespace Pomelin.Tests.Sources.HubKit.Api;

/// <summary>The request layer against the loopback VRoid Hub: replies, errors, and the renewal after a 401.</summary>
public sealed class ApiRequestTests
{
    private const string AccountPath = "/api/account";

    /// <summary>
    /// The last column changes its meaning with the third: the account's locale when the code is
    /// empty, otherwise the error message. An empty message is not compared. A 404 with "{}" is
    /// valid JSON without an error in it, so the message is made from the status code.
    /// </summary>
    public static TheoryData<string, FakeFault?, string, string> Replies => new()
    {
        // case, fault of the account route, error code (empty: success), error message or the account's locale
        { "200 with data", null, "", "ja" },
        { "200 without data", FakeFault.Status(200, """{"error":null,"_links":{}}"""), "", "" },
        { "200 not JSON", FakeFault.Status(200, "not json", "text/plain"), KitErrors.JsonDeserializeError, "" },
        { "404 envelope", FakeFault.Status(404, """{"error":{"code":"NOT_FOUND","message":"gone","details":{}}}"""), "NOT_FOUND", "gone" },
        { "404 {}", FakeFault.Status(404, "{}"), KitErrors.HttpError, "An HTTP error occurred. Status code: 404" },
        { "500 HTML", FakeFault.Status(500, "<html><body>down</body></html>", "text/html"), KitErrors.HttpError,
            "An HTTP error occurred. Status code: 500" },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_reply_becomes_its_data_or_one_error(string name, FakeFault? fault, string code, string text)
    {
        using var kit = new HubKitApp();
        kit.StoreSignedInAccount();
        if (fault is not null)
        {
            // Faults must be in place before the call is sent. A null fault leaves the route to
            // the hub's normal answer.
            kit.Hub.Script("GET", AccountPath, fault);
        }

        var call = ApiCall<Account>.Run(kit, c => HubApi.GetAccount(c.OnData, c.OnError));

        Assert.Equal(1, call.Calls);
        if (code.Length == 0)
        {
            Assert.True(call.Error is null, name);
            // A 200 without data still hands over an account, whose locale is empty, and not null.
            Assert.Equal(text, call.Data!.locale);
        }
        else
        {
            Assert.Equal(code, call.Error!.code);
            if (text.Length > 0)
            {
                Assert.Equal(text, call.Error.message);
            }
        }
        // One request per case: neither a 404 nor a 500 is tried again.
        Assert.Single(kit.Requests(AccountPath));
    }

    [Fact]
    public void A_list_reply_gives_its_models_and_next_link_and_one_without_data_an_empty_list()
    {
        using var kit = new HubKitApp();
        kit.StoreSignedInAccount();

        // The cast selects the overload whose callback also receives the links.
        var page = ApiCall<List<CharacterModel>>.Run(kit, c => HubApi.GetAccountCharacterModels(2, "", (Action<List<CharacterModel>, ApiLinksFormat>)c.OnSuccess, c.OnError));
        kit.Hub.Script("GET", "/api/hearts", FakeFault.Status(200, """{"data":null}"""));
        var empty = ApiCall<List<CharacterModel>>.Run(kit, c => HubApi.GetHearts(24, (Action<List<CharacterModel>, ApiLinksFormat>)c.OnSuccess, c.OnError));

        Assert.Equal(new[] { "1001", "1002" }, page.Data!.Select(m => m.id));
        // The next page starts from the last id of this one: two models were asked for, 1001 and
        // 1002 came, so max_id is 1002.
        Assert.Equal("/api/account/character_models?count=2&max_id=1002", page.Links!.next!.href);
        // The service sent null, but callers get an empty list they can walk without a check.
        Assert.Empty(empty.Data!);
        Assert.Null(empty.Error);
    }

    [Fact]
    public void A_time_out_is_a_network_error()
    {
        // Shortens the limit to one second, so the test need not sit out the normal one.
        using var kit = new HubKitApp(settings: new Dictionary<string, string> { ["ModelHosting:VRoidHub:RequestTimeoutSeconds"] = "1" });
        kit.StoreSignedInAccount();
        // Nobody releases this gate, so the time limit is what ends the request.
        kit.Hub.Script("GET", AccountPath, FakeFault.Hold(new RequestGate()));

        var call = ApiCall<Account>.Run(kit, c => HubApi.GetAccount(c.OnData, c.OnError));

        Assert.Equal(KitErrors.NetworkError, call.Error!.code);
        Assert.NotEmpty(call.Error.message);
    }

    [Fact]
    public void Without_a_stored_account_a_request_is_an_authorised_error_and_is_never_sent()
    {
        using var kit = new HubKitApp();

        var call = ApiCall<Account>.Run(kit, c => HubApi.GetAccount(c.OnData, c.OnError));

        Assert.Equal((KitErrors.AuthorizedError, "Authorize Request Fail"), (call.Error!.code, call.Error.message));
        // Looks at the whole journal, so a stray token request would fail the test as well.
        Assert.Empty(kit.Hub.Requests);
    }

    [Fact]
    public void A_401_renews_the_sign_in_once_and_the_retry_carries_the_new_token()
    {
        using var kit = new HubKitApp();
        var account = kit.StoreSignedInAccount();
        // The hub now refuses the token while the stored account still holds it, so the kit learns
        // of it from the 401.
        kit.Hub.RevokeToken(account.AccessToken);

        var call = ApiCall<Account>.Run(kit, c => HubApi.GetAccount(c.OnData, c.OnError));

        Assert.Equal(("ja", 1), (call.Data!.locale, call.Calls));
        var sent = kit.Requests(AccountPath);
        Assert.Equal(2, sent.Count);
        Assert.Single(kit.Requests(Authentication.TokenPath));
        // Read back from storage, which shows that the renewed tokens were saved and not just used
        // for the retry.
        var renewed = OAuthAccount.FromJson(kit.StoredAccount())!;
        Assert.Equal(new[] { "Bearer " + account.AccessToken, "Bearer " + renewed.AccessToken }, sent.Select(r => r.Header("Authorization")));
    }

    [Fact]
    public void A_second_401_is_reported_as_the_retrys_own_error_with_no_third_request()
    {
        using var kit = new HubKitApp();
        kit.StoreSignedInAccount();
        // The faults are used up in order, the first by the original request and the second by the
        // retry. Their different codes tell which one was reported. The token route is left alone,
        // so the renewal between them succeeds.
        kit.Hub.Script("GET", AccountPath,
            FakeFault.Status(401, """{"error":{"code":"FIRST","message":"expired"}}"""),
            FakeFault.Status(401, """{"error":{"code":"SECOND","message":"still refused"}}"""));

        var call = ApiCall<Account>.Run(kit, c => HubApi.GetAccount(c.OnData, c.OnError));

        Assert.Equal(("SECOND", 1), (call.Error!.code, call.Calls));
        Assert.Equal(2, kit.Requests(AccountPath).Count);
        Assert.Single(kit.Requests(Authentication.TokenPath));
    }

    /// <summary>
    /// Both statuses give the same code and pass the body on as the message. They differ in what is
    /// stored: a 400 refuses the refresh token and removes the account, while a 500 may pass, so
    /// the account stays.
    /// </summary>
    [Theory]
    [InlineData(400, KitErrors.UnknownError, true)]
    [InlineData(500, KitErrors.UnknownError, false)]
    public void A_failed_renewal_after_a_401_is_reported_and_only_a_refusal_signs_out(int status, string code, bool signedOut)
    {
        using var kit = new HubKitApp();
        var account = kit.StoreSignedInAccount();
        kit.Hub.RevokeToken(account.AccessToken);
        kit.Hub.Script("POST", Authentication.TokenPath, FakeFault.Status(status, """{"error":"invalid_grant"}"""));

        var call = ApiCall<Account>.Run(kit, c => HubApi.GetAccount(c.OnData, c.OnError));

        Assert.Equal((code, """{"error":"invalid_grant"}"""), (call.Error!.code, call.Error.message));
        // With no new token there is nothing to retry with, so the account route was asked once.
        Assert.Single(kit.Requests(AccountPath));
        Assert.Equal(signedOut, kit.StoredAccount() is null);
    }

    [Fact]
    public void Two_401s_at_once_share_one_renewal_of_a_rotating_refresh_token()
    {
        using var kit = new HubKitApp();
        // With rotation a refresh token works once. Two separate renewals would send the same one
        // twice and the second would be refused.
        kit.Hub.RotateRefreshTokens = true;
        var account = kit.StoreSignedInAccount();
        kit.Hub.RevokeToken(account.AccessToken);
        var gate = new RequestGate();
        // Both requests wait at the same gate, so both have left with the old token before either
        // sees its 401.
        kit.Hub.Script("GET", AccountPath, FakeFault.Hold(gate), FakeFault.Hold(gate));

        var first = new ApiCall<Account>();
        var second = new ApiCall<Account>();
        kit.App.OnMainThread(() =>
        {
            HubApi.GetAccount(first.OnData, first.OnError);
            HubApi.GetAccount(second.OnData, second.OnError);
        });
        kit.App.RunUntil(() => gate.Arrived == 2);
        gate.Release();
        // The sum alone could be one call answered twice; the check of both locales below rules
        // that out.
        kit.App.RunUntil(() => first.Calls + second.Calls == 2);
        // Extra frames give a surplus renewal or retry time to reach the journal before it is
        // counted.
        kit.App.Host.Step(10);

        Assert.Equal(("ja", "ja"), (first.Data?.locale, second.Data?.locale));
        Assert.Single(kit.Requests(Authentication.TokenPath));
        // Two first attempts and two retries make four.
        Assert.Equal(4, kit.Requests(AccountPath).Count);
        Assert.NotNull(kit.StoredAccount());
    }
}

/*
 * Compares what HubApi sends with the journal of a loopback hub: method, path, query, body and
 * headers. The routes come from a table of calls, each run against a fresh kit with a stored
 * account, since nothing is sent without one. Downloads and refused ids have their own tests,
 * because there the bytes, the progress and the callbacks matter too.
 */
using System.Text;
using Pomelin.Sources.HubKit;
using Pomelin.Sources.HubKit.Api;
using Pomelin.TestServers;
using Pomelin.Tests.Sources.HubKit.OAuth;

namespace Pomelin.Tests.Sources.HubKit.Api;

/// <summary>The routes the app uses: what each one asks of the service, as the loopback VRoid Hub's journal saw it.</summary>
public sealed class HubApiTests
{
    /// <summary>
    /// The calls drop their result, as the journal is what gets compared. An empty max_id is left
    /// out, so (24, "") asks "?count=24" and (24, "X") asks "?max_id=X&amp;count=24". The typed
    /// lambda parameter selects the overload without links.
    /// </summary>
    public static TheoryData<string, Action<Action<ApiErrorFormat>>, string, string, string, string> Routes => new()
    {
        // case, the call, method, path, raw query, body
        { "own models (24, \"\")", e => HubApi.GetAccountCharacterModels(24, "", (List<CharacterModel> _) => { }, e),
            "GET", "/api/account/character_models", "?count=24", "" },
        { "hearts (24, \"X\")", e => HubApi.GetHearts(24, "X", (List<CharacterModel> _) => { }, e),
            "GET", "/api/hearts", "?max_id=X&count=24", "" },
        { "staff picks 100", e => HubApi.GetStaffPicks(100, (_, _) => { }, e), "GET", "/api/staff_picks", "?count=100", "" },
        { "account", e => HubApi.GetAccount(_ => { }, e), "GET", "/api/account", "", "" },
        { "detail without \"?\"", e => HubApi.GetCharacterModel("1001", _ => { }, e), "GET", "/api/character_models/1001", "", "" },
        // The server reads the escaped segment back as the id.
        { "an id is escaped", e => HubApi.GetCharacterModel("a b", _ => { }, e), "GET", "/api/character_models/a b", "", "" },
        { "licence form", e => HubApi.PostDownloadLicense("1001", _ => { }, e), "POST", "/api/download_licenses", "",
            "character_model_id=1001" },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void A_route_asks_its_path_query_and_body_with_the_token_and_version(string name,
        Action<Action<ApiErrorFormat>> call, string method, string path, string query, string body)
    {
        using var kit = new HubKitApp();
        var account = kit.StoreSignedInAccount();
        var errors = new List<ApiErrorFormat>();

        call(errors.Add);
        kit.App.RunUntil(() => kit.Hub.Requests.Count > 0);
        // Runs on after the first request, so that a second one would show up and fail
        // Assert.Single.
        kit.App.Host.Step(10);

        var request = Assert.Single(kit.Hub.Requests);
        Assert.True((method, path, query) == (request.Method, request.Path, request.RawQuery),
            $"{name}: {request.Method} {request.Path}{request.RawQuery}");
        Assert.Equal(body, Encoding.UTF8.GetString(request.Body));
        Assert.Equal(("Bearer " + account.AccessToken, "6"), (request.Header("Authorization"), request.Header("X-Api-Version")));
    }

    [Fact]
    public void A_download_asks_for_gzip_and_hands_on_the_bytes_as_received_with_progress()
    {
        using var kit = new HubKitApp();
        kit.StoreSignedInAccount();
        var model = new string('m', 4096);
        // The reply is plain although the request asks for gzip, so the bytes handed on must equal
        // this body exactly.
        kit.Hub.Script("GET", "/api/download_licenses/77/download", FakeFault.Status(200, model, "application/octet-stream"));
        var progress = new List<float>();

        var call = ApiCall<byte[]>.Run(kit, c => HubApi.GetDownloadLicenseDownload("77", c.OnData, progress.Add, c.OnError));

        Assert.Equal(model, Encoding.UTF8.GetString(call.Data!));
        // Just the last value is fixed; the steps before it depend on how the body arrives in
        // pieces.
        Assert.Equal(1f, progress[^1]);
        var request = Assert.Single(kit.Hub.Requests);
        Assert.Equal(("gzip", "6"), (request.Header("Accept-Encoding"), request.Header("X-Api-Version")));
    }

    /// <summary>
    /// These ids would change the address itself. "1001/../account" would collapse to
    /// /api/character_models/account, and "?" or "#" would end the path early. A space is
    /// different: it can be escaped, so "a b" is accepted in the routes above.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1001/../account")]
    [InlineData("..")]
    [InlineData("1001?x=1")]
    [InlineData("1001#x")]
    [InlineData("a/b")]
    public void A_hostile_id_is_refused_before_any_request(string id)
    {
        using var kit = new HubKitApp();
        kit.StoreSignedInAccount();
        var detail = new ApiCall<CharacterModelDetail>();
        var download = new ApiCall<byte[]>();

        HubApi.GetCharacterModel(id, detail.OnData, detail.OnError);
        // Progress is optional: null is passed here.
        HubApi.GetDownloadLicenseDownload(id, download.OnData, null, download.OnError);
        kit.App.Host.Step(10);

        // A refusal still reaches the error callback, exactly once, so a caller waiting for an end
        // gets one.
        Assert.Equal((1, KitErrors.UnknownError), (detail.Calls, detail.Error!.code));
        Assert.Equal((1, KitErrors.UnknownError), (download.Calls, download.Error!.code));
        Assert.Empty(kit.Hub.Requests);
    }
}

/*
 * Runs the real API class against a loopback service and inspects both the callbacks' results and
 * the requests the service recorded. Each test creates its own app, stores a token and adds models
 * before asking for anything. Two helpers turn the callback style into return values while the
 * app's loop keeps running. The token is present in every test, so a missing Authorization header
 * shows a decision by the API class and not an empty store.
 */
using System.Runtime.Versioning;
using Pomelin.Sources.Sketchfab;
using Pomelin.TestServers.ModelHost;
using Pomelin.TestServers.Sketchfab;

namespace Pomelin.Tests.Sources.Sketchfab;

/// <summary>Searches, pages and download information against the loopback Sketchfab: what is sent, and with which token.</summary>
[SupportedOSPlatform("linux")]
public sealed class SketchfabSearchTests
{
    [Fact]
    public void A_search_goes_without_the_token_and_its_pages_follow_the_replies_absolute_addresses()
    {
        using var run = new SketchfabApp();
        run.StoreSignedInToken();
        // Thirty matching models overflow one page of 24, which leaves 6 for the second page and
        // gives the first reply a next address.
        for (var i = 0; i < 30; i++)
        {
            run.Sketchfab.AddModel(new SketchfabModelRow("u" + i, "Fox " + i) { Tags = new[] { "mixamo" } });
        }
        var option = new SketchfabApi.ModelSearchOption { query = "fox", tags = new() { "mixamo" }, downloadable = true, rigged = true };
        var progress = new List<float>();

        var first = Search(run, (api, ok, error) => api.SearchModels(option, ok, error, progress.Add));
        // Follows the reply's own absolute address. The last argument is false here, and the
        // header check below covers this request as well as the first.
        var second = Search(run, (api, ok, error) => api.SearchModelsWithUrl(first!.next, ok, error, null, false));

        var requests = run.Sketchfab.RequestsTo("/v3/search");
        Assert.Equal("?type=models&q=fox&tags=mixamo&downloadable=True&rigged=True", requests[0].RawQuery);
        Assert.All(requests, r => Assert.Null(r.Header("Authorization")));
        Assert.Equal((24, 6), (first!.results.Count, second!.results.Count));
        // The last page has no next address, and that reads as an empty string, not null.
        Assert.Equal("", second.next);
        Assert.StartsWith(run.Sketchfab.BaseAddress + "/v3/search?", second.previous, StringComparison.Ordinal);
        Assert.NotEmpty(progress);
        Assert.Contains(run.App.LogSink.Entries, e => e.Message.StartsWith("(name=Fox 0, user=Maker, url=", StringComparison.Ordinal));
    }

    [Fact]
    public void The_token_goes_only_to_the_API_origin()
    {
        using var run = new SketchfabApp();
        using var elsewhere = LoopbackModelHost.Start();
        run.StoreSignedInToken();
        run.Sketchfab.AddModel(new SketchfabModelRow("u1", "Fox"));

        var own = Search(run, (api, ok, error) => api.SearchMyModels(null, ok, error, null));
        // The last argument is true this time, yet the address belongs to a second server on
        // another origin. The call must end through the error callback, giving null, before
        // anything is sent there.
        var foreign = Search(run, (api, ok, error) => api.SearchModelsWithUrl(elsewhere.Url("page"), ok, error, null, true));

        Assert.NotNull(own);
        Assert.StartsWith("Bearer sf-", run.Sketchfab.RequestsTo("/v3/me/search").Single().Header("Authorization"), StringComparison.Ordinal);
        Assert.Null(foreign);
        Assert.Empty(elsewhere.Requests);
    }

    [Fact]
    public void Download_information_asks_with_the_token_and_gives_the_reply_text_on_error()
    {
        using var run = new SketchfabApp();
        run.StoreSignedInToken();
        run.Sketchfab.AddModel(new SketchfabModelRow("u1", "Fox"));

        // One known and one unknown id: the first must fill the result and leave the error null,
        // the second must hand over the service's reply text.
        var (info, error) = DownloadInfo(run, "u1");
        var (_, missing) = DownloadInfo(run, "nope");

        Assert.Equal((run.Sketchfab.FileUrl("u1.zip"), (string?)null), (info?.gltf.url, error));
        Assert.Contains("Not found.", missing, StringComparison.Ordinal);
        Assert.All(run.Sketchfab.RequestsTo("/v3/models/u1/download"), r => Assert.StartsWith("Bearer sf-", r.Header("Authorization"), StringComparison.Ordinal));
    }

    /// <summary>
    /// Returns null when the error callback ran, since success alone sets the result. Both
    /// callbacks set the done flag; without that in the error path the loop would go on waiting
    /// after a failure.
    /// </summary>
    private static ModelsApiResult? Search(SketchfabApp run,
        Action<SketchfabApi, Action<ModelsApiResult>, Action> start)
    {
        ModelsApiResult? result = null;
        var done = false;
        start(SketchfabApp.Api, r => (result, done) = (r, true), () => done = true);
        run.App.RunUntil(() => done);
        return result;
    }

    /// <summary>
    /// Awaits the call inside the app's loop, so it needs no done flag, but it relies on the
    /// callbacks having run by the time the returned task completes.
    /// </summary>
    private static (DownloadModelResult? Info, string? Error) DownloadInfo(SketchfabApp run, string uid)
    {
        DownloadModelResult? info = null;
        string? error = null;
        run.App.Run(async () =>
        {
            await SketchfabApp.Api.GetModelDownloadInfo(new Model { uid = uid }, r => info = r, e => error = e);
            return true;
        });
        return (info, error);
    }
}

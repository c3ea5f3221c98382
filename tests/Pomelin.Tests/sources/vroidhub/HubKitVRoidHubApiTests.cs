/*
 * Exercises the app's VRoid Hub facade through its public calls while a loopback hub answers, some
 * answers being scripted as failures. Every test builds its own kit, which supplies the app, the
 * hub and a fake browser; scripts and browser switches must be set before the call they affect.
 * Calls finish only while the app's loop runs, so the helpers start a call, run the loop and then
 * return its result or its exception. The tests cover sign-in, loading with its error codes, and
 * the paging rules of the model lists.
 */
using Pomelin.Avatar.Loader;
using Pomelin.Engine;
using Pomelin.Sources.HubKit;
using Pomelin.Sources.VRoidHub;
using Pomelin.TestServers;
using Pomelin.TestServers.VRoidHub;
using Pomelin.Tests.Sources.HubKit.Model;

namespace Pomelin.Tests.Sources.VRoidHub;

/// <summary>The app's VRoid Hub facade, as installed at start-up, against the loopback VRoid Hub.</summary>
public sealed class HubKitVRoidHubApiTests
{
    /// <summary>
    /// Read anew on each use, because the installed facade is static and each test's kit brings its
    /// own app.
    /// </summary>
    private static IVRoidHubApi Api => VRoidHubApi.Current;

    /// <summary>
    /// Three dollar signs make triple braces the placeholders, so the single and double braces of
    /// the JSON stay literal.
    /// </summary>
    private static string ErrorEnvelope(string code, string message) =>
        $$$"""{"data":null,"error":{"code":"{{{code}}}","message":"{{{message}}}","details":{}},"_links":{},"rand":"x"}""";

    /// <summary>
    /// The loop must run until the task is complete; blocking on it earlier would stop the very
    /// loop it depends on. GetResult rethrows the call's own exception instead of an
    /// AggregateException.
    /// </summary>
    private static T Run<T>(ModelLoadKit kit, Func<Task<T>> call)
    {
        var task = call();
        kit.Kit.App.RunUntil(() => task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// Gives the exception inside the task's AggregateException. A call that succeeds has none, so
    /// the type check on null fails the test. An exception thrown before a task is returned is not
    /// caught here.
    /// </summary>
    private static Exception Fails<T>(ModelLoadKit kit, Func<Task<T>> call)
    {
        var task = call();
        kit.Kit.App.RunUntil(() => task.IsCompleted);
        return Assert.IsAssignableFrom<Exception>(task.Exception?.InnerException);
    }

    [Fact]
    public void Loading_an_avatar_with_a_valid_sign_in_opens_no_browser_and_reports_progress_to_07_then_1()
    {
        using var kit = new ModelLoadKit();
        var progress = new List<float>();

        var root = Run(kit, () => Api.LoadAvatar(ModelLoadKit.ModelId, progress.Add));

        Assert.True(root.IsAlive());
        Assert.Empty(kit.Kit.Browser.Opened);
        Assert.Equal(1f, progress[^1]);
        Assert.Contains(0.7f, progress);
        // Leaves out the final 1. The steps before it must stay within 0 and 0.7, so a jump past
        // 0.7 before the end would fail.
        Assert.All(progress[..^1], p => Assert.InRange(p, 0f, 0.7f));
    }

    [Fact]
    public void Without_an_account_the_browser_opens_and_a_user_who_does_not_come_back_ends_NotAuthorized_without_the_detail()
    {
        // The short limit works together with the browser that does not follow redirects: the page
        // opens, nobody answers, and the sign-in gives up after two seconds.
        using var kit = new ModelLoadKit(new Dictionary<string, string> { ["Links:SignInTimeoutSeconds"] = "2" });
        kit.Kit.App.Run(async () =>
        {
            await Api.Logout();
            return true;
        });
        kit.Kit.Browser.FollowsRedirects = false;

        var failure = Fails(kit, () => Api.LoadAvatar(ModelLoadKit.ModelId, _ => { }));

        var notAuthorized = Assert.IsType<VRoidHubException>(failure);
        // The exception carries the general message for missing credentials and not the reason the
        // browser sign-in ended.
        Assert.Equal((VRoidHubException.Kind.NotAuthorized, "認証情報がありません。"), (notAuthorized.ErrorKind, notAuthorized.Message));
        Assert.Single(kit.Kit.Browser.Opened);
        // Signing in comes before the model is looked up, so a failed sign-in must leave the hub
        // without any model request.
        Assert.DoesNotContain(kit.Hub.Requests, r => r.Path.StartsWith("/api/character_models/", StringComparison.Ordinal));
        Assert.Equal(("E007-00011"), VRoidHubLoader.ErrorFor(failure).ErrorCode);
    }

    [Fact]
    public void Without_an_account_or_a_browser_a_sign_in_fails_at_once_and_a_load_ends_NotAuthorized()
    {
        using var kit = new ModelLoadKit();
        kit.Kit.App.Run(async () =>
        {
            await Api.Logout();
            return true;
        });
        kit.Kit.Browser.CannotOpen = true;
        var startedAt = Time.UnscaledElapsed;

        // The same cause has two outcomes. A direct sign-in reports that the browser did not open,
        // while a load that needed the sign-in reports NotAuthorized, which the loader maps to its
        // own code.
        var signIn = Assert.IsType<VRoidHubException>(Fails(kit, () => Api.Login()));
        var load = Fails(kit, () => Api.LoadAvatar(ModelLoadKit.ModelId, _ => { }));

        // Well before the sign-in's time-out of five minutes.
        Assert.True(Time.UnscaledElapsed - startedAt < 5, $"{Time.UnscaledElapsed - startedAt} s");
        Assert.Equal(VRoidHubException.Kind.BrowserNotOpened, signIn.ErrorKind);
        Assert.Equal(VRoidHubException.Kind.NotAuthorized, Assert.IsType<VRoidHubException>(load).ErrorKind);
        Assert.Equal("E007-00011", VRoidHubLoader.ErrorFor(load).ErrorCode);
        Assert.Empty(kit.Kit.Browser.Opened);
    }

    [Fact]
    public void A_sign_in_through_the_browser_then_loads_the_avatar()
    {
        using var kit = new ModelLoadKit();
        kit.Kit.App.Run(async () =>
        {
            await Api.Logout();
            return true;
        });

        // The browser follows redirects by default, so this one call signs in, returns and goes on
        // to load without another request from the caller.
        var root = Run(kit, () => Api.LoadAvatar(ModelLoadKit.ModelId, _ => { }));

        Assert.True(root.IsAlive());
        Assert.Single(kit.Kit.Browser.Opened);
    }

    [Fact]
    public void A_code_typed_by_hand_needs_a_browser_sign_in_waiting_for_it()
    {
        using var kit = new ModelLoadKit();

        // The refusal is thrown by the call itself and not through a task, so no loop has to run.
        var refused = Assert.Throws<InvalidOperationException>(() => Api.RegisterCode("code"));
        Assert.Equal(HubKitVRoidHubApi.NoSignInWaitingMessage, refused.Message);
    }

    // The loader's codes for what the real facade raises.
    public static TheoryData<string, string> LoaderErrors => new()
    {
        { "licence refused", "E007-00001" },
        { "unknown model", "E007-00099" },
        { "download failed", "E007-00099" },
    };

    /// <summary>
    /// A refused licence has its own loader code; an unknown model and a failed download share the
    /// general one. The row's name selects which fault is prepared.
    /// </summary>
    [Theory]
    [MemberData(nameof(LoaderErrors))]
    public void The_facades_failures_map_to_the_loaders_codes(string name, string code)
    {
        using var kit = new ModelLoadKit();
        var id = ModelLoadKit.ModelId;
        switch (name)
        {
            case "licence refused":
                kit.Hub.Script("POST", "/api/download_licenses", FakeFault.Status(403, ErrorEnvelope("FORBIDDEN", "no")));
                break;
            case "unknown model":
                id = "9999";
                break;
            case "download failed":
                // The download path contains the licence id, so the id the hub will issue next is
                // read before the load starts.
                kit.Hub.Script("GET", LoopbackVRoidHub.DownloadPath(kit.Hub.NextLicenseId), FakeFault.Status(500, ErrorEnvelope("BROKEN", "down")));
                break;
        }

        var failure = Fails(kit, () => Api.LoadAvatar(id, _ => { }));

        Assert.Equal(code, VRoidHubLoader.ErrorFor(failure).ErrorCode);
        if (name == "unknown model")
        {
            // A failed model lookup puts the name of the operation before the hub's code and
            // message; a failed download, below, gives just the code and message.
            Assert.Equal("GetCharacterModel処理時にエラーが発生しました。: NOT_FOUND, No character model has this id.", failure.Message);
        }
        if (name == "download failed")
        {
            Assert.Equal("BROKEN: down", failure.Message);
        }
    }

    [Fact]
    public void A_failed_account_request_ends_with_the_kits_error_code()
    {
        using var kit = new ModelLoadKit();
        kit.Hub.Script("GET", "/api/account", FakeFault.Status(400, ErrorEnvelope("INVALID_PARAMETER", "bad")));

        var failure = Fails(kit, () => Api.GetAccountInformation());

        Assert.Equal("HubKit Error Code: INVALID_PARAMETER", failure.Message);
        // The scripted answer is used up by the first call, so the second gets the normal reply.
        // This shows that a failed request does not spoil later ones.
        Assert.Equal("Hub User", Run(kit, () => Api.GetAccountInformation()).user_detail.user.name);
    }

    [Fact]
    public void The_model_lookup_of_the_migration_reads_the_licence_through_the_facade()
    {
        using var kit = new ModelLoadKit();

        var model = Run(kit, () => VRoidHubApi.GetCharacterModel(ModelLoadKit.ModelId));

        Assert.Equal(("1001", "Aoi", "Hub User", (bool?)true), (model.Id, model.CharacterName, model.UserName, model.AllowsModification));
    }

    /// <summary>
    /// Numbers the ids in order from s0, so the joined pages can be compared with the full sequence
    /// to find gaps, repeats or a changed order.
    /// </summary>
    private static IEnumerable<HubModelRow> StaffPicks(int count) =>
        Enumerable.Range(0, count).Select(i => new HubModelRow { Id = "s" + i, VersionId = "sv" + i, IsStaffPick = true });

    /// <summary>
    /// With pages of 24, 100 picks make four full pages and one of 4, and 30 make 24 and 6. Exactly
    /// 24 must give one page without a next link, not a link to an empty one.
    /// </summary>
    [Theory]
    [InlineData(100, new[] { 24, 24, 24, 24, 4 })]
    [InlineData(24, new[] { 24 })]
    [InlineData(30, new[] { 24, 6 })]
    public void Staff_picks_are_fetched_once_and_paged_here_with_next_links_naming_the_next_page(int picks, int[] pageSizes)
    {
        using var kit = new ModelLoadKit(models: StaffPicks(picks));
        // Null asks for the first page. For staff picks the later values are page numbers counted
        // from 0 and not model ids, so the second page is "1".
        string? maxId = null;
        var seen = new List<string>();
        for (var page = 0; page < pageSizes.Length; page++)
        {
            var (models, links) = Run(kit, () => Api.GetStaffPicks(24, maxId));
            Assert.Equal(pageSizes[page], models.Count);
            seen.AddRange(models.Select(m => m.id));
            var last = page == pageSizes.Length - 1;
            Assert.Equal(last ? null : "maxId=" + (page + 1), links.next?.href);
            maxId = links.next?.href.Split('=')[^1];
        }

        Assert.Equal(Enumerable.Range(0, picks).Select(i => "s" + i), seen);
        // All the pages above came from one request for 100 picks; the facade cuts the pages
        // itself.
        Assert.Single(kit.Kit.Requests("/api/staff_picks"));
        Assert.Equal("?count=100", kit.Kit.Requests("/api/staff_picks")[0].RawQuery);
        // The number of pages is also the first index past the end. For 30 picks that is page 2,
        // which would start at item 48 and must be empty without a link.
        var (past, pastLinks) = Run(kit, () => Api.GetStaffPicks(24, pageSizes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Empty(past);
        Assert.Null(pastLinks.next);
    }

    [Fact]
    public void A_staff_pick_page_asked_for_before_any_first_page_fetches_the_list()
    {
        using var kit = new ModelLoadKit(models: StaffPicks(30));

        // Starts at the second page with nothing fetched yet. The facade has to get the list
        // first, then skip 24 of the 30 picks and return 6.
        var (models, links) = Run(kit, () => Api.GetStaffPicks(24, "1"));

        Assert.Equal(6, models.Count);
        Assert.Null(links.next);
        // The value must be a number for this list; any other text surfaces as a FormatException.
        Assert.IsType<FormatException>(Fails(kit, () => Api.GetStaffPicks(24, "x")));
    }

    public enum LookAhead
    {
        HasModels,
        Empty,
        Fails,
    }

    /// <summary>
    /// The facade asks for the following page before it offers a link to it. An empty answer
    /// removes the link, but a failed one keeps it, since an error does not show that the list has
    /// ended.
    /// </summary>
    [Theory]
    [InlineData(LookAhead.HasModels, true)]
    [InlineData(LookAhead.Empty, false)]
    [InlineData(LookAhead.Fails, true)]
    public void Own_models_and_hearts_keep_the_next_link_only_while_a_following_page_has_models(LookAhead lookAhead, bool keepsLink)
    {
        using var kit = new ModelLoadKit();
        const string path = "/api/account/character_models";
        switch (lookAhead)
        {
            // The first answer as usual, the look-ahead's as scripted.
            case LookAhead.Empty:
                // Scripted answers are used in order. The zero delay takes the first place and
                // lets the real reply through, so the second entry meets the look-ahead request.
                kit.Hub.Script("GET", path, FakeFault.Slow(TimeSpan.Zero),
                    FakeFault.Status(200, """{"data":[],"error":null,"_links":{},"rand":"x"}"""));
                break;
            case LookAhead.Fails:
                kit.Hub.Script("GET", path, FakeFault.Slow(TimeSpan.Zero), FakeFault.Status(500, ErrorEnvelope("BROKEN", "down")));
                break;
        }

        var (models, links) = Run(kit, () => Api.GetAccountCharacterModels(2, null));

        Assert.Equal(["1001", "1002"], models.Select(m => m.id));
        Assert.Equal(keepsLink, links.next is not null);
        var requests = kit.Kit.Requests(path);
        // The second request is the look-ahead. It continues from 1002, the last id of the first
        // page, with the same count.
        Assert.Equal(["?count=2", "?max_id=1002&count=2"], requests.Select(r => r.RawQuery));
    }

    [Fact]
    public void A_list_error_fails_with_the_message_then_the_code()
    {
        using var kit = new ModelLoadKit();
        // The trailing space in the message matters: text and code are joined without a separator,
        // giving "bad count INVALID_PARAMETER".
        kit.Hub.Script("GET", "/api/hearts", FakeFault.Status(400, ErrorEnvelope("INVALID_PARAMETER", "bad count ")));

        var failure = Fails(kit, () => Api.GetHearts(24, null));

        Assert.Equal("bad count INVALID_PARAMETER", failure.Message);
    }

    /// <summary>
    /// A max_id in the query is percent-decoded, so "a%3Db" gives "a=b". The staff pick links have
    /// no question mark, and for these the text after the last equals sign is taken.
    /// </summary>
    [Theory]
    [InlineData("/api/hearts?count=24&max_id=2001", "2001")]
    [InlineData("/api/hearts?max_id=a%3Db&count=24", "a=b")]
    [InlineData("maxId=3", "3")]
    public void A_next_links_max_id_is_read_from_its_query_else_after_its_last_equals_sign(string href, string maxId) =>
        Assert.Equal(maxId, HubKitVRoidHubApi.MaxIdOf(href));
}

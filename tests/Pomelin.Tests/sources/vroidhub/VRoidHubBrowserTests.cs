/*
 * Exercises the hub panel through the running app, with a loopback hub and a fake browser supplied
 * by VRoidHubBrowserRun. Each test builds its own run with the models it needs, opens the add
 * screen, acts by clicks or by calling the viewer's handlers, and then compares the tiles, the
 * pager's state and the hub's request log. OpenAddScreen must be told whether an account was
 * stored, because it waits for the panel to reach that sign-in state. After an action that loads a
 * page, WaitForShown has to come before the tiles are read.
 */
using System.Runtime.Versioning;
using Pomelin.Engine;
using Pomelin.Shell;
using Pomelin.Sources.VRoidHub.Browser;
using Pomelin.TestServers.VRoidHub;
using Pomelin.Tests.Screens.AvatarSetting;
using Kind = Pomelin.Sources.VRoidHub.Browser.VRoidHubPagerModel.Kind;

namespace Pomelin.Tests.Sources.VRoidHub;

/// <summary>The VRoid Hub panel on the add screen of the running app: signing in and out, the sources and the paging.</summary>
[SupportedOSPlatform("linux")]
public sealed class VRoidHubBrowserTests
{
    /// <summary>
    /// Both ends are included: from 25 to 30 gives 30 - 25 + 1 = 6 ids, "o25" to "o30".
    /// </summary>
    private static IEnumerable<string> Ids(string prefix, int from, int to) => Enumerable.Range(from, to - from + 1).Select(i => prefix + i);

    [Fact]
    public void Signed_out_at_start_then_signed_in_through_the_login_button_and_the_loopback_redirect()
    {
        using var run = new VRoidHubBrowserRun(HubModelRow.Sample);
        run.OpenAddScreen();
        var viewer = VRoidHubBrowserRun.Viewer;

        Assert.True(viewer.loginButton!.ActiveSelf);
        Assert.False(viewer.logoutButton!.ActiveSelf);
        // The negated "or" demands that each filter is both disabled and unchecked while signed
        // out.
        Assert.All(viewer.filterButtons, f => Assert.False(f.button!.Enabled || f.IsChecked));
        Assert.Equal(ScriptLocalization.AvatarSetting.Add_From_VRoidHub, viewer.titleText!.Text);
        Assert.Empty(VRoidHubBrowserRun.Tiles());

        run.Click("VRoidHubLoginButton");
        run.App.RunUntil(() => viewer.presenter!.IsAuthorized.Value);
        run.WaitForShown();

        Assert.Equal(ScriptLocalization.AvatarSetting.Add_From_VRoidHub + "(Hub User)", viewer.titleText.Text);
        Assert.Single(run.Browser.Opened);
        Assert.False(viewer.loginButton.ActiveSelf);
        Assert.True(viewer.logoutButton.ActiveSelf);
        Assert.All(viewer.filterButtons, f => Assert.True(f.button!.Enabled && f.IsChecked));
        // Own, then hearted, then staff picks: a model listed twice shows twice.
        Assert.Equal(new[] { "1001", "1002", "1003", "1001", "2001", "2001", "2002" }, VRoidHubBrowserRun.TileIds());
    }

    [Fact]
    public void A_sign_in_where_no_browser_opens_fails_at_once_with_a_message_and_stays_signed_out()
    {
        using var run = new VRoidHubBrowserRun(HubModelRow.Sample);
        run.OpenAddScreen();
        run.Browser.CannotOpen = true;
        // Read before the click, so the frames that run.Click steps afterwards count towards the
        // limit of five seconds as well.
        var clickedAt = Time.UnscaledElapsed;

        run.Click("VRoidHubLoginButton");
        run.App.RunUntil(() => AvatarLibraryRun.DialogMessage() is not null);

        // Well before the sign-in's time-out of five minutes.
        Assert.True(Time.UnscaledElapsed - clickedAt < 5, $"{Time.UnscaledElapsed - clickedAt} s");
        Assert.Equal(string.Format(ScriptLocalization.Error.SignInBrowserNotOpened, "VRoid Hub") + "(E007-10001)", AvatarLibraryRun.DialogMessage());
        Assert.Empty(run.Browser.Opened);
        Assert.True(VRoidHubBrowserRun.Viewer.loginButton!.ActiveSelf);
        Assert.False(VRoidHubBrowserRun.Viewer.presenter!.IsAuthorized.Value);
        // The sign-in ended before any code could be exchanged for tokens.
        Assert.Equal(0, run.RequestsTo("/oauth/token"));
    }

    [Fact]
    public void A_code_typed_by_hand_finishes_a_sign_in_whose_redirect_never_came()
    {
        using var run = new VRoidHubBrowserRun(HubModelRow.Sample);
        run.OpenAddScreen();
        // The browser still records the address it was given but does not go on to the redirect,
        // so the app is left waiting for its code.
        run.Browser.FollowsRedirects = false;
        run.Click("VRoidHubLoginButton");
        run.App.RunUntil(() => !run.Browser.Opened.IsEmpty);

        // The test plays the browser here. Redirects stay off so that the code can be read from
        // the Location header; following it would deliver the code to the app by the usual route.
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
        var redirect = run.App.Run(async () => (await http.GetAsync(run.Browser.Opened.Single())).Headers.Location!);
        var code = System.Web.HttpUtility.ParseQueryString(redirect.Query)["code"]!;
        VRoidHubBrowserRun.Viewer.codeToLogin!.Text = code;
        run.Click("VRoidHubRegisterButton");
        run.App.RunUntil(() => VRoidHubBrowserRun.Viewer.presenter!.IsAuthorized.Value);
        run.WaitForShown();

        Assert.Equal(ScriptLocalization.AvatarSetting.Add_From_VRoidHub + "(Hub User)", VRoidHubBrowserRun.Viewer.titleText!.Text);
        Assert.Equal(7, VRoidHubBrowserRun.Tiles().Count);
    }

    [Fact]
    public void Thirty_own_models_page_into_the_staff_picks_and_back_without_a_request()
    {
        // With 24 tiles to a page, the first holds o1 to o24 and the second the remaining 6 own
        // models plus s1 to s18. The other 42 staff picks keep the next button shown there.
        using var run = new VRoidHubBrowserRun(
            VRoidHubBrowserRun.Rows("o", 30, own: true).Concat(VRoidHubBrowserRun.Rows("s", 60, staffPick: true)), signedIn: true);
        run.OpenAddScreen(signedIn: true);
        var viewer = VRoidHubBrowserRun.Viewer;

        Assert.Equal(Ids("o", 1, 24), VRoidHubBrowserRun.TileIds());
        Assert.Equal((true, false), (viewer.nextButton!.ActiveSelf, viewer.previousButton!.ActiveSelf));
        // Own models alone fill the first page, so the later sources are not asked yet.
        Assert.Equal(0, run.RequestsTo("/api/hearts") + run.RequestsTo("/api/staff_picks"));

        run.Click("VRoidHubNextButton");
        run.WaitForShown();
        Assert.Equal(Ids("o", 25, 30).Concat(Ids("s", 1, 18)), VRoidHubBrowserRun.TileIds());
        Assert.Equal((true, true), (viewer.nextButton.ActiveSelf, viewer.previousButton.ActiveSelf));
        // No hearted models: the hearts list is asked once and then skipped.
        Assert.Equal(1, run.RequestsTo("/api/hearts"));

        // Counted once the second page is shown; going back and forward again must leave the
        // number unchanged. Only paths under /api/ count, so other traffic cannot disturb the
        // comparison.
        var before = run.Hub.Requests.Count(r => r.Path.StartsWith("/api/", StringComparison.Ordinal));
        run.Click("VRoidHubPreviousButton");
        run.WaitForShown();
        Assert.Equal(Ids("o", 1, 24), VRoidHubBrowserRun.TileIds());
        Assert.False(viewer.previousButton.ActiveSelf);

        // The page after is complete already.
        run.Click("VRoidHubNextButton");
        run.WaitForShown();
        Assert.Equal(Ids("o", 25, 30).Concat(Ids("s", 1, 18)), VRoidHubBrowserRun.TileIds());
        Assert.Equal(before, run.Hub.Requests.Count(r => r.Path.StartsWith("/api/", StringComparison.Ordinal)));
    }

    [Fact]
    public void Turning_mine_off_reloads_from_the_first_page_with_hearts_first_and_signing_out_turns_every_source_on_again()
    {
        // The second page exists because 30 + 3 models exceed 24, which gives the test a page
        // other than the first to be sent back from.
        using var run = new VRoidHubBrowserRun(
            VRoidHubBrowserRun.Rows("o", 30, own: true).Concat(VRoidHubBrowserRun.Rows("h", 3, hearted: true)), signedIn: true);
        run.OpenAddScreen(signedIn: true);
        run.Click("VRoidHubNextButton");
        run.WaitForShown();
        // Pages count from zero, so this is the second one.
        Assert.Equal(1, VRoidHubBrowserRun.Pager.currentPage);

        run.Click("VRoidHubFilter_Mine");
        run.WaitForShown();

        Assert.Equal(Ids("h", 1, 3), VRoidHubBrowserRun.TileIds());
        Assert.Equal(0, VRoidHubBrowserRun.Pager.currentPage);
        var mine = VRoidHubBrowserRun.Viewer.filterButtons.Single(f => f.kind == Kind.Mine);
        Assert.False(mine.IsChecked);
        Assert.False(VRoidHubBrowserRun.Viewer.presenter!.EnableKinds[Kind.Mine].Value);

        run.Click("VRoidHubLogoutButton");
        run.WaitForShown();

        Assert.Empty(VRoidHubBrowserRun.Tiles());
        Assert.False(VRoidHubBrowserRun.Viewer.nextButton!.ActiveSelf || VRoidHubBrowserRun.Viewer.previousButton!.ActiveSelf);
        Assert.True(VRoidHubBrowserRun.Viewer.loginButton!.ActiveSelf);
        var pager = VRoidHubBrowserRun.Pager;
        // Mine was off before the sign-out, so its flag shows the reset. The pager and the
        // presenter each hold their own switches, and both are checked.
        Assert.True(pager.enableMine && pager.enableHeart && pager.enableStaffPick);
        Assert.All(VRoidHubBrowserRun.Viewer.presenter.EnableKinds.Values, e => Assert.True(e.Value));
    }

    [Fact]
    public void Clicks_while_a_page_loads_are_ignored_and_a_page_arriving_after_sign_out_is_dropped()
    {
        using var run = new VRoidHubBrowserRun(VRoidHubBrowserRun.Rows("o", 60, own: true), signedIn: true);
        run.OpenAddScreen(signedIn: true);
        var gate = new TestServers.RequestGate();
        // Scripted only after the first page has loaded, so the request held at the gate is the
        // one for the next page.
        run.Hub.Script("GET", "/api/account/character_models", TestServers.FakeFault.Hold(gate));

        // Clicked through the driver, without the extra frames and waiting of the run's helpers,
        // because the page must stay unfinished while the other clicks arrive.
        run.App.Driver.Click("VRoidHubNextButton");
        run.App.RunUntil(() => gate.Arrived == 1);
        VRoidHubBrowserRun.Viewer.OnNextButtonClicked();
        // Previous and the toggles wait for the load too.
        VRoidHubBrowserRun.Viewer.OnPreviousButtonClicked();
        run.App.Driver.Click("VRoidHubFilter_Mine");
        run.App.Host.Step(3);
        // One arrival means the second Next sent no request. The page number already moved from 0
        // to 1 with the first click; a second Next would have made it 2 and Previous 0.
        Assert.Equal(1, gate.Arrived);
        Assert.Equal(1, VRoidHubBrowserRun.Pager.currentPage);
        Assert.True(VRoidHubBrowserRun.Pager.enableMine);
        Assert.True(VRoidHubBrowserRun.Viewer.filterButtons.Single(f => f.kind == Kind.Mine).IsChecked);

        // Signing out comes before the release, so the held page can only arrive when nobody is
        // signed in.
        VRoidHubBrowserRun.Viewer.OnLogoutButtonClicked();
        gate.Release();
        // The log message proves that the late page was handled. Without this wait, the checks for
        // emptiness could pass before it had arrived.
        run.App.RunUntil(() => run.App.LogSink.Contains(Engine.Logging.LogLevel.Information, VRoidHubPresenter.DroppedLoadMessage));
        run.App.Host.Step(3);

        Assert.Empty(VRoidHubBrowserRun.Tiles());
        Assert.Empty(VRoidHubBrowserRun.Pager.loaded);
        Assert.Equal(0, VRoidHubBrowserRun.Pager.currentPage);
    }

    [Fact]
    public void A_model_name_with_tags_shows_them_as_text()
    {
        var rows = new[] { new HubModelRow { Id = "1", CharacterName = "<b>Bold</b>", CreatorName = "<color=red>x</color>", VersionId = "v1", IsOwn = true } };
        using var run = new VRoidHubBrowserRun(rows, signedIn: true);
        run.OpenAddScreen(signedIn: true);

        var tile = Assert.Single(VRoidHubBrowserRun.Tiles());
        // The tags must survive in the text, and rich text must be off so that they are drawn as
        // characters and not applied as formatting.
        Assert.Equal(("<b>Bold</b>", false), (tile.nameText!.Text, tile.nameText.RichText));
        Assert.Equal(("<color=red>x</color>", false), (tile.creditText!.Text, tile.creditText.RichText));
    }
}

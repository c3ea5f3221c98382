/*
 * Drives the Sketchfab panels of the running app by clicks and compares the tiles, the paging
 * buttons and the raw queries the fake service received. Tests fill the fake's table first,
 * usually store a token so that the panel opens signed in, and then open the add screen. After a
 * click, WaitForShown lets the search finish before anything is read.
 */
using System.Numerics;
using System.Runtime.Versioning;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.TestServers;
using Pomelin.Tests.Screens.AvatarSetting;

namespace Pomelin.Tests.Sources.Sketchfab;

/// <summary>The Sketchfab panels on the add screen of the running app: the views, the queries and the paging.</summary>
[SupportedOSPlatform("linux")]
public sealed class SketchfabBrowserTests : IDisposable
{
    /// <summary>
    /// Compared as raw text, so the order of the parameters counts as well as their values.
    /// </summary>
    private const string MainQuery = "?type=models&tags=mixamo&downloadable=True&rigged=True";
    private const string OfficialQuery = "?type=models&tags=brightfen-official";

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test gets its own app and
    /// fake service.
    /// </summary>
    private readonly SketchfabBrowserRun m_Run = new();

    public void Dispose() => m_Run.Dispose();

    [Fact]
    public void Signing_in_in_the_browser_turns_the_panel_to_the_search_view_and_signing_out_back()
    {
        m_Run.AddModels(official: 1, results: 2);
        m_Run.OpenAddScreen();
        var panel = SketchfabBrowserRun.InitPanel;
        Assert.False(panel.IsSearchUiShown);
        Assert.Equal(ScriptLocalization.AvatarSetting.Add_From_Sketchfab, panel.addText!.Text);
        // Without a stored token the panel does not ask the service who the user is.
        Assert.Empty(m_Run.Fake.RequestsTo("/v3/me"));

        m_Run.Click("SketchfabLoginButton");
        m_Run.App.RunUntil(() => panel.IsSearchUiShown);
        m_Run.WaitForShown();

        Assert.Equal(ScriptLocalization.AvatarSetting.Add_From_Sketchfab + "(tester)", panel.addText.Text);
        Assert.True(panel.sketchfabModelsPanel!.ActiveSelf);
        Assert.False(panel.loginButton!.ActiveSelf);
        // The page keeps its length: the official model takes the place of the page's last.
        Assert.Equal(new[] { "off0", "m00" }, SketchfabBrowserRun.TileUids());
        Assert.StartsWith("sf-", m_Run.Sketchfab.StoredToken(), StringComparison.Ordinal);

        m_Run.Click("SketchfabLogoutButton");
        m_Run.App.RunUntil(() => !panel.IsSearchUiShown);

        Assert.Equal(ScriptLocalization.AvatarSetting.Add_From_Sketchfab, panel.addText.Text);
        Assert.False(panel.sketchfabModelsPanel.ActiveSelf);
        // Signing out stores an empty text instead of removing the entry, so the result is "" and
        // not null.
        Assert.Equal("", m_Run.Sketchfab.StoredToken());
    }

    [Fact]
    public void The_unfiltered_pages_carry_the_official_models_first_and_keep_their_length_both_ways()
    {
        // A page has 24 tiles. Page 0 shows 3 official models and m00 to m20; page 1 covers m24 to
        // m47, with its last three moved to the front in reverse.
        m_Run.AddModels(official: 3, results: 48);
        m_Run.Sketchfab.StoreSignedInToken();
        m_Run.OpenAddScreen();

        var page0 = SketchfabBrowserRun.TileUids();
        Assert.Equal(new[] { "off0", "off1", "off2" }.Concat(Range(0, 21)), page0);
        // A button is hidden by scaling it to zero: the first page has no previous one.
        Assert.Equal((Vector3.Zero, Vector3.One), Scales());
        // Both sides are sorted because the test does not fix which of the two searches arrives
        // first.
        var searches = m_Run.Fake.RequestsTo("/v3/search").Select(r => r.RawQuery).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(new[] { MainQuery, OfficialQuery }.Order(StringComparer.Ordinal), searches);

        m_Run.Click("SketchfabNextButton");
        m_Run.WaitForShown();

        Assert.Equal(new[] { "m47", "m46", "m45" }.Concat(Range(24, 21)), SketchfabBrowserRun.TileUids());
        // 48 results fill exactly two pages, so the next button is now the hidden one.
        Assert.Equal((Vector3.One, Vector3.Zero), Scales());
        Assert.Equal(1, SketchfabBrowserRun.Pager.currentPage);

        m_Run.Click("SketchfabPrevButton");
        m_Run.WaitForShown();

        Assert.Equal(page0, SketchfabBrowserRun.TileUids());
        Assert.Equal(0, SketchfabBrowserRun.Pager.currentPage);
        // Back is a request of the previous address, not a page kept.
        Assert.Equal(3, m_Run.Fake.RequestsTo("/v3/search").Count(r => r.RawQuery.Contains("mixamo", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_query_shows_the_services_page_unchanged_and_an_empty_page_shows_the_notice()
    {
        m_Run.AddModels(official: 3, results: 30);
        m_Run.Sketchfab.StoreSignedInToken();
        m_Run.OpenAddScreen();
        // Marks where the opening searches end. Skipping them leaves a single request below, which
        // shows that a text query starts no official search.
        var before = m_Run.Fake.RequestsTo("/v3/search").Count;

        Search("Model 1");

        // Names have two digits, so "Model 1" matches "Model 10" to "Model 19" but not "Model 01".
        Assert.Equal(Range(10, 10), SketchfabBrowserRun.TileUids());
        Assert.Equal("?type=models&q=Model%201&tags=mixamo&downloadable=True&rigged=True",
            Assert.Single(m_Run.Fake.RequestsTo("/v3/search").Skip(before)).RawQuery);
        Assert.False(SketchfabBrowserRun.Results.dialogUI!.ActiveSelf);

        Search("nothing like it");

        Assert.Empty(SketchfabBrowserRun.TileUids());
        Assert.True(SketchfabBrowserRun.Results.dialogUI.ActiveSelf);
        Assert.Equal((Vector3.Zero, Vector3.Zero), Scales());
    }

    [Fact]
    public void With_the_Mixamo_option_off_the_main_search_carries_no_tag_and_the_official_search_only_its_own()
    {
        // Set before the screen opens, because opening it runs the searches.
        UserSettingRepository.Instance!.SetMixamoOption(false);
        m_Run.AddModels(official: 1, results: 1);
        m_Run.Sketchfab.StoreSignedInToken();

        m_Run.OpenAddScreen();

        var searches = m_Run.Fake.RequestsTo("/v3/search").Select(r => r.RawQuery).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(new[] { "?type=models&downloadable=True&rigged=True", OfficialQuery }.Order(StringComparer.Ordinal), searches);
    }

    [Fact]
    public void A_failed_next_page_leaves_the_tiles_the_page_number_and_the_insertions_as_they_were()
    {
        m_Run.AddModels(official: 3, results: 48);
        m_Run.Sketchfab.StoreSignedInToken();
        m_Run.OpenAddScreen();
        var page0 = SketchfabBrowserRun.TileUids();
        // Copied into separate lists of uids, since a reference to the pager's own dictionary
        // would change along with it and the comparison could not fail.
        var insertions = SketchfabBrowserRun.Pager.insertions.ToDictionary(p => p.Key, p => p.Value.Select(m => m.uid).ToList());
        // Scripted after the first page is shown, so the fault hits the request for the next page.
        m_Run.Fake.Script("GET", "/v3/search", FakeFault.Status(500, """{"detail":"down"}"""));

        m_Run.Click("SketchfabNextButton");
        m_Run.WaitForShown();

        Assert.Equal(page0, SketchfabBrowserRun.TileUids());
        Assert.Equal(0, SketchfabBrowserRun.Pager.currentPage);
        Assert.Equal(insertions, SketchfabBrowserRun.Pager.insertions.ToDictionary(p => p.Key, p => p.Value.Select(m => m.uid).ToList()));
        Assert.Equal((Vector3.Zero, Vector3.One), Scales());
        Assert.Contains(m_Run.App.LogSink.Entries, e => e.Message.Contains("could not be shown", StringComparison.Ordinal));
    }

    /// <summary>
    /// Returns once the search has ended, so callers can read the tiles at once.
    /// </summary>
    private void Search(string query)
    {
        SketchfabBrowserRun.InitPanel.queryInputField!.Text = query;
        m_Run.Click("SketchfabSearchButton");
        m_Run.WaitForShown();
    }

    private static (Vector3 Previous, Vector3 Next) Scales() =>
        (SketchfabBrowserRun.Results.prevButton!.Transform.LocalScale, SketchfabBrowserRun.Results.nextButton!.Transform.LocalScale);

    /// <summary>
    /// The uids as AddModels numbers them: Range(24, 21) gives "m24" to "m44".
    /// </summary>
    private static IEnumerable<string> Range(int from, int count) => Enumerable.Range(from, count).Select(i => $"m{i:00}");
}

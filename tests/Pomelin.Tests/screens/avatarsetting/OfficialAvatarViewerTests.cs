/*
 * Drives the catalogue through a running app against a scripted service, and checks paging,
 * filters, overlapping loads, failures and adding an avatar. A test first fills the service's
 * catalogue, then opens the add screen, and WaitForPage holds it until the expected requests and
 * tiles are there. Request counts run on through a test, so each later wait names the total so
 * far, not the number since the last click. Results are read from the tiles, the stored avatars,
 * the logged events and the requests the servers received.
 */
using Pomelin.Engine;
using Pomelin.Service.Factory;
using Pomelin.Service.Entity;
using Pomelin.Shell;
using Pomelin.TestServers.WebApp;
using Pomelin.Tests.Startup;

namespace Pomelin.Tests.Screens.AvatarSetting;

/// <summary>The official-avatar catalogue inside the add screen, in the running app.</summary>
public sealed class OfficialAvatarViewerTests : IDisposable
{
    private readonly AvatarAddRun m_Run = new();

    public OfficialAvatarViewerTests()
    {
        // The page counts below rest on 24 tiles a page: 25 entries make pages of 24 and 1, 30
        // make 24 and 6, and 60 make 24, 24 and 12.
        m_Run.App.Service.PaidAvatarPageSize = 24;
    }

    public void Dispose() => m_Run.Dispose();

    private static string Orvel => RepositoryContent.File("Avatars/Orvel/Orvel.glb");

    /// <summary>
    /// Numbers from 1, so that cat1 heads page 1 and cat25 heads page 2. The entries share one
    /// model file, as only their ids and order matter here.
    /// </summary>
    private void AddCatalogue(int count)
    {
        for (var i = 1; i <= count; i++)
        {
            m_Run.AddCatalogueAvatar($"cat{i}", i, Orvel);
        }
    }

    /// <summary>
    /// Steps past the tap guard after the click, so that a test can click again straight away.
    /// </summary>
    private void Click(string name)
    {
        m_Run.Driver.Click(name);
        m_Run.Library.PastTheTapGuard();
    }

    /// <summary>
    /// Until the catalogue has sent <paramref name="count"/> requests in all and shows <paramref name="tiles"/> tiles
    /// whose pictures have come.
    /// </summary>
    private void WaitForPage(int count, int tiles)
    {
        // The request count keeps a wait from ending on the old page when old and new show equally
        // many tiles. With zero tiles the picture check holds by itself, so an empty result can be
        // waited for too.
        m_Run.App.RunUntil(() => m_Run.CatalogueRequests().Count >= count && AvatarAddRun.Tiles().Count == tiles &&
            AvatarAddRun.Tiles().All(t => t.thumbnail!.Sprite is not null));
        m_Run.Host.Step(3);
    }

    /// <summary>
    /// Reads the part's own active flag, so a hidden parent does not change the answer.
    /// </summary>
    private static bool Shown(GameObject? part) => part!.ActiveSelf;

    public static TheoryData<int, int, int, bool, bool, bool> Pages => new()
    {
        // catalogue size, page, tiles, strip, previous, next
        { 24, 1, 24, false, false, false },
        { 25, 1, 24, true, false, true },
        { 25, 2, 1, true, true, false },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void A_page_shows_its_tiles_in_order_and_the_paging_controls_it_needs(int size, int page, int tiles, bool strip,
        bool previous, bool next)
    {
        AddCatalogue(size);
        m_Run.Open();
        WaitForPage(1, Math.Min(size, 24));
        // Kept from before the page change, so that the tiles of page 1 can still be examined once
        // page 2 has replaced them.
        var firstPage = AvatarAddRun.Tiles();
        if (page == 2)
        {
            Click("NextButton");
            WaitForPage(2, tiles);
        }

        var shown = AvatarAddRun.Tiles();
        Assert.Equal(tiles, shown.Count);
        // Page 2 starts at (2 - 1) * 24 + 1, which is cat25.
        Assert.Equal($"Name cat{(page - 1) * 24 + 1}", shown[0].avatarNameText!.Text);
        Assert.Equal(strip, Shown(AvatarAddRun.Catalogue.pagingButtonBackground));
        Assert.Equal(previous, Shown(AvatarAddRun.Catalogue.previousButton));
        Assert.Equal(next, Shown(AvatarAddRun.Catalogue.nextButton));
        Assert.Contains($"page={page}", m_Run.CatalogueRequests()[^1], StringComparison.Ordinal);
        if (page == 2)
        {
            // The pictures the tiles fetched went with them.
            Assert.All(firstPage, t => Assert.Null(t.thumbnail!.Sprite));
            Assert.All(firstPage, t => Assert.Null(t.logoImage!.Sprite));
        }
    }

    /// <summary>
    /// Four requests are made in order: page 1, page 2, the filter change and the search. They are
    /// requests[0] to requests[3] below. Neither the filter nor the search returns to page 1, which
    /// is why the search, with matches for one page only, shows no tiles.
    /// </summary>
    [Fact]
    public void Filters_off_send_false_a_filter_change_and_a_search_reload_the_same_page_and_an_empty_query_sends_no_text()
    {
        AddCatalogue(30);
        m_Run.Open();
        WaitForPage(1, 24);
        Click("NextButton");
        WaitForPage(2, 6);

        Click("OfficialCheckbox");
        WaitForPage(3, 6);
        // Names "Name cat2" and "Name cat20" to "Name cat29": 11, none on page 2.
        AvatarAddRun.Catalogue.queryInputField!.Text = "cat2";
        Click("SearchButton");
        WaitForPage(4, 0);

        var requests = m_Run.CatalogueRequests();
        Assert.Contains("official=false&collaboration=false", requests[0], StringComparison.Ordinal);
        Assert.DoesNotContain("searchText", requests[0], StringComparison.Ordinal);
        Assert.Contains("official=true&collaboration=false", requests[2], StringComparison.Ordinal);
        Assert.Contains("page=2", requests[2], StringComparison.Ordinal);
        Assert.Contains("searchText=cat2", requests[3], StringComparison.Ordinal);
        Assert.Contains("page=2", requests[3], StringComparison.Ordinal);
        Assert.Equal(2, AvatarAddRun.Catalogue.page);
    }

    [Fact]
    public void A_newer_page_load_supersedes_an_older_one_still_under_way()
    {
        // Three pages are needed, so that page 2 has a next page whose answer can be held back.
        AddCatalogue(60);
        m_Run.Open();
        WaitForPage(1, 24);
        Click("NextButton");
        WaitForPage(2, 24);
        var gate = new RequestGate();
        m_Run.App.Service.Script("GET", "/api/avatars", FakeFault.Hold(gate));

        Click("NextButton");
        // Waits until the request for page 3 is held at the gate; going back any sooner might not
        // leave two loads under way.
        m_Run.App.RunUntil(() => gate.Arrived == 1);
        Click("PreviousButton");
        // The fourth request asks for page 2 again and is answered while the third is still held.
        WaitForPage(4, 24);
        // There is no event to wait for when a late answer is ignored, so the test gives it a
        // second to arrive and ten more steps in which it could wrongly change the tiles.
        gate.Release();
        // The held answer of page 3 comes after that of page 2; it must not replace the page shown.
        var client = m_Run.Host.Start(() => Task.Delay(TimeSpan.FromSeconds(1)));
        m_Run.App.RunUntil(() => client.IsCompleted);
        m_Run.Host.Step(10);

        Assert.Equal(24, AvatarAddRun.Tiles().Count);
        Assert.Equal("Name cat25", AvatarAddRun.Tiles()[0].avatarNameText!.Text);
        Assert.Equal(2, AvatarAddRun.Catalogue.page);
    }

    [Fact]
    public void A_failed_catalogue_request_shows_the_offline_message_and_the_panel_stays_empty()
    {
        AddCatalogue(3);
        // Ten faults are queued, so that a repeated request meets a 503 as well.
        m_Run.App.Service.Script("GET", "/api/avatars", Enumerable.Repeat(FakeFault.Status(503), 10).ToArray());

        m_Run.Library.Open();
        m_Run.Driver.Click("AddAvatarButton");
        m_Run.App.RunUntil(() => AvatarLibraryRun.DialogMessage() is not null);

        Assert.Equal(ScriptLocalization.AvatarSetting.PaidAvatarOfflineMessage, AvatarLibraryRun.DialogMessage());
        Assert.Empty(AvatarAddRun.Tiles());
    }

    [Fact]
    public void A_catalogue_avatar_is_downloaded_stored_under_its_id_without_renaming_and_the_screen_goes_back()
    {
        AddCatalogue(2);
        m_Run.Open();
        WaitForPage(1, 2);

        m_Run.TapTile("cat2");
        m_Run.WaitForAdd();

        var added = Assert.Single(AvatarAddRun.AddedAvatars());
        Assert.Equal("cat2", added.AvatarId);
        // A catalogue avatar keeps its catalogue id and may not be renamed.
        Assert.Equal(MyAvatar.RenamePermission.Ng, added.CanRename);
        Assert.Equal(added.AvatarId, AvatarAddRun.Avatars.CurrentMyAvatar!.AvatarId);
        Assert.True(AvatarLibraryRun.Screen.IsActiveAndEnabled);
        Assert.Contains("avatar_add_from Paid", m_Run.Events());
        Assert.Contains("avatar_added glb", m_Run.Events());
        Assert.Contains(SoundManager.SoundNames.Click, m_Run.Library.Sounds);
    }

    [Fact]
    public void A_signed_in_users_catalogue_avatar_above_the_service_limit_is_stored_and_current_with_E014_20001_and_no_back_step()
    {
        var folder = Directory.CreateTempSubdirectory("pomelin-catalogue-").FullName;
        try
        {
            var large = Path.Combine(folder, "big.glb");
            // Grows the small model to 250,000,000 bytes with padding that readers skip, so it is
            // too large for the service but still loads as an avatar.
            ModelFiles.PaddedGlb(Orvel, large, 250L * 1000 * 1000);
            m_Run.AddCatalogueAvatar("big", 1, large);
            m_Run.Library.SignIn();
            m_Run.Open();
            // Switched off before the tap, so that request bodies are not kept while a model of
            // this size is handled.
            m_Run.App.Service.RecordBodies = false;
            WaitForPage(1, 1);

            m_Run.TapTile("big");
            m_Run.WaitForAdd();

            var added = Assert.Single(AvatarAddRun.AddedAvatars());
            Assert.Equal(added.AvatarId, AvatarAddRun.Avatars.CurrentMyAvatar!.AvatarId);
            Assert.True(added.IsFileSizeLimited);
            // Unlike an add within the limit, this one leaves the add screen open under the
            // message and sends no "avatar_add_from Paid" event, although the avatar is stored and
            // made current.
            Assert.True(AvatarAddRun.Screen.IsActiveAndEnabled);
            Assert.Equal(ScriptLocalization.AvatarSetting.FileSizeLimitaionMessage + "(E014-20001)", AvatarLibraryRun.DialogMessage());
            Assert.DoesNotContain("avatar_add_from Paid", m_Run.Events());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Two_fast_taps_on_one_tile_store_one_record()
    {
        AddCatalogue(1);
        m_Run.Open();
        WaitForPage(1, 1);

        var tile = AvatarAddRun.Tiles()[0];
        // Both clicks are raised directly with no step between them, so the app gets no frame in
        // which to react to the first.
        tile.button!.OnClick.Invoke();
        tile.button.OnClick.Invoke();
        m_Run.WaitForAdd();

        Assert.Single(AvatarAddRun.Avatars.LoadedMyAvatars!, a => a.AvatarId == "cat1");
        // One download as well as one record: the second tap must not start a transfer whose
        // result is then thrown away.
        Assert.Single(m_Run.Models.Requests, r => r == "/models/cat1.glb");
    }

    [Fact]
    public void An_avatar_of_the_library_has_a_disabled_tile_and_a_deleted_pre_installed_one_is_added_again_from_the_app()
    {
        m_Run.AddPreInstalledToCatalogue(DefaultOfficialAvatars.ORVEL_ID, 1);
        m_Run.AddPreInstalledToCatalogue(DefaultOfficialAvatars.QUILL_ID, 2);
        var quill = AvatarAddRun.Avatars.LoadedMyAvatars!.Single(a => a.AvatarId == DefaultOfficialAvatars.QUILL_ID);
        // Deleted before the catalogue opens, so the tiles are made while the library holds the
        // first avatar but not the second.
        Assert.True(m_Run.App.Run(() => AvatarAddRun.Avatars.DeleteMyAvatar(quill)));
        m_Run.Open();
        WaitForPage(1, 2);

        var tiles = AvatarAddRun.Tiles();
        Assert.False(tiles[0].button!.Interactable);
        Assert.True(tiles[1].button!.Interactable);
        m_Run.TapTile(DefaultOfficialAvatars.QUILL_ID);
        m_Run.WaitForAdd();

        var again = Assert.Single(AvatarAddRun.Avatars.LoadedMyAvatars!, a => a.AvatarId == DefaultOfficialAvatars.QUILL_ID);
        Assert.True(again.IsDefaultOfficialAvatar);
        Assert.Equal(again.AvatarId, AvatarAddRun.Avatars.CurrentMyAvatar!.AvatarId);
        Assert.True(AvatarLibraryRun.Screen.IsActiveAndEnabled);
        Assert.Contains("avatar_added official", m_Run.Events());
        // No request for a .vrm file reached the model server, which shows that the avatar came
        // from the app itself.
        Assert.DoesNotContain(m_Run.Models.Requests, r => r.EndsWith(".vrm", StringComparison.Ordinal));
    }
}

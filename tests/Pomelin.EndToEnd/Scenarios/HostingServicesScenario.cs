/*
 * Walks one app run through adding an avatar from VRoid Hub, restarting with it, and adding one
 * from Sketchfab, against loopback peers that record the requests they get. Run puts the rows on
 * the peers before the app starts, then calls the three stages in a fixed order: the restart stage
 * needs the pick to be the current avatar, and the Sketchfab stage carries on in the restarted
 * app. The stages take counts of recorded requests and browser pages before they act and look at
 * what was added after, because the peers are shared with other runs. Small wait helpers keep
 * clicks from landing while the app is still loading.
 */
using System.Runtime.CompilerServices;
using System.Text;
using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Locomotion;
using Pomelin.EndToEnd.Peers;
using Pomelin.EndToEnd.Runner;
using Pomelin.Engine;
using Pomelin.Engine.Media;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Scenes;
using Pomelin.Play.Playscreen;
using Pomelin.Screens.AvatarSetting;
using Pomelin.Service.Factory;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.Sources.Sketchfab.Browser;
using Pomelin.Sources.VRoidHub.Browser;
using Pomelin.TestServers;
using Pomelin.TestServers.Sketchfab;
using Pomelin.TestServers.VRoidHub;
using Pomelin.Tests.Play.Playscreen;
using Pomelin.Tests.Screens.AvatarSetting;
using Pomelin.Tests.Sources.Sketchfab;
using Pomelin.Tests.Sources.VRoidHub;

namespace Pomelin.EndToEnd.Scenarios;

/// <summary>
/// Avatars from the two hosting services, added from the avatar add screen: a VRoid Hub staff pick after signing in
/// through the loopback redirect and accepting its terms, loaded from the cache after a restart (with an expired
/// token renewed once on the way), then a Sketchfab model after signing in through a "pomelin://" link that a second
/// start of the program hands to the running app.
/// </summary>
public sealed class HostingServicesScenario(LoopbackPeers peers) : ScenarioTest(peers)
{
    // This scenario's own rows on the shared peers.
    private const string PickId = "s6-pick";
    /// <summary>
    /// The hub keys the model file by this version id, while the tile's picture and the model's
    /// detail request go by PickId.
    /// </summary>
    private const string PickVersion = "s6-pick-v1";
    private const string PickName = "Scenario Pick";
    private const string FoxUid = "s6-fox";
    private const string FoxName = "Scenario Fox";
    private const string FoxMaker = "Scenario Maker";
    /// <summary>
    /// The order matters: the index picks each thumbnail's colour, and the signed-in check expects
    /// the tiles in this same order.
    /// </summary>
    private static readonly string[] s_OfficialUids = { "s6-official-0", "s6-official-1" };
    /// <summary>
    /// Static, so separate instances of the scenario see the same marks. Keys are compared by
    /// reference and held weakly, so a mark does not keep its peers alive; the value is a bare
    /// marker.
    /// </summary>
    private static readonly ConditionalWeakTable<LoopbackPeers, object> s_SetUp = new();

    protected override string Name => "hosting-services";

    private static MyAvatarRepository Library => MyAvatarRepository.Instance!;

    private static VRoidHubViewer Viewer => VRoidHubBrowserRun.Viewer;

    private static SketchfabInitPanel Sketchfab => SketchfabBrowserRun.InitPanel;

    /// <summary>
    /// The scene list must match exactly and in this order, so the test stays false while another
    /// scene is still loaded, or while the screen controller is missing.
    /// </summary>
    private static bool InPlay() =>
        SceneManager.LoadedScenes.Select(s => s.Path).SequenceEqual(new[] { SceneLoader.SCENE_AR_SESSION, SceneLoader.SCENE_PLAY })
        && EngineObject.FindFirstObjectByType<PlayScreenController>() is not null;

    /// <summary>
    /// False as well when no adjuster exists yet, so waiting on it covers both the avatar's
    /// creation and its landing.
    /// </summary>
    private static bool AvatarStands() =>
        EngineObject.FindFirstObjectByType<AvatarAdjuster>() is { IsTryingRespawn: false };

    protected override void Run(ScenarioApp app)
    {
        SetUpPeers();
        PlaySteps.SkipIntoPlay(app);
        app.Shot("play");
        VRoidHub(app);
        CachedAfterRestart(app);
        SketchfabModel(app);
    }

    // The rows go onto each set of peers once: the headless and the window run share them.
    private void SetUpPeers()
    {
        if (s_SetUp.TryGetValue(Peers, out _))
        {
            return;
        }
        s_SetUp.Add(Peers, new object());
        var hub = Peers.VRoidHub;
        hub.AddModel(new HubModelRow
        {
            Id = PickId, Name = "Scenario outfit", CharacterName = PickName, CreatorId = "s6-creator", CreatorName = "Scenario Creator",
            VersionId = PickVersion, IsStaffPick = true, CorporateCommercialUse = "allow", PersonalCommercialUse = "profit",
        });
        // A picture for the tile: a plain square of colour.
        hub.SetImage(PickId, AvatarAddRun.Icon(200));
        hub.SetModelFile(PickVersion, File.ReadAllBytes(RepositoryContent.File("Avatars/Quill/Quill.vrm")));
        // Sent compressed, as the service stores its model files.
        hub.FileEncoding = HubFileEncoding.GzipBody;

        var sketchfab = Peers.Sketchfab;
        // The red values are 120 + 40 * i, so 120 and 160 here; with 200 for the pick and 230 for
        // the fox, the four tiles can be told apart in the shots.
        foreach (var (uid, i) in s_OfficialUids.Select((u, i) => (u, i)))
        {
            sketchfab.AddModel(new SketchfabModelRow(uid, "Scenario official " + i)
            {
                Tags = new[] { SketchfabSearchPager.OFFICIAL_TAG }, MakerName = "Official Maker", Thumbnails = Thumbnail(sketchfab, uid, (byte)(120 + 40 * i)),
            });
        }
        sketchfab.AddModel(new SketchfabModelRow(FoxUid, FoxName)
        {
            Tags = new[] { SketchfabSearchPager.MIXAMO_TAG }, MakerName = FoxMaker, Thumbnails = Thumbnail(sketchfab, FoxUid, 230),
        });
        // The archive is registered under the same uid as the row; the last stage counts requests
        // for it as "/files/s6-fox.zip".
        sketchfab.AddArchive(FoxUid, GltfArchive.FromGlb(File.ReadAllBytes(SketchfabBrowserRun.Orvel)));
    }

    /// <summary>
    /// The row takes a list of pictures; this stores one file on the peer and passes on what
    /// AddFile returns for it.
    /// </summary>
    private static string[] Thumbnail(LoopbackSketchfab sketchfab, string uid, byte red) =>
        new[] { sketchfab.AddFile(uid + ".png", AvatarAddRun.Icon(red)) };

    // Until the avatar is down on the floor and the scan hint has gone, then a moment more to stand still.
    private static void Settle(ScenarioApp app, string what)
    {
        // The hint counts as gone both when it is not found and when it is found but inactive.
        // Being grounded is tested apart from AvatarStands, which looks at the respawn flag alone.
        app.RunUntil(() => AvatarStands() && EngineObject.FindFirstObjectByType<BasicBehaviour>() is { } walker && walker.IsGrounded()
                           && app.Driver.TryFind("ScanInfo") is not { ActiveInHierarchy: true }, what);
        app.Advance(500);
    }

    /// <summary>
    /// Must start from the play scene, where the avatar setting button is. It goes through the
    /// library and waits for its avatar to stand before asking for the add screen.
    /// </summary>
    private static void OpenAddScreen(ScenarioApp app)
    {
        app.Click("AvatarSettingButton");
        app.RunUntil(() => ScenarioApp.IsLoaded(SceneLoader.SCENE_AVATAR_SETTING)
                           && AvatarLibraryRun.Screen is { IsActiveAndEnabled: true, IsSettingUpAvatar: false } && AvatarStands(),
            "the avatar library");
        app.Host.Step(5);
        app.Click("AddAvatarButton");
        app.RunUntil(() => AvatarAddRun.Screen is { IsActiveAndEnabled: true }, "the add screen");
    }

    // Until no list loads, no pick or add runs and no overlay is shown.
    private static void WaitForIdle(ScenarioApp app, string what)
    {
        // Stepping first gives work begun by the previous action time to raise its flags; tested
        // at once, the condition could hold before anything had started.
        app.Host.Step(3);
        // Needs the viewer's presenter to exist already. Callers that expect a certain tile wait
        // for it first, since being idle does not show that a list was filled.
        app.RunUntil(() => !Viewer.presenter!.IsLoading && !Viewer.IsPicking && !AvatarAddRun.Screen.IsAdding
                           && !AvatarAddRun.SpinnerShown && Loading.Instance!.CurrentProgressBar is null, what);
        app.Host.Step(3);
    }

    private void VRoidHub(ScenarioApp app)
    {
        var hub = Peers.VRoidHub;
        OpenAddScreen(app);
        // The pattern also fails on a null presenter, so this waits for the panel to be built and
        // not just for the signed-out state.
        app.RunUntil(() => Viewer.presenter is { IsAuthorized.Value: false }, "the VRoid Hub panel signed out");
        WaitForIdle(app, "the signed-out panel");
        app.Shot("vroidhub-signed-out");

        // Both lists keep growing, so the sizes before the click mark where this sign-in's entries
        // begin; the Single checks below then demand exactly one address and one page.
        var (opened, pages) = (app.Browser.Opened.Count, app.Browser.Pages.Count);
        app.Click("VRoidHubLoginButton");
        app.RunUntil(() => Viewer.presenter!.IsAuthorized.Value, "the VRoid Hub sign-in");
        app.RunUntil(() => app.Driver.TryFind("VRoidHubModel_" + PickId) is not null, "the staff pick's tile");
        WaitForIdle(app, "the signed-in panel");
        var authorise = Assert.Single(app.Browser.Opened.Skip(opened));
        Assert.StartsWith(hub.BaseAddress + "/oauth/authorize?", authorise, StringComparison.Ordinal);
        // The browser came back to the app's listener, which let it go.
        app.RunUntil(() => app.Browser.Pages.Count > pages, "the listener's page in the browser");
        Assert.Contains(LoopbackRedirectListener.ClosePageText, Assert.Single(app.Browser.Pages.Skip(pages)), StringComparison.Ordinal);
        Assert.Equal(ScriptLocalization.AvatarSetting.Add_From_VRoidHub + "(" + hub.Account.Name + ")", Viewer.titleText!.Text);
        app.Shot("vroidhub-signed-in");

        // The prefix matches the licence request and the download beneath it, so one count serves
        // for both.
        var downloads = hub.Requests.Count(r => r.Path.StartsWith("/api/download_licenses", StringComparison.Ordinal));
        app.Click("VRoidHubModel_" + PickId);
        app.RunUntil(() => VRoidHubTermsOfUseDialog.Instance!.dialog.IsAlive(), "the terms-of-use dialog");
        app.Host.Step(5);
        app.Shot("vroidhub-terms");
        app.Click("AcceptButton");
        // The current avatar can change before the screen is ready, so the wait also asks for the
        // library screen to be active, its setup finished and the avatar standing.
        app.RunUntil(() => Library.CurrentMyAvatar is { CharacterModelId: PickId } && AvatarLibraryRun.Screen.IsActiveAndEnabled
                           && !AvatarLibraryRun.Screen.IsSettingUpAvatar && AvatarStands(), "the staff pick in the library");
        app.Host.Step(30);
        app.Shot("vroidhub-added");

        var added = Library.CurrentMyAvatar!;
        // The file path is expected to be the shared VRoid Hub constant, not a path of the model's
        // own; CharacterModelId, checked in the wait above, tells which model it is.
        Assert.Equal((PickName, MyAvatarFactory.VROID_HUB_FILE_PATH), (added.Name, added.FilePath));
        var transfer = hub.Requests.Where(r => r.Path.StartsWith("/api/download_licenses", StringComparison.Ordinal)).Skip(downloads).ToList();
        // Exactly two requests, in this order. The id comes from the recorded path itself, so
        // "/api/download_licenses/abc/download" gives "abc", and the check is on the path's shape,
        // not on a particular id. With any other count LicenseOf avoids indexing and the lengths
        // differ, so the assertion fails showing the real paths.
        Assert.Equal(new[] { "/api/download_licenses", LoopbackVRoidHub.DownloadPath(LicenseOf(transfer)) }, transfer.Select(r => r.Path));
    }

    // The licence the journal's download asked for: ".../download_licenses/{id}/download".
    private static string LicenseOf(IReadOnlyList<RecordedRequest> transfer) =>
        transfer.Count == 2 ? transfer[1].Path.Split('/')[^2] : "";

    private void CachedAfterRestart(ScenarioApp app)
    {
        var hub = Peers.VRoidHub;
        // The first request with the stored token finds it expired.
        var detail = "/api/character_models/" + PickId;
        // Scripted before the restart, so the refusal is waiting when the starting app asks for
        // the model's detail.
        hub.Script("GET", detail, FakeFault.Status(401,
            """{"data":null,"error":{"code":"UNAUTHORIZED","message":"expired"},"_links":{},"rand":"x"}"""));
        // Taken before the restart so that requests made during startup are counted too.
        var before = hub.Requests.Count;

        app.Restart();
        app.RunUntil(InPlay, "the play scene after the restart");
        // Each start asks whom to walk with; the person takes the avatar from VRoid Hub again.
        app.RunUntil(() => app.Driver.TryFind(WalkWithChooser.CurrentAvatarTileName()) is not null, "the walk-with chooser");
        app.Host.Step(5);
        app.Shot("restarted-walk-with");
        // Checked before the tile is clicked: the choice must have come back from the stored
        // library, not from the click.
        Assert.Equal(PickId, Library.CurrentMyAvatar!.CharacterModelId);
        app.Click(WalkWithChooser.CurrentAvatarTileName());
        app.RunUntil(() => app.Driver.TryFind("TakeWalkWithDialog") is null, "the chooser closed");
        Settle(app, "the cached avatar on the floor");
        app.Shot("vroidhub-cached-after-restart");

        var since = hub.Requests.Skip(before).ToList();
        // The avatar already stands at this point, so the absence of a licence request shows that
        // its file was not downloaded again.
        Assert.DoesNotContain(since, r => r.Path.StartsWith("/api/download_licenses", StringComparison.Ordinal));
        // Asked again with the renewed token.
        var asked = since.Where(r => r.Path == detail).Select(r => r.Header("Authorization")).ToList();
        // One request got the 401 and one repeated it. Differing Authorization headers show that
        // the repeat carried a new token, and the single refresh below shows that it was renewed
        // once.
        Assert.Equal(2, asked.Count);
        Assert.NotEqual(asked[0], asked[1]);
        var refreshes = since.Where(r => r.Path == "/oauth/token").Select(r => Encoding.UTF8.GetString(r.Body)).ToList();
        Assert.Single(refreshes);
        Assert.Contains("grant_type=refresh_token", refreshes[0], StringComparison.Ordinal);
    }

    private void SketchfabModel(ScenarioApp app)
    {
        var sketchfab = Peers.Sketchfab;
        OpenAddScreen(app);
        app.RunUntil(() => Sketchfab.loginButton!.ActiveSelf, "the Sketchfab panel signed out");
        WaitForIdle(app, "the add screen after the restart");
        app.Shot("sketchfab-signed-out");

        var (handedOver, pages) = (app.Browser.HandOverExits.Count, app.Browser.Pages.Count);
        app.Click("SketchfabLoginButton");
        app.RunUntil(() => Sketchfab.IsSearchUiShown, "the Sketchfab sign-in through the link");
        app.RunUntil(() => app.Driver.TryFind("SketchfabModel_" + s_OfficialUids[0]) is not null, "the first search's page");
        WaitForIdle(app, "the Sketchfab search");
        // Takes the newest address, as the opened list was not counted before this click and may
        // hold earlier ones.
        Assert.StartsWith(sketchfab.BaseAddress + "/oauth2/authorize/?", app.Browser.Opened.Last(), StringComparison.Ordinal);
        // The second start of the program handed the link over and ended.
        Assert.Equal(new[] { 0 }, app.Browser.HandOverExits.Skip(handedOver));
        Assert.Equal(new[] { "handed over: True" }, app.Browser.Pages.Skip(pages));
        Assert.Equal(ScriptLocalization.AvatarSetting.Add_From_Sketchfab + "(" + sketchfab.UserName + ")", Sketchfab.addText!.Text);
        // The official models lead the unfiltered page.
        Assert.Equal(s_OfficialUids, SketchfabBrowserRun.TileUids().Take(s_OfficialUids.Length));
        app.Shot("sketchfab-signed-in");

        app.Click("SketchfabQueryInputField");
        app.Type(FoxName);
        app.Click("SketchfabSearchButton");
        // The wait is itself the check: the fox must be the one tile left, so a tile remaining
        // from the unfiltered page would keep it from ending.
        app.RunUntil(() => SketchfabBrowserRun.TileUids().SequenceEqual(new[] { FoxUid }), "the search's result");
        WaitForIdle(app, "the search's result");
        app.Shot("sketchfab-search");

        // Counted before the tile is clicked, so the differences below belong to this add: one
        // request for the download details and one for the archive.
        var (downloads, archives) = (sketchfab.RequestsTo("/v3/models/" + FoxUid + "/download").Count,
            sketchfab.RequestsTo("/files/" + FoxUid + ".zip").Count);
        app.Click("SketchfabModel_" + FoxUid);
        // The VRoid Hub pick is still the current avatar until the add is done, so the name tells
        // the new one from the old.
        app.RunUntil(() => Library.CurrentMyAvatar is { Name: FoxName } && AvatarLibraryRun.Screen.IsActiveAndEnabled
                           && !AvatarLibraryRun.Screen.IsSettingUpAvatar && AvatarStands(), "the Sketchfab model in the library");
        app.Host.Step(30);
        app.Shot("sketchfab-added");

        var added = Library.CurrentMyAvatar!;
        Assert.Equal((FoxName, FoxMaker), (added.Name, added.Creator));
        Assert.Equal((1, 1), (sketchfab.RequestsTo("/v3/models/" + FoxUid + "/download").Count - downloads,
            sketchfab.RequestsTo("/files/" + FoxUid + ".zip").Count - archives));
        // Reaching the library is not enough; the add must also leave no dialog message behind.
        Assert.Null(AvatarLibraryRun.DialogMessage());
    }
}

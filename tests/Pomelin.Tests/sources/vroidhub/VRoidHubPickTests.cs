/*
 * Drives the add screen of a running app against a fake hub server, from a tap on a model tile to
 * the stored avatar. The constructor opens the add screen signed in, so each test starts with the
 * tiles in place. A test taps a tile, answers the terms dialog if one is up, and then waits with
 * WaitForShown before it looks at the library, the event log and the requests the server received.
 * Steps that make the server or the library misbehave must come before the tap.
 */
using System.Runtime.Versioning;
using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Shell;
using Pomelin.Sources.VRoidHub.Browser;
using Pomelin.TestServers;
using Pomelin.TestServers.VRoidHub;
using Pomelin.Tests.Screens.AvatarSetting;

namespace Pomelin.Tests.Sources.VRoidHub;

/// <summary>Picking a VRoid Hub model on the add screen of the running app: the terms dialog, the build and the library.</summary>
[SupportedOSPlatform("linux")]
public sealed class VRoidHubPickTests : IDisposable
{
    // The sample's tiles: own 1001 1002 1003, hearted 1001 2001, staff picks 2001 2002.
    private const int OwnTile = 0;
    /// <summary>
    /// Tiles are counted across the three groups in order: own models take 0 to 2, hearted 3 and 4,
    /// staff picks 5 and 6. Index 4 is therefore the second hearted model, 2001, which belongs to
    /// another user; index 3 would be the user's own 1001.
    /// </summary>
    private const int HeartedTile = 4;
    private const int StaffPickTile = 5;
    private const int UndownloadableStaffPickTile = 6;

    private readonly VRoidHubBrowserRun m_Run = new(HubModelRow.Sample, signedIn: true);

    public VRoidHubPickTests() => m_Run.OpenAddScreen(signedIn: true);

    public void Dispose() => m_Run.Dispose();

    /// <summary>
    /// The dialog field can still hold an object that has been destroyed, so a dead one is turned
    /// into null and the tests can use plain null checks.
    /// </summary>
    private static GameObject? TermsDialog => VRoidHubTermsOfUseDialog.Instance!.dialog is { } d && d.IsAlive() ? d : null;

    private void Tap(int tile)
    {
        // The tiles are looked up again at each tap, and two frames then run so that the click's
        // effects can be seen by the next assertion.
        m_Run.App.Driver.Click(VRoidHubBrowserRun.Tiles()[tile].GameObject);
        m_Run.App.Host.Step(2);
    }

    private void AssertStoredAndCurrent(string modelId, string name)
    {
        // Single also rules out a second copy of the same model, which the double-tap test relies
        // on.
        var added = Assert.Single(AvatarAddRun.AddedAvatars());
        Assert.Equal((modelId, name), (added.CharacterModelId, added.Name));
        Assert.Equal(added.AvatarId, VRoidHubBrowserRun.Avatars.CurrentMyAvatar!.AvatarId);
        Assert.NotNull(AvatarLibraryRun.Avatar);
        Assert.Contains("avatar_add_from VRoidHub", m_Run.Events());
        // The event names the source in lower case, as it does a file extension.
        Assert.Contains("avatar_added vroidhub", m_Run.Events());
        // The host went back from the add screen to the library.
        Assert.True(AvatarLibraryRun.Screen.IsActiveAndEnabled);
        Assert.False(AvatarAddRun.Screen.IsActiveAndEnabled);
    }

    [Fact]
    public void An_own_model_is_built_without_the_terms_dialog()
    {
        Tap(OwnTile);
        Assert.Null(TermsDialog);
        m_Run.WaitForShown();

        AssertStoredAndCurrent("1001", "Aoi");
    }

    [Theory]
    [InlineData(StaffPickTile)]
    [InlineData(HeartedTile)]
    public void Another_users_model_is_built_once_its_terms_are_accepted(int tile)
    {
        Tap(tile);
        Assert.NotNull(TermsDialog);
        m_Run.Click("AcceptButton");
        m_Run.WaitForShown();

        Assert.Null(TermsDialog);
        AssertStoredAndCurrent("2001", "Ren");
    }

    [Fact]
    public void Declining_the_terms_loads_nothing()
    {
        // Taken before the tap, so that the Same check below proves the shown avatar object was
        // not replaced by an equal one.
        var previous = AvatarLibraryRun.Avatar;
        Tap(StaffPickTile);
        m_Run.Click("CancelButton");
        m_Run.WaitForShown();

        Assert.Null(TermsDialog);
        Assert.Empty(AvatarAddRun.AddedAvatars());
        Assert.Same(previous, AvatarLibraryRun.Avatar);
        // The download licence is requested only after acceptance, so a count of zero shows that
        // declining stopped the flow before any download began.
        Assert.Equal(0, m_Run.RequestsTo("/api/download_licenses"));
        Assert.True(m_Run.App.LogSink.Contains(LogLevel.Information, "キャラクターのロードをキャンセルしました"));
        Assert.DoesNotContain("avatar_add_from VRoidHub", m_Run.Events());
    }

    [Fact]
    public void A_busy_library_shows_only_the_busy_dialog()
    {
        m_Run.Library.SignIn();
        // The held sync keeps the library busy until the gate is released, so the tap has to fall
        // between these two steps.
        var gate = m_Run.Library.HoldASync();
        Tap(StaffPickTile);

        Assert.Null(TermsDialog);
        Assert.Equal(ScriptLocalization.AvatarSetting.ProcessingLoadedAvatarData, AvatarLibraryRun.DialogMessage());
        m_Run.Library.CloseDialog();
        gate.Release();
        m_Run.WaitForShown();
        // Checked after the sync has ended, to show that the refused tap was dropped and not
        // queued for later.
        Assert.Empty(AvatarAddRun.AddedAvatars());
    }

    [Fact]
    public void A_double_tap_builds_one_avatar()
    {
        var own = VRoidHubBrowserRun.Tiles()[OwnTile].model!;
        // The handler is called directly, with no frame between the calls, so the second one
        // arrives while the first build is still under way.
        VRoidHubBrowserRun.Viewer.OnModelClicked(own);
        VRoidHubBrowserRun.Viewer.OnModelClicked(own);
        m_Run.WaitForShown();

        AssertStoredAndCurrent("1001", "Aoi");
        Assert.Single(m_Run.Hub.Requests, r => r.Path == "/api/download_licenses");
    }

    [Fact]
    public void A_build_whose_loader_yields_nothing_is_logged_and_stores_nothing()
    {
        // The refusal is scripted before the tap, because accepting the terms leads straight to
        // this request.
        m_Run.Hub.Script("POST", "/api/download_licenses",
            FakeFault.Status(403, """{"data":null,"error":{"code":"FORBIDDEN","message":"no"},"_links":{},"rand":"x"}"""));
        Tap(UndownloadableStaffPickTile);
        m_Run.Click("AcceptButton");
        m_Run.WaitForShown();

        Assert.Empty(AvatarAddRun.AddedAvatars());
        Assert.True(m_Run.App.LogSink.Contains(LogLevel.Error, "VRoidHubのアバターロードに失敗しました。: "));
        // After a failure the spinner must be gone and the add screen still open, so the user can
        // pick another model.
        Assert.False(AvatarAddRun.SpinnerShown);
        Assert.True(AvatarAddRun.Screen.IsActiveAndEnabled);
    }
}

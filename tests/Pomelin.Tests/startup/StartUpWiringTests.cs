/*
 * Runs the app's own start against a fake web service and reads back what that service, the
 * launcher and the loaded scenes saw. One test scripts a refused profile call and follows the
 * update dialog through a press; the others download a model and compare the headers recorded at
 * each host. Stored documents, served files and scripted answers are in place before the app
 * starts, so the start already meets them.
 */
using Pomelin.Avatar.Files;
using Pomelin.Engine;
using Pomelin.Engine.Json;
using Pomelin.Engine.UI.Text;
using Pomelin.Service.Controller;
using Pomelin.Service.Entity;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.TestServers.WebApp;
using Pomelin.WebApp.Client;

namespace Pomelin.Tests.Startup;

/// <summary>What the app's own start wires up, seen through the running app against the fake web service.</summary>
public sealed class StartUpWiringTests
{
    /// <summary>
    /// Counts labels instead of finding one, so two dialogs stacked on each other give 2 and fail
    /// the test.
    /// </summary>
    private static int UpdateDialogsShown() =>
        EngineObject.FindObjectsByType<Label>().Count(l => l.Text == ScriptLocalization.Error.PressOkToOpenStore);

    [Fact]
    public void A_demanded_update_during_start_up_shows_one_update_dialog_that_comes_back_after_each_press()
    {
        using var app = new RunningApp();
        // A signed-in device that agreed to the terms; the service demands an update at the first profile call.
        var user = app.Service.AddUser("ann@example.com", "correct horse", "ann", "Ann");
        // Set here and in the stored account below, so that the service and the device agree about
        // the first upload.
        user.IsInitialUploaded = true;
        app.StoreLoginCookie(user);
        app.StoreDocument("pomelin_user_account", JsonProfile.StoredDocument.Serialize(new UserAccount
        {
            AccountName = "ann", DisplayName = "Ann", Email = "ann@example.com", IsInitialUploaded = true,
        }));
        app.StoreDocument(UserSettingRepository.PREF_KEY_USER_SETTING, JsonProfile.StoredDocument.Serialize(new UserSetting
        {
            HasAgreementToTerms = true, IsTutorialFinished = true, MigrationRecord = new MigrationRecord { IsV150Migrated = true },
        }));
        // The 400 answer's code 1070 is what the app must turn into NeedToUpdateApplication,
        // asserted below.
        app.Service.Script("GET", "/api/me", FakeFault.Status(400, "{\"code\":1070,\"message\":\"please update\"}"));

        app.Start();
        app.RunUntil(() => EngineObject.FindFirstObjectByType<UserInitializer>() is { IsInitialized: true });
        // Past the splash message's display time: the splash has reached its own update step.
        app.Host.Advance(SplashScenes.SPLASH_MESSAGE_SECONDS * 1000 + 1000);

        Assert.True(UserSettingRepository.Instance!.NeedToUpdateApplication);
        Assert.Equal(1, UpdateDialogsShown());

        app.Driver.Click(app.Driver.Find("OkPanel/Button"));
        // Leaves a second for the dialog to return: one launch together with one dialog means that
        // the press opened the store and start-up still did not go on to play.
        app.Host.Advance(1000);

        Assert.Equal(RunningApp.StorePage, Assert.Single(app.Launcher.Launches).Arguments.Single());
        Assert.Equal(1, UpdateDialogsShown());
        Assert.True(RunningApp.IsLoaded(SceneLoader.SCENE_SPLASH_MESSAGE));
        Assert.False(RunningApp.IsLoaded(SceneLoader.SCENE_PLAY));
    }

    [Fact]
    public void Model_downloads_carry_the_common_headers_and_follow_the_configured_share_links()
    {
        // Makes the fake service's own host count as the file sharing host; that is why the link's
        // "?dl=0" must arrive there as "?dl=1".
        using var app = new RunningApp(new Dictionary<string, string> { ["ShareLinks:FileSharingHost"] = "127.0.0.1" });
        app.Service.AddFile("robot.glb", File.ReadAllBytes(RepositoryContent.File("Avatars/Orvel/Orvel.glb")));
        app.StartIntoPlay();

        var saved = app.Run(() => AvatarFileHelper.DownloadModelFile(app.Service.FileUrl("robot.glb") + "?dl=0"));

        var download = app.Service.Requests.Last(r => r.Path == "/files/robot.glb");
        Assert.Equal("?dl=1", download.RawQuery);
        // Rebuilds the expected dictionary from the recorded request, name by name: a missing
        // header gives null and fails, while headers beyond the common ones are not compared.
        Assert.Equal(WebRequestExtensions.WebAppCommonHeaders(),
            WebRequestExtensions.WebAppCommonHeaders().Keys.ToDictionary(name => name, name => download.Header(name)!));
        Assert.Equal(("Pomelin", "Android"), (download.Header("X-BRIGHTFEN-APP"), download.Header("X-POMELIN-PLATFORM")));
        Assert.Null(download.Header("Cookie"));
        Assert.StartsWith("robot_", saved.Name);
    }

    [Fact]
    public void A_model_download_follows_its_link_to_another_host_which_gets_none_of_the_headers()
    {
        using var app = new RunningApp();
        // A second service keeps its own request list, so what reached the redirect's target can
        // be told from what the first host got.
        using var downloadHost = FakeWebService.Start();
        var model = File.ReadAllBytes(RepositoryContent.File("Avatars/Orvel/Orvel.glb"));
        downloadHost.AddFile("robot.glb", model);
        app.Service.Script("GET", "/files/share", FakeFault.Redirect(302, downloadHost.FileUrl("robot.glb")));
        app.StartIntoPlay();

        var saved = app.Run(() => AvatarFileHelper.DownloadModelFile(app.Service.FileUrl("share")));

        Assert.Equal("Pomelin", app.Service.Requests.Last(r => r.Path == "/files/share").Header("X-BRIGHTFEN-APP"));
        // Single also rules out a repeated download: one request reached the target, and it is the
        // one whose headers are checked.
        var download = Assert.Single(downloadHost.Requests);
        Assert.All(WebRequestExtensions.WebAppCommonHeaders().Keys, name => Assert.Null(download.Header(name)));
        Assert.Null(download.Header("Cookie"));
        Assert.Equal(model, File.ReadAllBytes(saved.FullName));
    }
}

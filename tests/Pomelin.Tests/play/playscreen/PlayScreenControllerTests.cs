/*
 * Exercises the play screen's navigation, its layout by orientation and its traffic with the
 * avatar-setting scene, on a rig whose frames and clock the tests advance by hand. A typical case
 * enters the play scene, clicks or calls the controller, steps the host until the change has
 * happened, then compares the current screen with the stack of screens behind it. Names saved in
 * static state carry that stack across a scene change, and a flag on PlayScreenParameter tells the
 * next entry to restore it. Scene changes are awaited, because the controller and its objects are
 * replaced by them.
 */
using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Scenes;
using Pomelin.Engine.UI.Layout;
using Pomelin.Play.Playscreen;
using Pomelin.Screens.AvatarSetting;
using Pomelin.Screens.News;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.UI.ScreenController;
using OpenScreenType = Pomelin.UI.ScreenController.AvatarSettingScreenParameter.OpenScreenType;

namespace Pomelin.Tests.Play.Playscreen;

public sealed class PlayScreenControllerTests : IDisposable
{
    private readonly PlaySceneRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    /// <summary>
    /// Asked of the rig at each use, since a scene change brings a new controller; a test that
    /// needs the earlier one keeps it in a local.
    /// </summary>
    private PlayScreenController Controller => m_Rig.Controller;

    /// <summary>
    /// The screen to return to comes first and the current one is not listed: play, then settings,
    /// then news gives SettingScreen, PlayScreen.
    /// </summary>
    private string[] Stack() => Controller.StackedScreens.Select(s => s.Name).ToArray();

    private string Current() => Controller.CurrentScreen!.Name;

    private void Click(string name)
    {
        m_Rig.Driver.Click(name);
        // Past the buttons' guard against repeated taps.
        m_Rig.Host.Advance(520);
    }

    // The tutorial covers the play screen on a first entry; these cases are about the screens behind it.
    private void EnterPlayPastTheTutorial()
    {
        m_Rig.FinishTutorial();
        m_Rig.EnterPlay(isFirst: false);
    }

    // The screen the avatar-setting scene's hub opened on.
    private string HubScreen()
    {
        // The controller can exist before it has opened a screen, so both are waited for.
        m_Rig.Host.RunUntil(() => EngineObject.FindFirstObjectByType<AvatarSettingScreenController>()?.CurrentScreen is not null);
        return EngineObject.FindFirstObjectByType<AvatarSettingScreenController>()!.CurrentScreen!.Name;
    }

    /// <summary>
    /// Makes the round trip through the real scenes. The button chosen decides what follows:
    /// BackButton restores the saved screens, GoOutButton starts afresh from the play screen. The
    /// message has to be closed before the return button is clicked.
    /// </summary>
    private void LeaveForAvatarShopAndComeBack(string returnButton)
    {
        Controller.MoveToAvatarShop();
        // Waits for the old scene to go as well as for the new one to come, so that later lookups
        // by name or type cannot find objects of the scene being left.
        m_Rig.Host.RunUntil(() => m_Rig.IsLoaded(SceneLoader.SCENE_AVATAR_SETTING) && !m_Rig.IsLoaded(SceneLoader.SCENE_PLAY));
        Assert.Equal("AvatarAddScreen", HubScreen());
        // The rig names no web service, so the catalogue says it cannot be reached.
        m_Rig.Host.RunUntil(() => Pomelin.Tests.Screens.AvatarSetting.AvatarLibraryRun.DialogMessage() is not null);
        Assert.Equal(ScriptLocalization.AvatarSetting.PaidAvatarOfflineMessage, Pomelin.Tests.Screens.AvatarSetting.AvatarLibraryRun.DialogMessage());
        Click("OkPanel/Button");
        m_Rig.Host.Step();
        Click(returnButton);
        m_Rig.Host.RunUntil(() => m_Rig.IsLoaded(SceneLoader.SCENE_PLAY) && !m_Rig.IsLoaded(SceneLoader.SCENE_AVATAR_SETTING));
        // A loaded scene may not have shown its screen yet, so frames are run before the caller
        // reads the controller.
        m_Rig.Host.Step(2);
    }

    [Fact]
    public void First_entry_shows_the_play_screen_alone_with_the_header_only_in_portrait()
    {
        m_Rig.EnterPlay();

        Assert.Equal(PlayScreenController.PLAY_SCREEN, Current());
        Assert.Empty(Stack());
        var driver = m_Rig.Driver;
        Assert.Null(driver.TryFind("ReturnButton"));
        Assert.Null(driver.TryFind("BackGround"));
        driver.AssertVisible(driver.Find("SettingButton"));
        driver.AssertVisible(driver.Find("AvatarSettingButton"));
        Assert.NotNull(driver.TryFind("HeaderLogo"));
        Assert.True(m_Rig.Orientation.isAutoRotationActive);

        // Only the screen's size changes here; the orientation is worked out from it on the next
        // step and the header goes with the portrait layout.
        Screen.SetSize(1920, 1080);
        m_Rig.Host.Step();

        Assert.Null(driver.TryFind("HeaderLogo"));
        Assert.Null(driver.TryFind("HeaderBackground"));
    }

    /// <summary>
    /// The saved list holds the current screen followed by the stack, three names in all. On return
    /// the first becomes the current screen and the other two the stack, so two presses of the
    /// return button lead through the settings to the play screen.
    /// </summary>
    [Fact]
    public void Settings_then_news_then_the_avatar_shop_and_back_restores_the_news_list_and_its_way_back()
    {
        EnterPlayPastTheTutorial();
        Click("SettingButton");
        Click("NewsButton");
        Assert.Equal(new[] { "SettingScreen", "PlayScreen" }, Stack());
        Assert.False(m_Rig.Orientation.isAutoRotationActive);

        LeaveForAvatarShopAndComeBack("BackButton");

        // The saved names are still there after the restore; only the direct way out, tested
        // below, is seen to drop them.
        Assert.Equal(new[] { "NewsListScreen", "SettingScreen", "PlayScreen" }, PlayScreenController.CachedScreens);
        Assert.Equal(PlayScreenController.NEWS_LIST_SCREEN, Current());
        Assert.Equal(new[] { "SettingScreen", "PlayScreen" }, Stack());
        m_Rig.Driver.AssertVisible(m_Rig.Driver.Find("BackGround"));
        Click("ReturnButton");
        Assert.Equal(PlayScreenController.SETTING_SCREEN, Current());
        Assert.Null(m_Rig.Driver.TryFind("SettingButton"));
        Click("ReturnButton");
        Assert.Equal(PlayScreenController.PLAY_SCREEN, Current());
        Assert.Empty(Stack());
    }

    /// <summary>
    /// Leaves from the settings screen, so there are names to save, and checks that this way back
    /// neither restores nor keeps them.
    /// </summary>
    [Fact]
    public void Going_out_of_the_avatar_setting_scene_directly_starts_from_the_play_screen_and_drops_the_saved_names()
    {
        EnterPlayPastTheTutorial();
        Click("SettingButton");

        LeaveForAvatarShopAndComeBack("GoOutButton");

        Assert.Equal(PlayScreenController.PLAY_SCREEN, Current());
        Assert.Empty(Stack());
        Assert.Null(PlayScreenController.CachedScreens);
    }

    /// <summary>
    /// The flag is cleared by the entry even though there was nothing to restore, so it cannot
    /// affect a later one.
    /// </summary>
    [Fact]
    public void The_back_flag_with_nothing_saved_gives_the_play_screen_alone()
    {
        PlayScreenParameter.IsBackFromAvatarSettingScene = true;

        m_Rig.EnterPlay();

        Assert.Equal(PlayScreenController.PLAY_SCREEN, Current());
        Assert.Empty(Stack());
        Assert.False(PlayScreenParameter.IsBackFromAvatarSettingScene);
    }

    [Fact]
    public void A_saved_name_that_is_no_screen_stands_for_the_play_screen()
    {
        EnterPlayPastTheTutorial();
        Click("SettingButton");
        Click("NewsButton");
        LeaveForAvatarShopAndComeBack("BackButton");
        // The private static field is overwritten by reflection, after a real round trip has left
        // the controller in its usual state.
        var controller = Controller;
        // What a later version might have saved: a screen this one does not have, in the middle of the stack.
        typeof(PlayScreenController).GetField("cachedScreens", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .SetValue(null, new[] { "NewsListScreen", "ShopScreen", "PlayScreen" });
        // An entry clears the flag, so it is raised again before the restore is called directly.
        PlayScreenParameter.IsBackFromAvatarSettingScene = true;

        controller.TryRestoreScreenHistories();

        // The unknown name is replaced in its place, not dropped, so three names stay three. All
        // are on the stack because the restore is called alone; in a full entry the first one
        // becomes the current screen.
        Assert.Equal(new[] { "NewsListScreen", "PlayScreen", "PlayScreen" }, Stack());
    }

    /// <summary>
    /// The play screen is opened anew on top and the settings stay in the stack, so PlayScreen is
    /// both the current screen and the lowest entry. It still appears without the return button and
    /// background of the other screens.
    /// </summary>
    [Fact]
    public void A_spot_loaded_on_the_settings_screen_brings_the_play_screen_on_top_of_it()
    {
        EnterPlayPastTheTutorial();
        Click("SettingButton");

        Controller.OnPomelinSpotLoaded();

        Assert.Equal(PlayScreenController.PLAY_SCREEN, Current());
        Assert.Equal(new[] { "SettingScreen", "PlayScreen" }, Stack());
        Assert.Null(m_Rig.Driver.TryFind("ReturnButton"));
        Assert.Null(m_Rig.Driver.TryFind("BackGround"));
    }

    /// <summary>
    /// The orientation value follows the device, but the layout stays at the last one it could be
    /// given, here landscape, although the screen's size has become portrait.
    /// </summary>
    [Theory]
    [InlineData(DeviceOrientation.FaceUp)]
    [InlineData(DeviceOrientation.FaceDown)]
    [InlineData(DeviceOrientation.PortraitUpsideDown)]
    public void A_device_flat_or_upside_down_keeps_the_layout_and_a_screen_shown_then_has_no_header(DeviceOrientation held)
    {
        m_Rig.EnterPlay();
        Screen.SetSize(1920, 1080);
        m_Rig.Host.Step();
        var joystick = m_Rig.Driver.Find("Joystick").RectTransform();
        Assert.Equal(PlayScreenController.JoystickLandscapePosition, joystick.AnchoredPosition);

        // Set before the resize: with the size alone to go by, the next step would take 1080 x
        // 1920 for portrait and lay the screen out again.
        m_Rig.Orientation.readDeviceOrientation = () => held;
        Screen.SetSize(1080, 1920);
        m_Rig.Host.Step();

        Assert.Equal(held, m_Rig.Orientation.Orientation.Value);
        Assert.Equal(PlayScreenController.JoystickLandscapePosition, joystick.AnchoredPosition);
        Assert.NotNull(m_Rig.Driver.TryFind("SideButtonsForLandscape"));
        // Shows a screen while the device is still held this way, which is when the header is
        // decided anew.
        Controller.OnPomelinSpotLoaded();
        Assert.Null(m_Rig.Driver.TryFind("HeaderLogo"));
    }

    /// <summary>
    /// The square screen is the edge case: 1000 is not less than 1000, so it counts as landscape.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, DeviceOrientation.Portrait)]
    [InlineData(1920, 1080, DeviceOrientation.LandscapeLeft)]
    [InlineData(1000, 1000, DeviceOrientation.LandscapeLeft)]
    public void A_device_without_orientation_is_portrait_only_when_narrower_than_high(int width, int height, DeviceOrientation expected)
    {
        m_Rig.EnterPlay();
        Screen.SetSize(width, height);

        m_Rig.Orientation.UpdateOrientation();

        Assert.Equal(expected, m_Rig.Orientation.Orientation.Value);
    }

    /// <summary>
    /// Upside down, the lock still stops the polling, but no fixed orientation is set.
    /// </summary>
    [Theory]
    [InlineData(DeviceOrientation.Portrait, true)]
    [InlineData(DeviceOrientation.LandscapeRight, true)]
    [InlineData(DeviceOrientation.PortraitUpsideDown, false)]
    public void A_lock_stops_polling_and_fixes_the_screen_unless_it_is_upside_down(DeviceOrientation held, bool fixes)
    {
        m_Rig.EnterPlay();
        var orientation = m_Rig.Orientation;
        orientation.readDeviceOrientation = () => held;
        m_Rig.Host.Step();

        orientation.LockScreenOrientation();
        // The reader now gives another answer; the value staying as it was proves that the step no
        // longer asks it.
        orientation.readDeviceOrientation = () => DeviceOrientation.LandscapeLeft;
        m_Rig.Host.Step();

        Assert.False(orientation.isAutoRotationActive);
        Assert.Equal(held, orientation.Orientation.Value);
        Assert.Equal(fixes ? held : null, orientation.FixedOrientation);
        orientation.UnlockScreenOrientation();
        // Polling resumes with the unlock, so this step picks up the orientation that was ignored
        // while locked.
        m_Rig.Host.Step();
        Assert.Null(orientation.FixedOrientation);
        Assert.Equal(DeviceOrientation.LandscapeLeft, orientation.Orientation.Value);
    }

    /// <summary>
    /// The two rows swap the shown and hidden names, so each part is checked both ways. A part
    /// added to one layout belongs in both rows.
    /// </summary>
    public static TheoryData<bool, string[], string[], Vector2> Layouts => new()
    {
        {
            true,
            new[] { "HelpTextBoxForPortrait", "HelpArrow", "HeaderLogo", "HeaderBackground", "SideButtonsForPortrait" },
            new[] { "HelpTextBoxForLandscape", "MotionButtonSpace", "SideButtonsForLandscape" },
            PlayScreenController.JoystickPortraitPosition
        },
        {
            false,
            new[] { "HelpTextBoxForLandscape", "MotionButtonSpace", "SideButtonsForLandscape" },
            new[] { "HelpTextBoxForPortrait", "HelpArrow", "HeaderLogo", "HeaderBackground", "SideButtonsForPortrait" },
            PlayScreenController.JoystickLandscapePosition
        },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Each_layout_shows_its_own_parts_and_places_the_joystick(bool portrait, string[] shown, string[] hidden, Vector2 joystick)
    {
        m_Rig.EnterPlay();
        // Starts in the opposite layout, so that the tested one is reached by a real change and
        // not merely left over from the entry.
        Screen.SetSize(portrait ? 1920 : 1080, portrait ? 1080 : 1920);
        m_Rig.Host.Step();

        Screen.SetSize(portrait ? 1080 : 1920, portrait ? 1920 : 1080);
        m_Rig.Host.Step();

        // Hidden parts are included because they must be found to be checked. Single also fails on
        // a name that occurs twice, and ActiveSelf reads the part's own switch whatever its
        // parents are.
        var all = EngineObject.FindObjectsByType<RectTransform>(includeInactive: true).Select(r => r.GameObject).ToList();
        foreach (var name in shown)
        {
            Assert.True(all.Single(g => g.Name == name).ActiveSelf, name + " shown");
        }
        foreach (var name in hidden)
        {
            Assert.False(all.Single(g => g.Name == name).ActiveSelf, name + " hidden");
        }
        Assert.Equal(joystick, m_Rig.Driver.Find("Joystick").RectTransform().AnchoredPosition);
    }

    /// <summary>
    /// Calls the hooks of the hosted screens directly, as those screens would. The forgiving
    /// operator on each relies on the controller having set it; an unset hook would throw here.
    /// </summary>
    [Fact]
    public void Hosted_screens_report_through_the_controller_and_the_news_pop_up_runs_once_the_tutorial_is_done()
    {
        m_Rig.FinishTutorial();
        // An avatar is there already, so the play screen does not load one.
        var avatar = new Pomelin.Tests.Shell.Composition.TestAvatar("avatar", isVrm: false);
        avatar.Root.AddComponent<Pomelin.Engine.Physics.Rigidbody>();
        // The avatar is made before the play scene is entered, so it has to be kept from being
        // destroyed by the scene load.
        GameObject.DontDestroyOnLoad(avatar.Root);
        m_Rig.EnterPlay(isFirst: false);
        var news = EngineObject.FindFirstObjectByType<NewsDialogController>(includeInactive: true)!;
        Assert.Equal(1, news.ShowCount);

        m_Rig.Host.Step();
        // Pausing alone must not show the pop-up; only the resume raises the count from 1 to 2.
        EngineRuntimeNotify(isPaused: true);
        Assert.Equal(1, news.ShowCount);
        EngineRuntimeNotify(isPaused: false);
        Assert.Equal(2, news.ShowCount);

        var account = EngineObject.FindFirstObjectByType<Pomelin.Screens.Account.AccountScreenController>(includeInactive: true)!;
        Controller.OnUserNameClicked();
        account.OnUnauthorized!();
        Assert.Equal(PlayScreenController.SIGN_UP_SCREEN, Current());
        Controller.OnBackButtonClicked();
        account.OnOpenAnonymous!();
        Assert.Equal(PlayScreenController.PLAY_SCREEN, Current());

        news.OnMoveToMotionShopButtonClicked!();
        m_Rig.Host.RunUntil(() => m_Rig.IsLoaded(SceneLoader.SCENE_AVATAR_SETTING));
        Assert.Equal("MotionShopPackageListScreen", HubScreen());
    }

    /// <summary>
    /// Follows a reload that happens while the play screen is covered: the new avatar exists at
    /// once, but the motion buttons get it, and it is placed, only when the play screen is shown
    /// again.
    /// </summary>
    [Fact]
    public void A_sign_in_reloads_the_avatar_and_the_play_screen_places_it_when_it_is_shown_again()
    {
        m_Rig.FinishTutorial();
        Pomelin.Tests.Shell.Composition.TestAvatar? old = null;
        m_Rig.EnterPlay(isFirst: false, inARScene: () => old = m_Rig.AddAvatar());
        Controller.OnSettingButtonClicked();
        Controller.OnLoginButtonClicked();
        var signUp = EngineObject.FindFirstObjectByType<Pomelin.Screens.Account.SignUpScreenController>()!;

        signUp.OnLoginSucceeded!();
        // A successful sign-in opens the settings on top of the sign-up screen instead of going
        // back, which is why three back presses are needed below: to sign-up, to settings, to
        // play.
        Assert.Equal(PlayScreenController.SETTING_SCREEN, Current());
        Assert.Equal(new[] { "SignUpScreen", "SettingScreen", "PlayScreen" }, Stack());
        // The reload imports the avatar off the main thread.
        m_Rig.Host.RunUntilReal(() => PlayScreenParameter.IsAfterResetAvatarOnSettingScreen);

        Assert.False(old!.Root.IsAlive());
        // The test avatar of the start has no animator to bind motions to; the reloaded one must load cleanly.
        Assert.DoesNotContain(m_Rig.Shell.LogSink.Entries, e => e.Level == Pomelin.Engine.Logging.LogLevel.Error
            && e.Message.Contains(Pomelin.Avatar.Loader.BuiltInAvatarLoader.ErrorCode));
        var adjuster = EngineObject.FindFirstObjectByType<Pomelin.Avatar.Adjust.AvatarAdjuster>()!;
        Assert.Same(Pomelin.Avatar.Loader.BaseLoader.RootAvatar, adjuster.GameObject);
        var buttons = EngineObject.FindFirstObjectByType<Pomelin.Screens.Motion.MotionButtonsController>(includeInactive: true)!;
        // The buttons do not know the reloaded avatar yet; the same comparison after the back
        // presses shows the hand-over.
        Assert.NotSame(adjuster, buttons.avatarAdjuster);

        Controller.OnBackButtonClicked();
        Controller.OnBackButtonClicked();
        Controller.OnBackButtonClicked();
        Assert.Equal(PlayScreenController.PLAY_SCREEN, Current());
        Assert.Same(adjuster, buttons.avatarAdjuster);
        // Placing may take several frames, so either it is still being tried or the avatar already
        // stands below a height of 1.
        Assert.True(adjuster.IsTryingRespawn || adjuster.Transform.Position.Y < 1);
        Assert.False(PlayScreenParameter.IsAfterResetAvatarOnSettingScreen);
    }

    [Fact]
    public void A_tutorial_retry_clears_the_finished_mark_drops_the_avatar_and_reopens_play_on_the_tutorial()
    {
        m_Rig.FinishTutorial();
        Pomelin.Tests.Shell.Composition.TestAvatar? avatar = null;
        m_Rig.EnterPlay(isFirst: false, inARScene: () => avatar = m_Rig.AddAvatar());
        Click("SettingButton");
        // The play scene is loaded both before and after the retry, so only the end of this first
        // controller shows that it was really reopened.
        var firstController = Controller;

        Click("TutorialRetryButton");
        m_Rig.Host.RunUntil(() => !firstController.IsAlive() && m_Rig.IsLoaded(SceneLoader.SCENE_PLAY));
        m_Rig.Host.Step(2);

        Assert.False(UserSettingRepository.Instance!.UserSetting!.IsTutorialFinished);
        Assert.False(avatar!.Root.IsAlive());
        Assert.NotNull(m_Rig.Driver.TryFind("Tutorial"));
        Assert.Equal(PlayScreenController.PLAY_SCREEN, Current());
    }

    [Fact]
    public void The_play_scene_opened_by_itself_loads_the_data_and_the_AR_scene_under_it_before_it_shows_a_screen()
    {
        // The rig's own entry is bypassed here, so the AR scene is registered by hand for the play
        // scene to load.
        SceneManager.Register(SceneLoader.SCENE_AR_SESSION, Pomelin.Play.AR.ARSessionScene.Build);
        PlayScreenParameter.IsBackFromAvatarSettingScene = false;

        m_Rig.Host.RunTask(SceneManager.LoadSceneAsync(SceneLoader.SCENE_PLAY));
        var controller = Controller;
        // The scene load finishes before the start-up does: no screen may show while the data and
        // the AR scene are still being loaded.
        Assert.Null(controller.CurrentScreen);
        m_Rig.Host.RunUntil(() => controller.CurrentScreen is not null, maxFrames: 500);

        Assert.NotNull(EngineObject.FindFirstObjectByType<Pomelin.Play.AR.ARLiveWorldManager>());
        Assert.NotNull(MotionPackageRepository.Instance!.LoadedMotionPackages);
        Assert.Equal(PlayScreenController.PLAY_SCREEN, Current());
        Assert.Contains(m_Rig.Shell.LogSink.Entries, e => e.Level == Pomelin.Engine.Logging.LogLevel.Warning && e.Message.Contains("AR"));
    }

    private static void EngineRuntimeNotify(bool isPaused) => Pomelin.Engine.Application.NotifyPause(isPaused);
}

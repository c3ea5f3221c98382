/*
 * Follows the hub of the avatar-setting scene as a user would: in from play, between its hosted
 * screens by buttons or by the screens' own callbacks, and out again. The constructor brings the
 * app into play, EnterHub makes the jump and WaitForPlay the return, and between them the tests
 * compare the current screen and the history stack with what they expect. The history is listed
 * from the most recent screen down to the oldest. Play and hub are separate scenes that replace
 * each other, so what play showed before survives in PlayScreenController's cached screens, and
 * several tests hinge on whether that cache is kept or dropped.
 */
using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Loader;
using Pomelin.Engine;
using Pomelin.Engine.UI.Controls;
using Pomelin.Play.Playscreen;
using Pomelin.Screens.Account;
using Pomelin.Screens.AvatarSetting;
using Pomelin.Screens.Motion;
using Pomelin.Screens.News;
using Pomelin.Service.Entity;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.Tests.Startup;
using Pomelin.UI.ScreenController;
using OpenScreenType = Pomelin.UI.ScreenController.AvatarSettingScreenParameter.OpenScreenType;
using Tab = Pomelin.Screens.Motion.SettingTabController.Tab;

namespace Pomelin.Tests.Screens.AvatarSetting;

/// <summary>The avatar-setting scene's hub in the running app, entered from play and left again.</summary>
public sealed class AvatarSettingScreenControllerTests : IDisposable
{
    /// <summary>
    /// These names serve both as object names for the driver and as the names the hub reports, so
    /// AssertOnlyShown can check one against the other.
    /// </summary>
    private static readonly string[] s_HostedScreens =
    {
        "AvatarSelectScreen", "AvatarAddScreen", "MotionSelectScreen", "LocomotionSetScreen", "MotionShopPackageListScreen",
        "MotionShopPackageDetailScreen", "SettingScreen", "SignUpScreen", "AccountScreen", "NewsListScreen",
    };

    /// <summary>
    /// Created with the instance, before the constructor body uses it; xUnit makes a new instance
    /// for every case, so no app is shared.
    /// </summary>
    private readonly RunningApp m_App = new();

    // Past the first run's tutorial and the walk-with chooser, which cover the play screen's header.
    public AvatarSettingScreenControllerTests()
    {
        m_App.StartIntoPlay();
        m_App.PlaceTheCurrentAvatar();
    }

    public void Dispose() => m_App.Dispose();

    /// <summary>
    /// Searched for at every read, because the hub comes and goes with its scene and a kept
    /// reference would outlive it.
    /// </summary>
    private static AvatarSettingScreenController Hub => EngineObject.FindFirstObjectByType<AvatarSettingScreenController>()!;

    private static PlayScreenController Play => EngineObject.FindFirstObjectByType<PlayScreenController>()!;

    /// <summary>
    /// Screens not on display are inactive, so the search has to include them; the tests call
    /// callbacks on screens that are hidden at the time.
    /// </summary>
    private static T Hosted<T>() where T : Component => EngineObject.FindFirstObjectByType<T>(includeInactive: true)!;

    private static string Current() => Hub.CurrentScreen!.Name;

    /// <summary>
    /// After select, settings, news and add, this gives news, settings, select: the screen that
    /// Back would open stands first, and the one on display is left out.
    /// </summary>
    private static string[] History() => Hub.StackedScreens.Select(s => s.Name).ToArray();

    private void Click(string name)
    {
        m_App.Driver.Click(name);
        // Past the buttons' guard against repeated taps.
        m_App.Host.Advance(520);
    }

    /// <summary>
    /// Goes by what the driver can find, unlike Hosted, which also returns hidden screens.
    /// </summary>
    private bool Shown(string name) => m_App.Driver.TryFind(name) is not null;

    /// <summary>Leaves play by the play scene's own jump for that screen and waits for the hub's first screen.</summary>
    private void EnterHub(OpenScreenType openScreen)
    {
        // The avatar screen is reached through play's header button. The other three go through
        // play's own methods, called on the main thread.
        switch (openScreen)
        {
            case OpenScreenType.Avatar:
                Click("AvatarSettingButton");
                break;
            case OpenScreenType.AvatarShop:
                m_App.OnMainThread(() => Play.MoveToAvatarShop());
                break;
            case OpenScreenType.Motion:
                m_App.OnMainThread(() => Play.OnMotionEditButtonClicked());
                break;
            case OpenScreenType.MotionShop:
                m_App.OnMainThread(() => Play.MoveToMotionShop());
                break;
        }
        // Waits for play to be gone as well as for the hub's first screen, since for a while
        // during the change both scenes can be loaded.
        m_App.RunUntil(() => !RunningApp.IsLoaded(SceneLoader.SCENE_PLAY)
            && EngineObject.FindFirstObjectByType<AvatarSettingScreenController>()?.CurrentScreen is not null);
        m_App.Host.Step();
        // The catalogue asks the service for its packages behind the spinner.
        m_App.RunUntil(() => Loading.Instance is not { IsSpinnerShown: true });
    }

    private void WaitForPlay()
    {
        // The mirror of the wait in EnterHub: play is back, the hub's scene is gone, and play has
        // chosen its screen.
        m_App.RunUntil(() => RunningApp.InPlay() && !RunningApp.IsLoaded(SceneLoader.SCENE_AVATAR_SETTING)
            && EngineObject.FindFirstObjectByType<PlayScreenController>()?.CurrentScreen is not null);
        m_App.Host.Step(2);
    }

    private void AssertOnlyShown(string screen)
    {
        foreach (var name in s_HostedScreens)
        {
            // Compares two truth values, so it fails both when the expected screen is hidden and
            // when another one still shows.
            Assert.True(Shown(name) == (name == screen), $"{name} shown: {Shown(name)}, on {screen}");
        }
    }

    /// <summary>
    /// A null tab means that the tab bar is hidden on that screen, not that a bar is shown with no
    /// tab marked.
    /// </summary>
    public static TheoryData<OpenScreenType, string, Tab?> FirstScreens => new()
    {
        { OpenScreenType.Avatar, "AvatarSelectScreen", Tab.Avatar },
        { OpenScreenType.AvatarShop, "AvatarAddScreen", null },
        { OpenScreenType.Motion, "MotionSelectScreen", Tab.Motion },
        { OpenScreenType.MotionShop, "MotionShopPackageListScreen", null },
    };

    [Theory]
    [MemberData(nameof(FirstScreens))]
    public void Each_jump_opens_its_screen_alone_and_back_on_it_leaves_for_the_play_scenes_saved_screens(
        OpenScreenType openScreen, string expected, Tab? markedTab)
    {
        // Opens play's settings first, so that play has two screens to save and the way back has
        // something to restore beyond the default.
        Click("SettingButton");
        EnterHub(openScreen);

        Assert.Equal(expected, Current());
        // A jump from play counts as a fresh start in the hub, which is why Back leaves the scene
        // at once.
        Assert.Empty(History());
        AssertOnlyShown(expected);
        Assert.Equal(markedTab is not null, Shown("SettingTab"));
        if (markedTab is { } tab)
        {
            Assert.Equal(tab, Hub.settingTab!.CurrentTab);
        }

        Click("BackButton");
        WaitForPlay();

        // Settings come back on top with the play screen beneath, just as they stood before the
        // jump.
        Assert.Equal(PlayScreenController.SETTING_SCREEN, Play.CurrentScreen!.Name);
        Assert.Equal(new[] { PlayScreenController.PLAY_SCREEN }, Play.StackedScreens.Select(s => s.Name));
    }

    [Fact]
    public void Back_walks_the_history_select_settings_news_avatar_add_and_then_leaves_the_scene()
    {
        EnterHub(OpenScreenType.Avatar);
        Click("SettingButton");
        Click("NewsButton");
        // The news screen's link to the avatar shop is called directly; the hub's answer is to
        // show the add screen and stack the news list.
        m_App.OnMainThread(() => Hosted<NewsListScreen>().OnMoveToAvatarShopButtonClicked!());
        Assert.Equal("AvatarAddScreen", Current());
        Assert.Equal(new[] { "NewsListScreen", "SettingScreen", "AvatarSelectScreen" }, History());

        var expected = new[] { "NewsListScreen", "SettingScreen", "AvatarSelectScreen" };
        // Every Back takes one name off the stack, so the screens come up in the same order as the
        // history listed them.
        foreach (var screen in expected)
        {
            Click("BackButton");
            Assert.Equal(screen, Current());
            AssertOnlyShown(screen);
        }
        Assert.Empty(History());

        Click("BackButton");
        WaitForPlay();
        // Backing out keeps the names the play scene saved; they are dropped on any other way back.
        Assert.NotNull(PlayScreenController.CachedScreens);
    }

    [Fact]
    public void Home_on_the_select_screen_only_scrolls_and_on_the_settings_screen_shows_the_select_screen_over_it()
    {
        EnterHub(OpenScreenType.Avatar);
        var scroll = Hub.scrollArea!.GetComponent<ScrollRect>()!;
        // Moves the list to the far end first, as it starts at the top and Home would otherwise
        // have nothing to change.
        scroll.VerticalNormalizedPosition = 0;

        Click("HomeButton");

        Assert.Equal(AvatarSettingScreenController.ScrollTop, scroll.NormalizedPosition);
        Assert.Equal("AvatarSelectScreen", Current());
        Assert.Empty(History());

        Click("SettingButton");
        // From settings, Home goes forward instead of clearing: the select screen is now both on
        // display and at the bottom of the history.
        Click("HomeButton");

        Assert.Equal("AvatarSelectScreen", Current());
        Assert.Equal(new[] { "SettingScreen", "AvatarSelectScreen" }, History());
        Assert.True(Shown("SettingTab"));
        Assert.Equal(Tab.Avatar, Hub.settingTab!.CurrentTab);
        // Shows that Home was stacked like any other step, since Back returns to settings.
        Click("BackButton");
        Assert.Equal("SettingScreen", Current());
    }

    [Fact]
    public void Going_out_gives_the_play_screen_alone()
    {
        // Gives play a saved settings screen, so that finding play alone at the end proves that
        // the saved names were dropped.
        Click("SettingButton");
        EnterHub(OpenScreenType.Avatar);
        Click("SettingButton");

        Click("GoOutButton");
        WaitForPlay();

        Assert.Equal(PlayScreenController.PLAY_SCREEN, Play.CurrentScreen!.Name);
        Assert.Empty(Play.StackedScreens);
        // Going out discards the cache, in contrast to Back, which keeps it.
        Assert.Null(PlayScreenController.CachedScreens);
    }

    [Fact]
    public void A_switch_to_the_screen_on_display_keeps_the_history_as_it_is()
    {
        EnterHub(OpenScreenType.Avatar);
        var select = Hosted<AvatarSelectScreen>();
        m_App.OnMainThread(() => select.OnPostAddAvatarButtonClick!());
        // The add screen is already on display, so this second request must not stack it: the
        // history stays at the select screen alone.
        m_App.OnMainThread(() => Hosted<NewsListScreen>().OnMoveToAvatarShopButtonClicked!());

        Assert.Equal("AvatarAddScreen", Current());
        Assert.Equal(new[] { "AvatarSelectScreen" }, History());
        // The add screen's stored avatar takes the user back where they came from.
        m_App.OnMainThread(() => Hosted<AvatarAddScreen>().OnPostLoadAvatar!());
        // Returning pops the one stacked entry, so the select screen is on display with nothing
        // left behind it.
        Assert.Equal("AvatarSelectScreen", Current());
        Assert.Empty(History());
    }

    // Steps from the avatar select screen, each through a control or a hosted screen's action.
    private void Step(string step)
    {
        switch (step)
        {
            case "Home":
                Click("HomeButton");
                break;
            case "Add":
                m_App.OnMainThread(() => Hosted<AvatarSelectScreen>().OnPostAddAvatarButtonClick!());
                break;
            case "MotionTab":
                Click("MotionTab");
                break;
            case "AvatarTab":
                Click("AvatarTab");
                break;
            case "Locomotion":
                Hosted<MotionSelectScreen>().OnLocomotionSetButtonClick!();
                break;
            case "MotionShop":
                m_App.OnMainThread(() => Hosted<MotionSelectScreen>().OnAddMotionButtonClick!());
                break;
            case "Package":
                // Uses the first loaded package, so the catalogue must have been opened and loaded
                // before this step.
                m_App.OnMainThread(() => Hosted<MotionShopPackageListScreen>().OnPackageSelected!(MotionPackageRepository.Instance!.LoadedMotionPackages![0]));
                break;
            case "Settings":
                Click("SettingButton");
                break;
            case "News":
                Click("NewsButton");
                break;
            case "Login":
                Click("LoginButton");
                break;
            case "Account":
                // The account screen sends a user who has not signed in straight back.
                UserAccountRepository.Instance!.UserAccount.AccountName = "ann";
                m_App.OnMainThread(() => Hub.OnAccountNameClicked());
                break;
            default:
                // A mistyped step in a row stops the test at once instead of passing as a step
                // that did nothing.
                throw new ArgumentOutOfRangeException(nameof(step), step, null);
        }
    }

    /// <summary>
    /// Columns are the steps from the select screen, the screen they end on, whether the settings
    /// button shows, and the marked tab, where null stands for a hidden tab bar.
    /// </summary>
    public static TheoryData<string[], string, bool, Tab?> HeaderRows => new()
    {
        { Array.Empty<string>(), "AvatarSelectScreen", true, Tab.Avatar },
        { new[] { "Add" }, "AvatarAddScreen", true, null },
        { new[] { "MotionTab" }, "MotionSelectScreen", true, Tab.Motion },
        { new[] { "MotionTab", "AvatarTab" }, "AvatarSelectScreen", true, Tab.Avatar },
        { new[] { "MotionTab", "Locomotion" }, "LocomotionSetScreen", true, null },
        { new[] { "MotionTab", "MotionShop" }, "MotionShopPackageListScreen", true, null },
        { new[] { "MotionTab", "MotionShop", "Package" }, "MotionShopPackageDetailScreen", true, null },
        { new[] { "Settings" }, "SettingScreen", false, null },
        { new[] { "Login" }, "SignUpScreen", true, null },
        { new[] { "Account" }, "AccountScreen", true, null },
        { new[] { "Settings", "News" }, "NewsListScreen", true, null },
    };

    [Theory]
    [MemberData(nameof(HeaderRows))]
    public void The_header_fits_each_screen_the_settings_button_off_only_on_settings_and_the_tabs_on_the_two_select_screens(
        string[] steps, string screen, bool settingButton, Tab? markedTab)
    {
        // Every row starts from the select screen with an empty history, which the length check at
        // the end relies on.
        EnterHub(OpenScreenType.Avatar);
        foreach (var step in steps)
        {
            Step(step);
        }

        Assert.Equal(screen, Current());
        AssertOnlyShown(screen);
        Assert.Equal(settingButton, Shown("SettingButton"));
        Assert.Equal(markedTab is not null, Shown("SettingTab"));
        if (markedTab is { } tab)
        {
            Assert.Equal(tab, Hub.settingTab!.CurrentTab);
        }
        // Each step stacks the screen it leaves, even when it leads to one already in the history:
        // MotionTab then AvatarTab ends on the select screen with two entries, not none.
        Assert.Equal(steps.Length, History().Length);
    }

    [Fact]
    public void A_click_on_the_marked_tab_does_nothing_and_one_on_the_other_switches_and_recolours_both()
    {
        EnterHub(OpenScreenType.Avatar);
        var tabs = Hub.settingTab!;

        // The avatar tab is the marked one on entry, so an empty history afterwards shows that the
        // click was not treated as a move.
        Click("AvatarTab");
        Assert.Equal("AvatarSelectScreen", Current());
        Assert.Empty(History());
        // Checks one active and one inactive colour before the switch, to have a known state from
        // which both tabs must change.
        Assert.Equal(tabs.activeButtonColor, tabs.avatarTab!.Color);
        Assert.Equal(tabs.inactiveTextColor, tabs.motionTabText!.Color);

        Click("MotionTab");
        Assert.Equal("MotionSelectScreen", Current());
        Assert.Equal(Tab.Motion, tabs.CurrentTab);
        // Button and text colours are checked on both tabs, because a switch that painted just the
        // new tab would leave two marked.
        Assert.Equal(tabs.inactiveButtonColor, tabs.avatarTab.Color);
        Assert.Equal(tabs.inactiveTextColor, tabs.avatarTabText!.Color);
        Assert.Equal(tabs.activeButtonColor, tabs.motionTab!.Color);
        Assert.Equal(tabs.activeTextColor, tabs.motionTabText.Color);
    }

    [Fact]
    public void A_chosen_package_goes_to_the_detail_screen()
    {
        EnterHub(OpenScreenType.MotionShop);
        // The second package, so that a detail screen which merely showed the first would not
        // pass.
        var package = MotionPackageRepository.Instance!.LoadedMotionPackages![1];

        m_App.OnMainThread(() => Hosted<MotionShopPackageListScreen>().OnPackageSelected!(package));

        Assert.Equal("MotionShopPackageDetailScreen", Current());
        // The same object must arrive, not one that is merely equal to it.
        Assert.Same(package, Hosted<MotionShopPackageDetailScreen>().MotionPackage);
    }

    [Fact]
    public void The_account_screen_sends_an_unauthorised_user_to_sign_in_and_an_anonymous_one_back()
    {
        EnterHub(OpenScreenType.Motion);
        var account = Hosted<AccountScreenController>();
        // Nobody is signed in, and the account screen's two outcomes are then called by hand, one
        // after the other, to see where the hub takes each.
        m_App.OnMainThread(() => Hub.OnAccountNameClicked());

        account.OnUnauthorized!();
        Assert.Equal("SignUpScreen", Current());
        Click("BackButton");
        // The anonymous case goes back to the screen from before the account screen, which is the
        // motion screen here.
        account.OnOpenAnonymous!();
        Assert.Equal("MotionSelectScreen", Current());
        Step("Locomotion");
        Hosted<LocomotionSetScreen>().OnBackButtonClick!();
        Assert.Equal("MotionSelectScreen", Current());
        // After all these detours the history is empty again, so none of the screens was stacked
        // twice or left behind.
        Assert.Empty(History());
    }

    [Theory]
    [InlineData(true, 1, 2)]
    [InlineData(false, 0, 0)]
    public void The_news_pop_up_runs_at_start_and_on_each_return_from_the_background_once_the_tutorial_is_done(
        bool tutorialFinished, int atStart, int afterResume)
    {
        // Set before the hub opens, as the first run of the pop-up depends on the flag at that
        // time.
        UserSettingRepository.Instance!.SetFinishedTutorialFlag(tutorialFinished);
        EnterHub(OpenScreenType.Motion);
        var news = Hosted<NewsDialogController>();
        // With the tutorial done the count is 1 on entry and 2 after one return; without it both
        // stay 0.
        Assert.Equal(atStart, news.ShowCount);
        // The start's run asks the service first; a return while it is going is that same run.
        m_App.RunUntil(() => !news.IsShowing);

        m_App.OnMainThread(() => Application.NotifyPause(true));
        // Going into the background must not count by itself; the number rises on the return.
        Assert.Equal(atStart, news.ShowCount);
        m_App.OnMainThread(() => Application.NotifyPause(false));
        Assert.Equal(afterResume, news.ShowCount);

        // Its jumps go to the hub's screens, over the one shown.
        m_App.OnMainThread(() => news.OnMoveToAvatarShopButtonClicked!());
        Assert.Equal("AvatarAddScreen", Current());
        m_App.OnMainThread(() => news.OnMoveToMotionShopButtonClicked!());
        Assert.Equal("MotionShopPackageListScreen", Current());
        // Two jumps from the motion screen stack it first and the add screen over it, while the
        // shop list is on display.
        Assert.Equal(new[] { "AvatarAddScreen", "MotionSelectScreen" }, History());
    }

    [Fact]
    public void A_tutorial_retry_clears_the_mark_drops_the_avatar_and_opens_play_on_the_tutorial()
    {
        EnterHub(OpenScreenType.Avatar);
        // Taken before the retry, because afterwards there is no other way to ask whether this
        // very object was destroyed.
        var avatar = LiveAvatar();
        Click("SettingButton");

        Click("TutorialRetryButton");
        WaitForPlay();

        // The cleared mark has to be in the user's settings by the time play is back, as play
        // opens on the tutorial.
        Assert.False(UserSettingRepository.Instance!.UserSetting!.IsTutorialFinished);
        Assert.False(avatar.IsAlive());
        Assert.True(Shown("Tutorial"));
        Assert.Equal(PlayScreenController.PLAY_SCREEN, Play.CurrentScreen!.Name);
    }

    [Fact]
    public void A_sign_in_rebuilds_the_avatar_shows_the_account_name_and_returns_to_the_screen_before_sign_up()
    {
        // The user must exist on the service before the sign-in below, which goes through the
        // repository to it.
        m_App.Service.AddUser("ann@example.com", "correct horse", "ann", "Ann").IsInitialUploaded = true;
        EnterHub(OpenScreenType.Motion);
        // Held across the sign-in to tell a rebuilt avatar from the old one kept in place.
        var old = LiveAvatar();
        Assert.True(Shown("LoginButton"));
        Assert.False(Shown("AccountNameButton"));
        Click("SettingButton");
        Click("LoginButton");
        Assert.Equal("SignUpScreen", Current());

        // The sign-in is done on the repository and the screen's success callback is then called
        // by hand, so the test covers the hub's reaction and not the form.
        m_App.Run(() => UserAccountRepository.Instance!.LogIn("ann@example.com", "correct horse"));
        m_App.OnMainThread(() => Hosted<SignUpScreenController>().OnLoginSucceeded!());
        // The avatar is loaded again before the screen changes, which takes a number of frames, so
        // the test polls for the screen.
        m_App.RunUntil(() => Current() == "SettingScreen");

        Assert.False(old.IsAlive());
        var rebuilt = EngineObject.FindFirstObjectByType<AvatarAdjuster>()!;
        // The loader's root must follow the rebuild, or later code would work on the destroyed
        // avatar.
        Assert.Same(BaseLoader.RootAvatar, rebuilt.GameObject);
        // Sign-up is gone from the history and settings is on display, so the motion screen is the
        // one entry left.
        Assert.Equal(new[] { "MotionSelectScreen" }, History());
        Assert.False(Shown("LoginButton"));
        Assert.Equal("ann", m_App.Driver.Find<Engine.UI.Text.Label>("AccountNameButton/Text").Text);
        Click("AccountNameButton");
        Assert.Equal("AccountScreen", Current());
    }

    [Fact]
    public void A_sign_out_rebuilds_the_avatar_and_leaves_the_settings_screen_on_display()
    {
        EnterHub(OpenScreenType.Avatar);
        // The old avatar is remembered so that the wait below can tell its removal from the
        // arrival of the new one.
        var old = LiveAvatar();
        // Signed in: only then does the settings screen offer the sign-out.
        UserAccountRepository.Instance!.UserAccount.AccountName = "ann";
        Click("SettingButton");

        Click("LogOutButton");
        // Both conditions are needed: the old avatar alone would satisfy the search, and its
        // removal alone would leave the room empty.
        m_App.RunUntil(() => !old.IsAlive() && EngineObject.FindFirstObjectByType<AvatarAdjuster>() is not null);
        m_App.Host.Step(2);

        Assert.Same(BaseLoader.RootAvatar, EngineObject.FindFirstObjectByType<AvatarAdjuster>()!.GameObject);
        Assert.Equal("SettingScreen", Current());
        // Signing out is not a move between screens, so the history holds just the step from
        // select to settings.
        Assert.Equal(new[] { "AvatarSelectScreen" }, History());
        // The header must follow the sign-out too, offering the login button in place of the
        // account name.
        Assert.True(Shown("LoginButton"));
    }

    [Fact]
    public void Play_settings_news_then_home_to_the_hub_and_back_restores_the_play_scenes_screens()
    {
        // Builds a stack of three in play, with news over settings over the play screen, to check
        // that the whole of it is restored and not just the top.
        Click("SettingButton");
        Click("NewsButton");

        EnterHub(OpenScreenType.Avatar);
        Assert.Equal("AvatarSelectScreen", Current());
        Click("BackButton");
        WaitForPlay();

        // The screen that was on display in play when it was left is on display again, with the
        // rest beneath it in the old order.
        Assert.Equal(PlayScreenController.NEWS_LIST_SCREEN, Play.CurrentScreen!.Name);
        Assert.Equal(new[] { PlayScreenController.SETTING_SCREEN, PlayScreenController.PLAY_SCREEN },
            Play.StackedScreens.Select(s => s.Name));
        // Two returns walk from news through settings to play, so the restored stack works as a
        // history and is not just a list of names.
        Click("ReturnButton");
        Click("ReturnButton");
        Assert.Equal(PlayScreenController.PLAY_SCREEN, Play.CurrentScreen!.Name);
    }

    /// <summary>
    /// Returns the game object, so that callers can keep it and later ask whether it is alive. It
    /// throws when no avatar is found, since a null kept here would make the later check
    /// meaningless.
    /// </summary>
    private static GameObject LiveAvatar() =>
        (EngineObject.FindFirstObjectByType<AvatarAdjuster>() ?? throw new InvalidOperationException("no avatar")).GameObject;
}

/*
 * Moves the user between the screens of one scene by switching their objects on and off, with a
 * stack for the way back. Start runs StartScene, which loads data and the AR scene if no AR
 * session exists, hooks this class's handlers into the hosted screens and then shows the screen
 * named by AvatarSettingScreenParameter. Later clicks and callbacks go through SwitchScreen to
 * ActivateScreen, where currentScreen is set and the header refitted. OnBackButtonClicked pops the
 * stack and, once it is empty, loads the play scene. Values that cross a scene change travel in
 * static parameter classes, since the stack lives in this object alone.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Pomelin.Avatar.Loader;
using Pomelin.Engine;
using Pomelin.Engine.AR;
using Pomelin.Engine.Injection;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Text;
using Pomelin.Screens.Account;
using Pomelin.Screens.AvatarSetting;
using Pomelin.Screens.Motion;
using Pomelin.Screens.News;
using Pomelin.Screens.Settings;
using Pomelin.Service.Entity;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using OpenScreenType = Pomelin.UI.ScreenController.AvatarSettingScreenParameter.OpenScreenType;

namespace Pomelin.UI.ScreenController;

/// <summary>
/// The avatar-setting scene's hub: the history of its screens, the screen on display with the header controls and
/// the tab bar that fit it, the hosted screens' actions, and the ways back to the play scene. The history starts empty
/// with each load of the scene and is never saved.
/// </summary>
public class AvatarSettingScreenController : Behaviour
{
    public static readonly Vector2 ScrollTop = new(0, 1);

    public GameObject? avatarSelectScreen;
    public GameObject? avatarAddScreen;
    public GameObject? motionSelectScreen;
    public GameObject? locomotionSetScreen;
    public GameObject? motionShopPackageListScreen;
    public GameObject? motionShopPackageDetailScreen;
    public GameObject? settingScreen;
    public GameObject? signUpScreen;
    public GameObject? accountScreen;
    public GameObject? newsListScreen;

    public GameObject? settingButton;
    public SettingTabController? settingTab;
    public GameObject? scrollArea;
    public NewsDialogController? newsDialogController;

    // The header shows the signed-in account's name, or the sign-in button to a user who has not signed in.
    public GameObject? accountNameButton;
    public Label? accountNameText;
    public GameObject? loginButton;

    [Inject] public SceneLoader? sceneLoader;
    [Inject] public UserAccountRepository? userAccountRepository;
    [Inject] public MyAvatarRepository? myAvatarRepository;
    [Inject] public UserSettingRepository? userSettingRepository;
    [Inject] public SoundManager? soundManager;

    /// <summary>
    /// Holds the screens left behind, without the current one. A screen may be in it more than
    /// once: avatar, motion, avatar, settings leaves avatar, motion, avatar here, and back walks
    /// through all three.
    /// </summary>
    private readonly Stack<GameObject> screens = new();
    /// <summary>
    /// Null until the first screen is shown, which in a standalone start comes after the data has
    /// loaded. Only ActivateScreen sets it.
    /// </summary>
    private GameObject? currentScreen;

    public GameObject? CurrentScreen => currentScreen;

    /// <summary>The history, the screen shown before the current one first.</summary>
    public IReadOnlyList<GameObject> StackedScreens => screens.ToArray();

    /// <summary>
    /// A missing repository or setting counts as an unfinished tutorial, which keeps the news
    /// dialog closed.
    /// </summary>
    private bool IsTutorialFinished => userSettingRepository?.UserSetting?.IsTutorialFinished ?? false;

    protected override void Start()
    {
        // With an AR session present StartScene awaits nothing and ends before OnResume is called;
        // otherwise OnResume may run while the data is still loading.
        StartScene().Forget("AvatarSettingScreenController.Start");
        // The platform's return from the background also comes when the scene starts.
        OnResume();
    }

    protected override void OnApplicationPause(bool isPaused)
    {
        if (!isPaused)
        {
            OnResume();
        }
    }

    private async Task StartScene()
    {
        // An inactive session counts as present, so the development loading runs only when there
        // is none at all.
        if (FindFirstObjectByType<ARSession>(includeInactive: true) is null)
        {
            Log.Warning("AR セッションがありません。アバター設定シーン単体の起動として、データと AR シーンを読み込みます。");
            await ScreenSceneDevelopmentStart.LoadDataAndARScene(RequireService(userAccountRepository),
                RequireService(sceneLoader), DestroyCancellationToken);
            if (!this.IsAlive())
            {
                // The scene went while its data loaded.
                return;
            }
        }

        // The actions are set before any screen is activated, so the first screen has its
        // callbacks from the moment it appears. Reading the parameter resets it to Avatar, so it
        // is read once, here.
        SetHostedScreenActions();
        ShowFirstScreen(AvatarSettingScreenParameter.ReadOnceOpenScreen());
    }

    /// <summary>
    /// Any value without a case of its own opens the avatar selection. The history stays empty, so
    /// after a start on MotionShop the first back leaves for the play scene, not for the motion
    /// selection. No other screen is hidden here: one left active in the scene would stay on
    /// display beside the first.
    /// </summary>
    private void ShowFirstScreen(OpenScreenType openScreen)
    {
        var first = openScreen switch
        {
            OpenScreenType.AvatarShop => avatarAddScreen,
            OpenScreenType.Motion => motionSelectScreen,
            OpenScreenType.MotionShop => motionShopPackageListScreen,
            _ => avatarSelectScreen,
        };
        if (this.IsWired(first, $"the screen of {openScreen}"))
        {
            ActivateScreen(first);
        }
    }

    /// <summary>
    /// The hosted screens reach this controller through these callbacks. A screen or component that
    /// is missing skips its own block, and the rest are still connected.
    /// </summary>
    private void SetHostedScreenActions()
    {
        if (Screen<AvatarSelectScreen>(avatarSelectScreen) is { } select)
        {
            select.OnPostAddAvatarButtonClick = OnAddAvatarButtonClicked;
        }
        if (Screen<AvatarAddScreen>(avatarAddScreen) is { } add)
        {
            // Once an avatar is loaded the user steps back to the screen that opened this one, or
            // to the play scene if the shop was the first screen.
            add.OnPostLoadAvatar = OnBackButtonClicked;
        }
        if (Screen<MotionSelectScreen>(motionSelectScreen) is { } motionSelect)
        {
            motionSelect.OnLocomotionSetButtonClick = OnLocomotionButtonClicked;
            motionSelect.OnAddMotionButtonClick = OnAddMotionButtonClicked;
        }
        if (Screen<LocomotionSetScreen>(locomotionSetScreen) is { } locomotion)
        {
            locomotion.OnBackButtonClick = OnBackButtonClicked;
        }
        if (Screen<MotionShopPackageListScreen>(motionShopPackageListScreen) is { } packageList)
        {
            packageList.OnPackageSelected = OnSelectMotionPackage;
        }
        if (Screen<SettingScreen>(settingScreen) is { } setting)
        {
            setting.OnLoggedOut = OnLoggedOut;
            setting.OnNewsListButtonClicked = OnNewsListButtonClicked;
            setting.OnTutorialRetryRequested = OnTutorialRetryRequested;
            setting.OnPomelinSpotQRRead = OnPomelinSpotLoaded;
        }
        if (Screen<SignUpScreenController>(signUpScreen) is { } signUp)
        {
            signUp.OnLoginSucceeded = OnLoginSucceeded;
        }
        if (Screen<AccountScreenController>(accountScreen) is { } account)
        {
            // The sign-in screen is stacked over the account screen, so a successful sign-in steps
            // back to the account.
            account.OnUnauthorized = OnLoginButtonClicked;
            account.OnOpenAnonymous = OnBackButtonClicked;
        }
        if (Screen<NewsListScreen>(newsListScreen) is { } newsList)
        {
            newsList.OnMoveToMotionShopButtonClicked = SwitchToMotionShop;
            newsList.OnMoveToAvatarShopButtonClicked = SwitchToAvatarShop;
        }
        if (this.IsWired(settingTab))
        {
            settingTab.OnAvatarTabSelected = OnAvatarSelectTabClicked;
            settingTab.OnMotionTabSelected = OnSelectMotionSelectTabClicked;
        }
    }

    /// <summary>
    /// Finds the hosted component on a screen object, or null when either is missing. The compiler
    /// fills fieldName with the argument's text, so a check of settingScreen is made under the name
    /// "settingScreen".
    /// </summary>
    private T? Screen<T>(GameObject? screen, [CallerArgumentExpression(nameof(screen))] string fieldName = "")
        where T : Component
    {
        if (!this.IsWired(screen, fieldName))
        {
            return null;
        }
        var component = screen.GetComponent<T>();
        // The answer is not needed: a missing component goes back as null, and the callers'
        // patterns skip it.
        this.IsWired(component, $"{fieldName}'s {typeof(T).Name}");
        return component;
    }

    /// <summary>
    /// Runs at the start and again at each return from a pause. The handlers are assigned, not
    /// added, so repeated runs do not pile them up; only showing the dialog depends on the
    /// tutorial.
    /// </summary>
    private void OnResume()
    {
        if (this.IsWired(newsDialogController))
        {
            newsDialogController.OnMoveToMotionShopButtonClicked = SwitchToMotionShop;
            newsDialogController.OnMoveToAvatarShopButtonClicked = SwitchToAvatarShop;
            if (IsTutorialFinished)
            {
                newsDialogController.ShowNewsDialog().Forget("NewsDialogController.ShowNewsDialog");
            }
        }
    }

    // ---- Switching --------------------------------------------------------------------------------------------------

    /// <summary>Shows the next screen and keeps the current one in the history; the screen already shown stays as it is.</summary>
    public void SwitchScreen(GameObject next)
    {
        ArgumentNullException.ThrowIfNull(next);
        if (next == currentScreen)
        {
            // Pushing it over itself would make the next back show it again.
            return;
        }
        // The old screen is pushed and hidden before ActivateScreen overwrites currentScreen.
        // Before the first screen there is nothing to push.
        if (currentScreen is not null)
        {
            screens.Push(currentScreen);
            currentScreen.SetActive(false);
        }
        ActivateScreen(next);
    }

    /// <summary>
    /// Makes the screen current and fits the header to it, but neither touches the history nor
    /// hides the previous screen; SwitchScreen and OnBackButtonClicked do that before calling.
    /// </summary>
    public void ActivateScreen(GameObject screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        // Set before the screen is switched on, so a call to SwitchScreen for this same screen
        // during the steps below ends at its equality check.
        currentScreen = screen;
        screen.SetActive(true);
        this.SetWiredActive(settingButton, screen != settingScreen);
        if (this.IsWired(settingTab))
        {
            settingTab.GameObject.SetActive(screen == avatarSelectScreen || screen == motionSelectScreen);
            // Screens other than the avatar selection get the Motion tab, even those where the bar
            // is hidden; the next tab screen sets it anew.
            settingTab.Activate(screen == avatarSelectScreen ? SettingTabController.Tab.Avatar : SettingTabController.Tab.Motion);
        }
        // Read again at every display, so an account change made on one screen shows in the header
        // of the next.
        RefreshAccountButtons();
    }

    /// <summary>
    /// The screen being left is not kept, so there is no way forward again. With settings on
    /// display over motion over avatar, one back shows motion and leaves avatar in the history.
    /// </summary>
    public void OnBackButtonClicked()
    {
        if (screens.Count > 0)
        {
            currentScreen?.SetActive(false);
            ActivateScreen(screens.Pop());
            return;
        }
        // Backing out of the first screen: the play scene restores the screens it had.
        ReturnToPlay(isBackFromAvatarSettingScene: true);
    }

    public void OnHomeButtonClicked()
    {
        // Without the null test, no current screen and an unwired avatarSelectScreen would compare
        // as equal.
        if (currentScreen is not null && currentScreen == avatarSelectScreen)
        {
            if (this.IsWired(scrollArea) && this.IsWired(scrollArea.GetComponent<ScrollRect>(), "scrollArea's ScrollRect"))
            {
                scrollArea.GetComponent<ScrollRect>()!.NormalizedPosition = ScrollTop;
            }
            return;
        }
        // Home is a switch like any other: the history is not emptied, and back returns to the
        // screen left here.
        SwitchTo(avatarSelectScreen);
        settingTab?.Activate(SettingTabController.Tab.Avatar);
    }

    public void OnSettingButtonClicked() => SwitchTo(settingScreen);

    /// <summary>
    /// Leaves from any depth of the history, and the false overwrites a flag that was not yet read.
    /// </summary>
    public void OnGoOutButtonClicked() => ReturnToPlay(isBackFromAvatarSettingScene: false);

    public void OnAccountNameClicked() => SwitchTo(accountScreen);

    public void OnLoginButtonClicked() => SwitchTo(signUpScreen);

    public void OnAddAvatarButtonClicked() => SwitchTo(avatarAddScreen);

    public void SwitchToAvatarShop() => SwitchTo(avatarAddScreen);

    public void OnAddMotionButtonClicked() => SwitchTo(motionShopPackageListScreen);

    public void SwitchToMotionShop() => SwitchTo(motionShopPackageListScreen);

    public void OnLocomotionButtonClicked() => SwitchTo(locomotionSetScreen);

    public void OnAvatarSelectTabClicked() => SwitchTo(avatarSelectScreen);

    public void OnSelectMotionSelectTabClicked() => SwitchTo(motionSelectScreen);

    public void OnNewsListButtonClicked() => SwitchTo(newsListScreen);

    public void OnSelectMotionPackage(MotionPackage motionPackage)
    {
        RequireService(soundManager).PlaySound(SoundManager.SoundNames.Click);
        if (Screen<MotionShopPackageDetailScreen>(motionShopPackageDetailScreen) is { } detail)
        {
            // The package is set before the switch, so the detail screen already has it when it is
            // activated. If that screen is missing, only the click sounds.
            detail.MotionPackage = motionPackage;
            SwitchScreen(motionShopPackageDetailScreen!);
        }
    }

    /// <summary>A spot was read on the settings screen: the play scene opens on the play screen alone.</summary>
    public void OnPomelinSpotLoaded() => OnGoOutButtonClicked();

    /// <summary>
    /// The way in for the button handlers: an unwired target leaves the current screen and the
    /// history as they are.
    /// </summary>
    private void SwitchTo(GameObject? screen, [CallerArgumentExpression(nameof(screen))] string fieldName = "")
    {
        if (this.IsWired(screen, fieldName))
        {
            SwitchScreen(screen);
        }
    }

    private void ReturnToPlay(bool isBackFromAvatarSettingScene)
    {
        // Set before the load starts, so the play scene finds it. The load is not awaited, and the
        // static flag outlives this scene.
        PlayScreenParameter.IsBackFromAvatarSettingScene = isBackFromAvatarSettingScene;
        RequireService(sceneLoader).LoadPlayScene(false).Forget("SceneLoader.LoadPlayScene");
    }

    // ---- Account changes and the tutorial ---------------------------------------------------------------------------

    public void OnTutorialRetryRequested()
    {
        // Comes first, so a missing repository throws before the avatar is destroyed or the scene
        // left.
        RequireService(userSettingRepository).SetFinishedTutorialFlag(false);
        LiveAvatar.DestroyIfAny();
        // The play scene finds the tutorial unfinished and opens it.
        RequireService(sceneLoader).LoadPlayScene(false).Forget("SceneLoader.LoadPlayScene");
    }

    /// <summary>The sign-in may have changed the library and the current avatar: the live one is rebuilt, then back one screen.</summary>
    public void OnLoginSucceeded()
    {
        // The header changes at once, without waiting for the avatar to be rebuilt.
        RefreshAccountButtons();
        LoginSucceeded().Forget("AvatarSettingScreenController.OnLoginSucceeded");
    }

    /// <summary>The avatar is rebuilt from the reset library; the settings screen stays on display.</summary>
    public void OnLoggedOut()
    {
        RefreshAccountButtons();
        ResetAvatar().Forget("AvatarSettingScreenController.OnLoggedOut");
    }

    private async Task LoginSucceeded()
    {
        // The step back waits for the reload; if that fails, the sign-in screen stays on display.
        await ResetAvatar();
        OnBackButtonClicked();
    }

    /// <summary>Destroys the avatar there is and loads the current one again, without placing it.</summary>
    public Task ResetAvatar() => LiveAvatar.Reload(RequireService(myAvatarRepository).CurrentMyAvatar);

    private void RefreshAccountButtons()
    {
        // No repository, no account and an anonymous account all count as not signed in, so
        // exactly one of the two buttons is asked to show. HasUserAccount is tested before
        // UserAccount is read.
        var account = userAccountRepository is { HasUserAccount: true } repository ? repository.UserAccount : null;
        var isSignedIn = account is { IsAnonymousUser: false };
        this.SetWiredActive(accountNameButton, isSignedIn);
        this.SetWiredActive(loginButton, !isSignedIn);
        if (isSignedIn && this.IsWired(accountNameText))
        {
            accountNameText.Text = account!.AccountName ?? "";
        }
    }

    /// <summary>
    /// For work that cannot go on without the service. Inside StartScene the exception ends up in
    /// the forgotten task; in a click handler it reaches the caller.
    /// </summary>
    private static T RequireService<T>(T? service) where T : class =>
        service ?? throw new InvalidOperationException("The application is quitting, or the scene's scope did not wire this controller.");
}

/*
 * Runs the play scene's screens from one stack whose names outlive the scene. OnEnable fills the
 * stack without showing anything, and StartScene, after any standalone data load, pops the top and
 * shows it. From then on SwitchScreen and OnBackButtonClicked move screens between the stack and
 * the current one, and both end in ActivateScreen, which sets the header controls and
 * auto-rotation for the new screen. OnDisable writes the names to a static field, which the next
 * instance reads back only when the back flag is set. Orientation events drive the layout
 * separately, and scene loads and avatar reloads are started without being awaited by the button
 * handlers.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Loader;
using Pomelin.Engine;
using Pomelin.Engine.AR;
using Pomelin.Engine.Injection;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.UI.Layout;
using Pomelin.Screens.Account;
using Pomelin.Screens.News;
using Pomelin.Screens.Settings;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.UI.ScreenController;
using R3;
using OpenScreenType = Pomelin.UI.ScreenController.AvatarSettingScreenParameter.OpenScreenType;

namespace Pomelin.Play.Playscreen;

/// <summary>
/// The play scene's screen controller: a stack of screens below the current one, the header controls that fit the
/// current screen, the portrait and landscape layouts, the hosted screens' actions, the jumps to the avatar-setting
/// scene, and the saved history that a return through that scene's back button restores.
/// </summary>
public class PlayScreenController : Behaviour
{
    /// <summary>
    /// These must equal the names of the screens' game objects: SaveScreenHistories stores each
    /// object's Name and ScreenNamed looks it up among these constants. A renamed object would come
    /// back as the play screen.
    /// </summary>
    public const string PLAY_SCREEN = "PlayScreen";
    public const string SETTING_SCREEN = "SettingScreen";
    public const string SIGN_UP_SCREEN = "SignUpScreen";
    public const string ACCOUNT_SCREEN = "AccountScreen";
    public const string NEWS_LIST_SCREEN = "NewsListScreen";

    /// <summary>
    /// Both are assigned to AnchoredPosition, so they are offsets from the joystick's anchor, not
    /// screen pixels.
    /// </summary>
    public static readonly Vector2 JoystickPortraitPosition = new(280, 350);
    public static readonly Vector2 JoystickLandscapePosition = new(380, 220);

    // The stack by names, top first, kept while the play scene is unloaded.
    private static string[]? cachedScreens;

    public GameObject? playScreen;
    public GameObject? settingScreen;
    public GameObject? signUpScreen;
    public GameObject? accountScreen;
    public GameObject? newsListScreen;

    public GameObject? avatarSettingButton;
    public GameObject? returnButton;
    public GameObject? settingButton;
    public GameObject? backGround;
    public GameObject? headerLogo;
    public GameObject? headerBackground;

    public GameObject? helpScreenTextBoxForLandscape;
    public GameObject? helpScreenTextBoxForPortrait;
    public GameObject? helpScreenArrow;
    public GameObject? motionButtonSpace;
    public GameObject? sideButtonForLandscape;
    public GameObject? sideButtonForPortrait;
    public RectTransform? joystick;

    public ScreenOrientationController? screenOrientationController;
    public NewsDialogController? newsDialogController;

    [Inject] public SceneLoader? sceneLoader;
    [Inject] public UserAccountRepository? userAccountRepository;
    [Inject] public MyAvatarRepository? myAvatarRepository;
    [Inject] public UserSettingRepository? userSettingRepository;

    /// <summary>
    /// Holds the screens below the current one, except before StartScene's pop and after
    /// SaveScreenHistories: then currentScreen is null and the top entry is the screen to show.
    /// </summary>
    private readonly Stack<GameObject> screens = new();
    private GameObject? currentScreen;

    /// <summary>
    /// The saved names are static and survive a scene unload, so a reset callback is registered
    /// once, before the class is first used, to let StaticState drop them.
    /// </summary>
    static PlayScreenController()
    {
        StaticState.Register(() => cachedScreens = null);
    }

    /// <summary>The saved stack, top first, or none.</summary>
    public static IReadOnlyList<string>? CachedScreens => cachedScreens;

    public GameObject? CurrentScreen => currentScreen;

    /// <summary>The screens below the current one, top first.</summary>
    public IReadOnlyList<GameObject> StackedScreens => screens.ToArray();

    /// <summary>
    /// An unwired orientation controller counts as landscape, which keeps the header hidden in
    /// ActivateScreen.
    /// </summary>
    private bool IsPortrait => this.IsWired(screenOrientationController) && screenOrientationController.IsPortrait;

    protected override void OnEnable()
    {
        // Must come before StartScene, which shows whatever this leaves on top of the stack.
        TryRestoreScreenHistories();
        ChangeAutoRotationSetting(true);
    }

    protected override void Start() => StartScene().Forget("PlayScreenController.Start");

    protected override void OnDisable()
    {
        SaveScreenHistories();
        ChangeAutoRotationSetting(false);
        // A reload done for an account change counts only for the play scene that asked for it.
        PlayScreenParameter.ReadOnceIsAfterResetAvatarOnSettingScreen();
    }

    protected override void OnApplicationPause(bool isPaused)
    {
        if (isPaused)
        {
            return;
        }
        // Set again here because a resume can arrive while StartScene still awaits its data load
        // and has not yet given the dialog its shop actions.
        SetNewsDialogActions();
        if (IsTutorialFinished)
        {
            ShowNewsDialog();
        }
    }

    /// <summary>
    /// A missing repository or setting counts as an unfinished tutorial, so the news dialog stays
    /// closed until the setting is there.
    /// </summary>
    private bool IsTutorialFinished => userSettingRepository?.UserSetting?.IsTutorialFinished ?? false;

    private async Task StartScene()
    {
        // Without an AR session the scene was started on its own, so the user data and the AR
        // scene have to be loaded before any screen is shown.
        if (FindFirstObjectByType<ARSession>(includeInactive: true) is null)
        {
            Log.Warning("AR セッションがありません。プレイシーン単体の起動として、データと AR シーンを読み込みます。");
            await ScreenSceneDevelopmentStart.LoadDataAndARScene(RequireService(userAccountRepository),
                RequireService(sceneLoader), DestroyCancellationToken);
            if (!this.IsAlive())
            {
                // The scene went while its data loaded.
                return;
            }
        }

        // The handlers go in before the first screen is activated, so a hosted screen already has
        // them when it appears.
        SetHostedScreenActions();

        // The restored top may be another screen, so the play screen is switched off first; if it
        // is the top itself, ActivateScreen turns it on again.
        this.SetWiredActive(playScreen, false);
        if (screens.Count > 0)
        {
            // Popped rather than peeked, because the current screen must not also lie in the stack
            // as its own predecessor.
            ActivateScreen(screens.Pop());
        }

        if (IsTutorialFinished)
        {
            ShowNewsDialog();
        }

        if (this.IsWired(screenOrientationController))
        {
            // DistinctUntilChanged drops repeated reports of the same orientation, and AddTo ends
            // the subscription with this component.
            screenOrientationController.Orientation.DistinctUntilChanged().Subscribe(OnOrientationChanged).AddTo(this);
        }
    }

    private void OnOrientationChanged(DeviceOrientation orientation)
    {
        // Unknown, PortraitUpsideDown, FaceUp and FaceDown match no case, so the last layout
        // stays. A device turned to LandscapeLeft and then laid flat (FaceUp) keeps the landscape
        // layout.
        switch (orientation)
        {
            case DeviceOrientation.LandscapeLeft:
            case DeviceOrientation.LandscapeRight:
                ApplyLayout(isPortrait: false);
                break;
            case DeviceOrientation.Portrait:
                ApplyLayout(isPortrait: true);
                break;
        }
    }

    private void ApplyLayout(bool isPortrait)
    {
        ActivateObjectsOnRotate(isPortrait);
        MoveJoystickOnRotate(isPortrait);
    }

    private void SetHostedScreenActions()
    {
        if (this.IsWired(settingScreen) && settingScreen.GetComponent<SettingScreen>() is { } setting)
        {
            setting.OnLoggedOut = OnLoggedOut;
            setting.OnNewsListButtonClicked = OnNewsListButtonClicked;
            setting.OnTutorialRetryRequested = OnTutorialRetryRequested;
            setting.OnPomelinSpotQRRead = OnPomelinSpotLoaded;
        }
        if (this.IsWired(signUpScreen) && signUpScreen.GetComponent<SignUpScreenController>() is { } signUp)
        {
            signUp.OnLoginSucceeded = OnLoginSucceeded;
        }
        if (this.IsWired(accountScreen) && accountScreen.GetComponent<AccountScreenController>() is { } account)
        {
            // A refused account leads to the sign-up screen, while opening the account screen
            // without an account steps back to the screen below it.
            account.OnUnauthorized = OnLoginButtonClicked;
            account.OnOpenAnonymous = OnBackButtonClicked;
        }
        if (this.IsWired(newsListScreen) && newsListScreen.GetComponent<NewsListScreen>() is { } newsList)
        {
            newsList.OnMoveToMotionShopButtonClicked = MoveToMotionShop;
            newsList.OnMoveToAvatarShopButtonClicked = MoveToAvatarShop;
        }
        SetNewsDialogActions();
    }

    private void SetNewsDialogActions()
    {
        if (this.IsWired(newsDialogController))
        {
            newsDialogController.OnMoveToMotionShopButtonClicked = MoveToMotionShop;
            newsDialogController.OnMoveToAvatarShopButtonClicked = MoveToAvatarShop;
        }
    }

    // ---- Screens --------------------------------------------------------------------------------------------------

    public void SwitchScreen(GameObject next)
    {
        ArgumentNullException.ThrowIfNull(next);
        if (currentScreen is not null)
        {
            screens.Push(currentScreen);
            currentScreen.SetActive(false);
        }
        ActivateScreen(next);
    }

    public void OnBackButtonClicked()
    {
        // With nothing below, the current screen stays, so a back press can't leave the scene
        // without a screen.
        if (screens.Count == 0)
        {
            return;
        }
        // The screen being left is not pushed, so going back forgets it.
        currentScreen?.SetActive(false);
        ActivateScreen(screens.Pop());
    }

    /// <summary>
    /// Makes the screen current and fits the shared controls to it. It neither touches the stack
    /// nor hides the former screen; the caller must have done both.
    /// </summary>
    public void ActivateScreen(GameObject screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        currentScreen = screen;
        screen.SetActive(true);
        var isPlayScreen = screen == playScreen;
        this.SetWiredActive(avatarSettingButton, true);
        this.SetWiredActive(returnButton, !isPlayScreen);
        this.SetWiredActive(settingButton, screen != settingScreen);
        // The device turns to landscape only on the play screen.
        ChangeAutoRotationSetting(isPlayScreen);
        // The logo and its background need both the play screen and portrait; turning the device
        // later changes them through ActivateObjectsOnRotate.
        var showHeader = isPlayScreen && IsPortrait;
        this.SetWiredActive(headerBackground, showHeader);
        this.SetWiredActive(headerLogo, showHeader);
        this.SetWiredActive(backGround, !isPlayScreen);
    }

    public void OnSettingButtonClicked() => SwitchTo(settingScreen);

    public void OnLoginButtonClicked() => SwitchTo(signUpScreen);

    public void OnUserNameClicked() => SwitchTo(accountScreen);

    public void OnNewsListButtonClicked() => SwitchTo(newsListScreen);

    /// <summary>A spot was loaded: the play screen comes back on top, the screen that was current stays below it.</summary>
    public void OnPomelinSpotLoaded() => SwitchTo(playScreen);

    private void SwitchTo(GameObject? screen, [CallerArgumentExpression(nameof(screen))] string fieldName = "")
    {
        // The caller's argument text, such as "settingScreen", is passed on so that the wiring
        // check gets the field's name instead of this parameter's.
        if (this.IsWired(screen, fieldName))
        {
            SwitchScreen(screen);
        }
    }

    // ---- History ----------------------------------------------------------------------------------------------------

    /// <summary>
    /// Builds the stack: the saved one after a return through the avatar-setting scene's back button, else the play
    /// screen alone (and the saved names are dropped).
    /// </summary>
    public void TryRestoreScreenHistories()
    {
        screens.Clear();
        currentScreen = null;
        // Reading the flag also uses it up, so it is read once into a local that both tests below
        // share.
        var isBack = PlayScreenParameter.ReadOnceIsBackFromAvatarSettingScreen();
        if (!isBack)
        {
            cachedScreens = null;
        }
        if (isBack && cachedScreens is { Length: > 0 } saved)
        {
            // The names are stored top first, so they are pushed from the last to the first. With
            // "SettingScreen", "PlayScreen" saved, the play screen is pushed first and the
            // settings end up on top.
            for (var i = saved.Length - 1; i >= 0; i--)
            {
                // A screen whose field is unset gives null and is left out of the stack.
                if (ScreenNamed(saved[i]) is { } screen)
                {
                    screens.Push(screen);
                }
            }
            return;
        }
        if (this.IsWired(playScreen))
        {
            screens.Push(playScreen);
        }
    }

    /// <summary>Stores the names of the whole stack, the current screen on top.</summary>
    public void SaveScreenHistories()
    {
        if (currentScreen is not null)
        {
            // The current screen joins the stack so that its name is saved first and it is the one
            // shown after a return.
            screens.Push(currentScreen);
            currentScreen = null;
        }
        // A stack enumerates from its top, which gives the order TryRestoreScreenHistories
        // expects.
        cachedScreens = screens.Select(s => s.Name).ToArray();
    }

    // An unknown name stands for the play screen, so the stack never lacks its bottom.
    private GameObject? ScreenNamed(string name) => name switch
    {
        PLAY_SCREEN => playScreen,
        SETTING_SCREEN => settingScreen,
        SIGN_UP_SCREEN => signUpScreen,
        ACCOUNT_SCREEN => accountScreen,
        NEWS_LIST_SCREEN => newsListScreen,
        _ => playScreen,
    };

    // ---- Jumps to the avatar-setting scene -------------------------------------------------------------------------

    public void OnHomeButtonClicked()
    {
        if (FindFirstObjectByType<AvatarAdjuster>() is { } adjuster && adjuster.IsAlive())
        {
            adjuster.DisableAvatarSelectIndicator();
        }
        MoveToAvatarSettingScene(OpenScreenType.Avatar);
    }

    public void MoveToAvatarShop() => MoveToAvatarSettingScene(OpenScreenType.AvatarShop);

    public void OnMotionEditButtonClicked() => MoveToAvatarSettingScene(OpenScreenType.Motion);

    public void MoveToMotionShop() => MoveToAvatarSettingScene(OpenScreenType.MotionShop);

    private void MoveToAvatarSettingScene(OpenScreenType openScreen)
    {
        // Rotation is stopped as the load begins, not only when OnDisable runs at the scene's end.
        ChangeAutoRotationSetting(false);
        RequireService(sceneLoader).LoadAvatarSettingScene(openScreen).Forget("SceneLoader.LoadAvatarSettingScene");
    }

    // ---- Account changes and the tutorial ---------------------------------------------------------------------------

    public void OnLoggedOut() => ReloadAvatarAfterAccountChange().Forget("PlayScreenController.OnLoggedOut");

    public void OnLoginSucceeded()
    {
        // The settings come up at once while the avatar reloads behind them.
        SwitchTo(settingScreen);
        ReloadAvatarAfterAccountChange().Forget("PlayScreenController.OnLoginSucceeded");
    }

    // The play screen places the new avatar when it is shown again.
    private async Task ReloadAvatarAfterAccountChange()
    {
        await ResetAvatar();
        // Set only after the reload has finished: PlayScreen.OnEnable uses the flag up when it
        // reads it, so setting it earlier could spend it before there is a new avatar to place. A
        // reload that throws leaves it unset.
        PlayScreenParameter.IsAfterResetAvatarOnSettingScreen = true;
    }

    /// <summary>Destroys the avatar there is and loads the current one again, without placing it.</summary>
    public Task ResetAvatar() => LiveAvatar.Reload(RequireService(myAvatarRepository).CurrentMyAvatar);

    public void OnTutorialRetryRequested()
    {
        // Cleared before the reload because the new play screen's Start tests this flag to decide
        // whether to show the tutorial.
        RequireService(userSettingRepository).SetFinishedTutorialFlag(false);
        LiveAvatar.DestroyIfAny();
        RequireService(sceneLoader).ReloadPlayScene().Forget("SceneLoader.ReloadPlayScene");
    }

    // ---- Layouts ----------------------------------------------------------------------------------------------------

    public void ActivateObjectsOnRotate(bool isPortrait)
    {
        // Each text box and side button has a portrait and a landscape version, and one of each
        // pair is on. The help arrow and header belong to portrait alone, the motion button space
        // to landscape alone.
        this.SetWiredActive(helpScreenTextBoxForPortrait, isPortrait);
        this.SetWiredActive(helpScreenTextBoxForLandscape, !isPortrait);
        this.SetWiredActive(helpScreenArrow, isPortrait);
        this.SetWiredActive(headerLogo, isPortrait);
        this.SetWiredActive(headerBackground, isPortrait);
        this.SetWiredActive(motionButtonSpace, !isPortrait);
        this.SetWiredActive(sideButtonForPortrait, isPortrait);
        this.SetWiredActive(sideButtonForLandscape, !isPortrait);
    }

    public void MoveJoystickOnRotate(bool isPortrait)
    {
        if (this.IsWired(joystick))
        {
            joystick.AnchoredPosition = isPortrait ? JoystickPortraitPosition : JoystickLandscapePosition;
        }
    }

    private void ShowNewsDialog()
    {
        if (this.IsWired(newsDialogController))
        {
            newsDialogController.ShowNewsDialog().Forget("NewsDialogController.ShowNewsDialog");
        }
    }

    private void ChangeAutoRotationSetting(bool isEnabled)
    {
        if (this.IsWired(screenOrientationController))
        {
            screenOrientationController.ChangeAutoRotationSetting(isEnabled);
        }
    }

    /// <summary>
    /// For services an action can't go on without: it throws at the call instead of letting a null
    /// travel further.
    /// </summary>
    private static T RequireService<T>(T? service) where T : class =>
        service ?? throw new InvalidOperationException("The application is quitting, or the scene's scope did not wire this controller.");
}

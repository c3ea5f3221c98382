using Pomelin.Avatar.Locomotion;
using Pomelin.Engine;
using Pomelin.Engine.Injection;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Net;
using Pomelin.Engine.Tasks;
using Pomelin.Engine.UI.Controls;
using Pomelin.Engine.UI.Text;
using Pomelin.Play.Qr;
using Pomelin.Service.Controller;
using Pomelin.Service.Entity;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.Shell.Analytics;

namespace Pomelin.Screens.Settings;

/// <summary>
/// The user's own settings (walking speed, sound, footstep sound, the Mixamo option of the model search), the account
/// entry with sign-out and deletion, the news entry with its unread mark, the tutorial retry, the site's pages, the
/// support mail and the version. It keeps nothing itself: every setting is stored as it changes (the speed when the
/// screen is left), and it reports to its host only through its actions.
/// </summary>
public class SettingScreen : Behaviour
{
    public const string SCREEN_NAME = "Setting";

    /// <summary>Slider value per unit of the stored speed: 50 is the usual speed 1.</summary>
    public const float SPEED_SCALE = 50;

    public const string LOG_OUT_ERROR_PREFIX = "E009-3";
    public const string DELETE_ACCOUNT_ERROR_PREFIX = "E009-4";

    public OriginalButton? loginButton;
    public OriginalButton? userNameButton;
    public Label? userNameText;
    public GameObject? newsUnreadMark;
    public Slider? avatarSpeedSlider;
    public Toggle? soundOption;
    public Toggle? mixamoOption;
    public GameObject? logOut;
    public GameObject? deleteAccount;
    public Label? versionText;
    public SoundEffectToggle? soundEffectToggle;

    /// <summary>The scene's QR reader, for a spot's code.</summary>
    public QRAreaController? qrAreaController;

    public Action? OnLoggedOut;
    public Action? OnNewsListButtonClicked;
    public Action? OnTutorialRetryRequested;
    public Action? OnPomelinSpotQRRead;

    [Inject] public UserSettingRepository? userSettingRepository;
    [Inject] public UserAccountRepository? userAccountRepository;
    [Inject] public SoundManager? soundManager;
    [Inject] public Dialog? dialog;
    [Inject] public DialogWebApp? dialogWebApp;

    private bool m_IsShown;

    protected override void OnEnable()
    {
        m_IsShown = true;
        AnalyticsSender.SendScreenVisit(SCREEN_NAME);
        var setting = StoredSetting;
        avatarSpeedSlider?.SetValueWithoutNotify(setting.UserSettingSpeed * SPEED_SCALE);
        RefreshAccountControls();
        soundEffectToggle?.Setup(setting.StepSoundType, OnToggled);
        RefreshUnreadMark().Forget("the news unread test");
    }

    // After the first activation: the switches show the stored states without running their events.
    protected override void Start()
    {
        var setting = StoredSetting;
        if (versionText.IsAlive())
        {
            versionText!.Text = "Ver." + DeviceFacts.Current.ApplicationVersion;
        }
        soundOption?.SetIsOnWithoutNotify(setting.CanListenSound);
        mixamoOption?.SetIsOnWithoutNotify(setting.IsMixamoOptionOn);
    }

    protected override void OnDisable()
    {
        SaveSpeed();
        m_IsShown = false;
    }

    // The app may end with this screen shown; its speed counts as set.
    protected override void OnApplicationQuit() => SaveSpeed();

    // ---- Handlers of the controls ------------------------------------------------------------------------------------

    public void OnNewsButtonClicked() => OnNewsListButtonClicked?.Invoke();

    public void OnTutorialRetryButtonClicked()
    {
        PlayClick();
        OnTutorialRetryRequested?.Invoke();
    }

    public void OnHowToPlayButtonClicked() => OpenPage(WebSitePages.HowToPlayPage);

    public void OnTermOfUseButtonClicked() => OpenPage(WebSitePages.TERMS);

    public void OnPrivacyPolicyButtonClicked() => OpenPage(WebSitePages.PRIVACY_POLICY);

    public void OnCreditButtonClicked() => OpenPage(WebSitePages.CREDIT);

    public void OnPomelinSpotButtonClicked() => EnterSpot().Forget("the spot entry");

    // Each scan makes its own controller; a closed scanner (an empty text) makes none. What a load throws past the
    // controller's own dialogs reaches the log.
    private async Task EnterSpot()
    {
        if (!this.IsWired(qrAreaController))
        {
            return;
        }
        var url = await qrAreaController.Scan();
        if (string.IsNullOrEmpty(url))
        {
            return;
        }
        var controller = new PomelinSpotController { OnARMarkerPrepared = OnPomelinSpotQRRead };
        await controller.LoadSpot(url);
    }

    public void OnMailButtonClicked()
    {
        PlayClick();
        Mail.Send();
    }

    public void OnLogOutButtonClicked() => LogOut().Forget("the sign-out");

    public void OnDeleteAccountClicked() => DeleteAccount().Forget("the account deletion");

    /// <summary>The sound switch's events: the listener's volume changes before the click, so switching off is silent.</summary>
    public void SoundSwitchToOn() => SwitchSound(true);

    public void SoundSwitchToOff() => SwitchSound(false);

    public void MixamoSwitchToOn() => SwitchMixamo(true);

    public void MixamoSwitchToOff() => SwitchMixamo(false);

    /// <summary>The footstep choice: 0, 1 and 2 are the three sets of steps, any other id none.</summary>
    public void OnToggled(int id) => Settings.SetUserStepSoundSetting(id);

    // ---- Steps --------------------------------------------------------------------------------------------------------

    private void SwitchSound(bool canListenSound)
    {
        Settings.SetUserSoundSetting(canListenSound);
        soundManager?.SwitchAudioListener();
        PlayClick();
    }

    private void SwitchMixamo(bool isOn)
    {
        Settings.SetMixamoOption(isOn);
        PlayClick();
    }

    private void OpenPage(string page)
    {
        PlayClick();
        WebSitePages.Open(page);
    }

    private void SaveSpeed()
    {
        if (!m_IsShown || !avatarSpeedSlider.IsAlive() || userSettingRepository?.UserSetting is null)
        {
            return;
        }
        userSettingRepository.SetUserSettingSpeed(avatarSpeedSlider!.Value / SPEED_SCALE);
        if (FindFirstObjectByType<ExtendedMoveBehaviour>() is { } locomotion && locomotion.IsAlive())
        {
            locomotion.ChangeAvatarSpeed();
        }
    }

    /// <summary>The sign-in button for a user who has not signed in; else the user's name, sign-out and deletion.</summary>
    public void RefreshAccountControls()
    {
        var accounts = userAccountRepository;
        var isAnonymous = accounts is null || !accounts.HasUserAccount || accounts.UserAccount.IsAnonymousUser;
        this.SetWiredActive(loginButton?.GameObject, isAnonymous);
        this.SetWiredActive(userNameButton?.GameObject, !isAnonymous);
        this.SetWiredActive(logOut, !isAnonymous);
        this.SetWiredActive(deleteAccount, !isAnonymous);
        if (!isAnonymous && userNameText.IsAlive())
        {
            userNameText!.Text = accounts!.UserAccount.AccountName ?? "";
        }
    }

    // A late answer still sets the mark: the screen shows it when it comes back. A failed test (offline) leaves it as
    // it was.
    private async Task RefreshUnreadMark()
    {
        try
        {
            var isAllRead = await new NewsController().IsAllRead();
            this.SetWiredActive(newsUnreadMark, !isAllRead);
        }
        catch (WebRequestException failure)
        {
            Log.Warning("お知らせの未読を確認できませんでした: " + failure.Message);
        }
    }

    private async Task LogOut()
    {
        PlayClick();
        try
        {
            await new UserAccountController().LogOut();
        }
        catch (WebRequestException failure)
        {
            ShowFailure(LOG_OUT_ERROR_PREFIX, failure);
            return;
        }
        AfterAccountGone("ログアウトしました");
    }

    // Two questions, neither awaited by the button; only OK of both deletes.
    private async Task DeleteAccount()
    {
        PlayClick();
        if (!await Confirm(ScriptLocalization.Play.DeleteAccountConfirm) || !await Confirm(ScriptLocalization.Play.DeleteAccountConfirmFinal))
        {
            return;
        }
        try
        {
            await new UserAccountController().DeleteUser();
        }
        catch (WebRequestException failure)
        {
            ShowFailure(DELETE_ACCOUNT_ERROR_PREFIX, failure);
            return;
        }
        AfterAccountGone("アカウントを削除しました");
    }

    private async Task<bool> Confirm(string message)
    {
        var isOk = false;
        await Dialogs.Show(message, new DialogButtonProperty(ScriptLocalization.Common.OK, () => isOk = true),
            new DialogButtonProperty(ScriptLocalization.Common.Cancel));
        return isOk;
    }

    private void AfterAccountGone(string logLine)
    {
        if (this.IsAlive())
        {
            RefreshAccountControls();
        }
        OnLoggedOut?.Invoke();
        Log.Info(logLine);
    }

    // The account stays as it was; the user learns why.
    private void ShowFailure(string prefix, WebRequestException failure)
    {
        if (dialogWebApp is null)
        {
            Log.Error($"{prefix}: {failure.Message}");
            return;
        }
        dialogWebApp.ShowError(prefix, failure, null);
    }

    private void PlayClick() => soundManager?.PlaySound(SoundManager.SoundNames.Click);

    private UserSettingRepository Settings => userSettingRepository ?? throw Quitting();

    // Before the first run's settings exist, the defaults hold.
    private UserSetting StoredSetting => Settings.UserSetting ?? new UserSetting();

    private Dialog Dialogs => dialog ?? throw Quitting();

    private static InvalidOperationException Quitting() =>
        new("The application is quitting, or the app's services did not wire the settings screen.");
}

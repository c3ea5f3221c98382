/*
 * Runs the app with a fake web service and operates the settings screen by its buttons, mostly
 * once in the play scene and once in the avatar setting scene. A test calls Start, which keeps the
 * run in a field, then opens the settings and taps. The results are read from the screen, the
 * static repositories, the stored preferences, the service's request list or the recorded
 * launches. The helpers for visibility and stored values work only after Start, because they need
 * the running app. Work that talks to the service ends some frames later, so those tests wait for
 * a log line or a dialog before they check.
 */
using Pomelin.Avatar.Loader;
using Pomelin.Avatar.Locomotion;
using Pomelin.Engine;
using Pomelin.Engine.Audio;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Platform;
using Pomelin.Play.Playscreen;
using Pomelin.Screens.Settings;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.TestServers.WebApp;
using Pomelin.Tests.Screens.Account;
using Pomelin.Tests.Startup;

namespace Pomelin.Tests.Screens.Settings;

/// <summary>The settings screen of both screen scenes in the running app, against the fake web service.</summary>
public sealed class SettingScreenRunTests : IDisposable
{
    /// <summary>
    /// Set by Start and released by Dispose. xUnit creates a new instance for each test case, so no
    /// run is shared between cases.
    /// </summary>
    private SettingsRun? m_Run;

    /// <summary>
    /// Still null when the run could not be created, hence the conditional call.
    /// </summary>
    public void Dispose() => m_Run?.Dispose();

    /// <summary>
    /// Call it once per test: a second call would replace the first run in the field, and that one
    /// would then not be disposed.
    /// </summary>
    private SettingsRun Start(bool inPlay, FakeUser? signedIn = null, Action<RunningApp>? beforeStart = null) =>
        m_Run = new SettingsRun(inPlay, signedIn, beforeStart);

    /// <summary>
    /// Read through the static instance each time, so it gives the repository of the app now
    /// running and needs a started run.
    /// </summary>
    private static UserSettingRepository Settings => UserSettingRepository.Instance!;

    /// <summary>
    /// An element counts as shown when the driver finds it by name or path, such as
    /// "StepSoundButton2/Active".
    /// </summary>
    private bool Shown(string name) => m_Run!.Driver.TryFind(name) is not null;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_slider_shows_the_stored_speed_and_leaving_stores_it_and_speeds_up_the_walking_avatar(bool inPlay)
    {
        var run = Start(inPlay);
        var screen = run.OpenSettings();
        // The slider holds fifty times the stored speed: 50 stands for 1, and the limits 25 and
        // 100 stand for 0.5 and 2.
        Assert.Equal(50, screen.avatarSpeedSlider!.Value);
        Assert.Equal((25f, 100f), (screen.avatarSpeedSlider.MinValue, screen.avatarSpeedSlider.MaxValue));

        screen.avatarSpeedSlider.Value = 75;
        // The speed is stored on leaving the screen, so the new value is checked only after the
        // back button. 75 / 50 gives 1.5.
        run.Tap(run.BackButton);

        Assert.Equal(1.5f, Settings.UserSetting!.UserSettingSpeed);
        var locomotion = EngineObject.FindFirstObjectByType<ExtendedMoveBehaviour>();
        // Only the play scene has to have a walking avatar. Elsewhere its absence is accepted, but
        // in play it fails the test, so the speed check cannot be skipped there unnoticed.
        if (locomotion is not null)
        {
            Assert.Equal(ExtendedMoveBehaviour.AVATAR_NO_EXTENDED_SPEED * 1.5f, locomotion.moveBehaviour!.speed, 3);
        }
        else
        {
            Assert.False(inPlay, "the walking avatar of the play scene has its locomotion");
        }

        // Shown again: the stored speed.
        run.OpenSettings();
        Assert.Equal(75, screen.avatarSpeedSlider.Value);
    }

    [Fact]
    public void Leaving_without_a_live_avatar_only_stores_the_speed_and_quitting_while_shown_stores_it_too()
    {
        var run = Start(inPlay: true);
        var screen = run.OpenSettings();
        // With the avatar gone, leaving the screen has no locomotion to speed up and must still
        // store the value. The two frames let the destruction take effect.
        LiveAvatar.DestroyIfAny();
        run.Host.Step(2);
        screen.avatarSpeedSlider!.Value = 25;
        run.Tap(run.BackButton);
        Assert.Equal(0.5f, Settings.UserSetting!.UserSettingSpeed);
        Assert.Null(EngineObject.FindFirstObjectByType<ExtendedMoveBehaviour>());

        run.OpenSettings();
        screen.avatarSpeedSlider.Value = 100;
        // Quits with the settings still open, without the back button. The value is read from the
        // preferences, since that is what outlives the app: 100 / 50 gives 2.
        Application.Quit();
        Assert.Equal(2f, StoredSetting(run).UserSettingSpeed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_sound_switch_turns_the_listener_off_before_its_click_and_on_before_an_audible_one(bool inPlay)
    {
        var run = Start(inPlay);
        var screen = run.OpenSettings();
        var device = new NullAudioDevice();
        // Installed after the screen has opened, so the list holds only the calls caused by the
        // taps below.
        AudioSystem.Install(device);
        Assert.True(screen.soundOption!.IsOn);

        run.Tap("SoundOption");
        Assert.False(Settings.UserSetting!.CanListenSound);
        // The order matters: the volume drops to 0 before the click sound plays, so switching off
        // is silent.
        Assert.Equal(new[] { "MasterVolume 0", "Play tap_normal" }, Calls(device));

        run.Tap("SoundOption");
        Assert.True(Settings.UserSetting!.CanListenSound);
        // The device keeps its earlier calls, so the list grows. Here the volume returns to 1
        // first, which makes the click audible.
        Assert.Equal(new[] { "MasterVolume 0", "Play tap_normal", "MasterVolume 1", "Play tap_normal" }, Calls(device));
    }

    /// <summary>
    /// Turns each recorded call into one line so that order and content are compared together: a
    /// "Play" call shows its clip, any other its volume, as in "MasterVolume 0".
    /// </summary>
    private static string[] Calls(NullAudioDevice device) =>
        device.Calls.Select(c => c.Action == "Play" ? "Play " + c.Clip : c.Action + " " + c.Volume).ToArray();

    [Fact]
    public void The_switches_take_the_stored_states_once_without_running_their_events()
    {
        var run = Start(inPlay: true);
        // Both options are stored as off before the screen opens, so switches shown as off must
        // have read the stored values.
        Settings.SetUserSoundSetting(false);
        Settings.SetMixamoOption(false);
        var device = new NullAudioDevice();
        // Installed before the screen opens, unlike in the test of the sound switch, so that a
        // volume call made while opening would be recorded.
        AudioSystem.Install(device);

        var screen = run.OpenSettings();

        Assert.False(screen.soundOption!.IsOn);
        Assert.False(screen.mixamoOption!.IsOn);
        // Running the sound switch's event would set the master volume. No such call means the
        // state was taken over without it.
        Assert.DoesNotContain(device.Calls, c => c.Action == "MasterVolume");
        Assert.Equal("Ver." + DeviceFacts.Current.ApplicationVersion, screen.versionText!.Text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_Mixamo_switch_stores_the_option_the_model_search_reads(bool inPlay)
    {
        var run = Start(inPlay);
        var screen = run.OpenSettings();
        Assert.True(screen.mixamoOption!.IsOn);

        run.Tap("MixamoOption");
        // The value in memory and the stored one are checked separately, as a change that reached
        // only the first would be lost at the next start.
        Assert.False(Settings.UserSetting!.IsMixamoOptionOn);
        Assert.False(StoredSetting(run).IsMixamoOptionOn);

        run.Tap("MixamoOption");
        Assert.True(Settings.UserSetting!.IsMixamoOptionOn);
        Assert.True(StoredSetting(run).IsMixamoOptionOn);
    }

    // What the next start of the app reads.
    private static global::Pomelin.Service.Entity.UserSetting StoredSetting(SettingsRun run) =>
        Newtonsoft.Json.JsonConvert.DeserializeObject<global::Pomelin.Service.Entity.UserSetting>(
            AppPreferences.Current.Get(UserSettingRepository.PREF_KEY_USER_SETTING))!;

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(0, false)]
    public void Each_footstep_button_stores_its_id_and_is_the_one_shown_chosen(int id, bool inPlay)
    {
        var run = Start(inPlay);
        // For id 0 another id is stored first, so that finding 0 afterwards can only come from the
        // tap.
        if (id == 0)
        {
            Settings.SetUserStepSoundSetting(2);
        }
        run.OpenSettings();

        run.Tap("StepSoundButton" + id);

        Assert.Equal(id, Settings.UserSetting!.StepSoundType);
        // Goes through all the ids, so it also catches a button that stays marked as chosen next
        // to the tapped one. For id 2, only button 2 shows "Active" and the others show
        // "Inactive".
        foreach (var other in SettingScreenLayout.StepSoundIds)
        {
            Assert.Equal(other == id, Shown($"StepSoundButton{other}/Active"));
            Assert.Equal(other != id, Shown($"StepSoundButton{other}/Inactive"));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_user_who_has_not_signed_in_sees_only_the_sign_in_button_which_opens_the_sign_up_screen(bool inPlay)
    {
        var run = Start(inPlay);
        run.OpenSettings();

        // The four checks belong together: the sign-in button and the three account buttons
        // exclude each other.
        Assert.True(Shown("SettingLoginButton"));
        Assert.False(Shown("UserNameButton"));
        Assert.False(Shown("LogOutButton"));
        Assert.False(Shown("DeleteAccountButton"));

        run.Tap("SettingLoginButton");
        Assert.Equal("SignUpScreen", run.Current());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_signed_in_user_sees_the_name_and_signs_out_to_the_sign_in_button(bool inPlay)
    {
        var run = Start(inPlay, AccountRun.NewUser());
        var screen = run.OpenSettings();
        Assert.False(Shown("SettingLoginButton"));
        Assert.Equal("ann", screen.userNameText!.Text);
        Assert.True(Shown("LogOutButton"));
        Assert.True(Shown("DeleteAccountButton"));

        run.Tap("LogOutButton");
        // The sign-out runs on after the tap, and its log line tells that it is through. The few
        // frames after it let the buttons change.
        run.App.RunUntil(() => run.App.LogSink.Contains(LogLevel.Information, "ログアウトしました"));
        run.Host.Step(3);

        Assert.True(UserAccountRepository.Instance!.UserAccount.IsAnonymousUser);
        Assert.True(Shown("SettingLoginButton"));
        Assert.False(Shown("LogOutButton"));
        // Signing out must not leave the settings screen.
        Assert.Equal(SettingScreenLayout.SCREEN_NAME, run.Current());
    }

    [Fact]
    public void The_user_name_button_opens_the_account_screen()
    {
        var run = Start(inPlay: true, AccountRun.NewUser());
        run.OpenSettings();
        run.Tap("UserNameButton");
        Assert.Equal("AccountScreen", run.Current());
    }

    /// <summary>
    /// The second value tells which question gets the cancel: 1 cancels at once, 2 answers the
    /// first with OK and cancels the final one.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    [InlineData(false, 2)]
    public void A_cancel_in_either_deletion_question_leaves_the_account(bool inPlay, int cancelledQuestion)
    {
        var run = Start(inPlay, AccountRun.NewUser());
        run.OpenSettings();

        run.Tap("DeleteAccountButton");
        Assert.Equal(ScriptLocalization.Play.DeleteAccountConfirm, run.WaitForDialog());
        if (cancelledQuestion == 2)
        {
            run.ClickDialog("Ok");
            Assert.Equal(ScriptLocalization.Play.DeleteAccountConfirmFinal, run.WaitForDialog());
        }
        run.ClickDialog("Cancel");
        // Gives a further dialog or a deletion request time to appear. Without these frames the
        // checks for their absence could pass too early.
        run.Host.Step(10);

        Assert.Null(SettingsRun.DialogMessage());
        Assert.DoesNotContain(run.Service.Requests, r => r.Method == "DELETE" && r.Path == "/api/me");
        Assert.Equal("ann", UserAccountRepository.Instance!.UserAccount.AccountName);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Two_OKs_delete_the_account_on_the_service_and_sign_out(bool inPlay)
    {
        var run = Start(inPlay, AccountRun.NewUser());
        run.OpenSettings();

        run.Tap("DeleteAccountButton");
        // The returned text is not needed here, but the wait is: the dialog has to be up before
        // its button can be clicked, and the same holds for the second question.
        run.WaitForDialog();
        run.ClickDialog("Ok");
        run.WaitForDialog();
        run.ClickDialog("Ok");
        run.App.RunUntil(() => run.App.LogSink.Contains(LogLevel.Information, "アカウントを削除しました"));
        run.Host.Step(3);

        // Exactly one request, so neither the first OK alone nor both together send the deletion
        // twice.
        Assert.Single(run.Service.Requests, r => r.Method == "DELETE" && r.Path == "/api/me");
        Assert.True(UserAccountRepository.Instance!.UserAccount.IsAnonymousUser);
        Assert.True(Shown("SettingLoginButton"));
    }

    [Fact]
    public void A_failed_deletion_says_so_with_its_code_and_leaves_the_user_signed_in()
    {
        var run = Start(inPlay: false, AccountRun.NewUser());
        run.OpenSettings();
        // Makes the service answer the deletion with status 500. It is set before the button is
        // tapped, so the request meets the failure.
        run.Service.Script("DELETE", "/api/me", FakeFault.Status(500));

        run.Tap("DeleteAccountButton");
        run.WaitForDialog();
        run.ClickDialog("Ok");
        run.WaitForDialog();
        run.ClickDialog("Ok");
        // The two questions use the same dialog, so the wait looks for the start of the error code
        // and not just for any message.
        run.App.RunUntil(() => SettingsRun.DialogMessage() is { } m && m.Contains("(E009-4500", StringComparison.Ordinal));

        // The whole message is compared: the localized text, then the code in brackets, which ends
        // in the digit for an unexpected error.
        Assert.Equal(ScriptLocalization.Error.WebAppUnexpected + "(E009-4500" + WebAppErrorCode.DIGIT_UNEXPECTED + ")",
            SettingsRun.DialogMessage());
        Assert.Equal("ann", UserAccountRepository.Instance!.UserAccount.AccountName);
        Assert.True(Shown("LogOutButton"));
        Assert.False(run.App.LogSink.Contains(LogLevel.Information, "アカウントを削除しました"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_tutorial_retry_clears_the_mark_and_opens_play_afresh_on_the_tutorial(bool inPlay)
    {
        var run = Start(inPlay);
        // Checked first, because the mark being cleared means something only if it was set before.
        Assert.True(Settings.UserSetting!.IsTutorialFinished);
        run.OpenSettings();

        run.Driver.Click("TutorialRetryButton");
        Assert.False(Settings.UserSetting!.IsTutorialFinished);
        // The play scene is loaded from either scene, so the wait asks for both the scene and the
        // tutorial's skip button.
        run.App.RunUntil(() => RunningApp.InPlay() && run.Driver.TryFind("TutorialSkipButton") is not null);
        Assert.Equal(PlayScreenController.PLAY_SCREEN, SettingsRun.Play!.CurrentScreen!.Name);
    }

    /// <summary>
    /// Each row holds the system language, the button, the scene and the expected address. Only the
    /// how-to-play page depends on the language: Japanese gets "/ja/", while English and French
    /// both get "/en/". The other pages have one address without a language part.
    /// </summary>
    public static TheoryData<string, string, bool, string> Pages => new()
    {
        { "ja_JP.UTF-8", "HowToPlayButton", true, SettingsRun.SiteAddress + "/ja/howtoplay" },
        { "en_US.UTF-8", "HowToPlayButton", false, SettingsRun.SiteAddress + "/en/howtoplay" },
        { "fr_FR.UTF-8", "HowToPlayButton", true, SettingsRun.SiteAddress + "/en/howtoplay" },
        { "ja_JP.UTF-8", "TermOfUseButton", false, SettingsRun.SiteAddress + "/terms" },
        { "en_US.UTF-8", "PrivacyPolicyButton", true, SettingsRun.SiteAddress + "/privacy-policy" },
        { "en_US.UTF-8", "CreditButton", false, SettingsRun.SiteAddress + "/credit" },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void Each_page_opens_below_the_site_address_in_the_system_browser(string systemLanguage, string button, bool inPlay,
        string expected)
    {
        var run = Start(inPlay);
        run.OpenSettings();
        // The system's language, whatever the texts' language (chosen at the start).
        Environment.SetEnvironmentVariable(SystemLanguage.OverrideVariable, systemLanguage);

        run.Tap(button);

        // Assert.Single returns the element it checks, so this also proves that one tap starts one
        // program, and the line below that it gets a single argument.
        var launch = Assert.Single(run.App.Launcher.Launches);
        Assert.Equal((UrlOpener.OpenCommand, expected), (launch.Executable, Assert.Single(launch.Arguments)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_mail_button_opens_the_support_mail(bool inPlay)
    {
        var run = Start(inPlay);
        run.OpenSettings();

        run.Tap("MailButton");

        var launch = Assert.Single(run.App.Launcher.Launches);
        // Only the beginning is compared: the recipient and the presence of a subject are fixed
        // here, its content is not.
        Assert.StartsWith("mailto:" + SettingsRun.SupportMail + "?subject=", Assert.Single(launch.Arguments));
    }
}

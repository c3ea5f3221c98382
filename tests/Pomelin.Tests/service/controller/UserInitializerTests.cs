/*
 * Plays the app's start-up sequence in a StartUpWorld and checks what it leaves in the
 * repositories, the preferences and the log. Several tests launch twice: RunStartUp builds the
 * first state, the test signs in, accepts the terms or plants stored documents, and Restart
 * followed by RunStartUp shows what the next launch makes of them. StartUpFailed and the log
 * answer different questions, since a step may log an error and still let the start-up reach its
 * end. Tests that need a write to fail put a StoppingPreferences around the world's preferences
 * before RunStartUp, because the sequence writes during that call.
 */
using Pomelin.Engine.Json;
using Pomelin.Engine.Logging;
using Pomelin.Engine.UI.Testing;
using Pomelin.Service.Controller;
using Pomelin.Service.Entity;
using Pomelin.Service.Migration.v_1_4_0.Old;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.TestServers.WebApp;
using Pomelin.Tests.Service.Migration;

namespace Pomelin.Tests.Service.Controller;

public sealed class UserInitializerTests : IDisposable
{
    private const string ACCOUNT_KEY = "pomelin_user_account";

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test gets its own world and
    /// Dispose tears it down afterwards.
    /// </summary>
    private readonly StartUpWorld m_World = new();

    public void Dispose() => m_World.Dispose();

    /// <summary>
    /// Needs a loaded library, because the null-forgiving operators check nothing at run time.
    /// ToArray takes a snapshot, so ids read before a restart can be compared, in order, with those
    /// read after it.
    /// </summary>
    private string[] LibraryIds => MyAvatarRepository.Instance!.LoadedMyAvatars!.Select(a => a.Id!).ToArray();

    /// <summary>
    /// With no analytics file the answer is false without a read; otherwise the whole file is
    /// searched as plain text, so the event name counts wherever it stands.
    /// </summary>
    private bool MigrationEventSent => File.Exists(Path.Combine(m_World.DataFolder, "analytics.jsonl"))
        && File.ReadAllText(Path.Combine(m_World.DataFolder, "analytics.jsonl")).Contains("data_migration", StringComparison.Ordinal);

    [Fact]
    public void A_first_run_creates_the_first_run_data_and_a_restart_keeps_it()
    {
        m_World.RunStartUp();

        Assert.False(m_World.StartUpFailed);
        Assert.True(UserAccountRepository.Instance!.UserAccount.IsAnonymousUser);
        // Four is the number of default official avatars that a first run puts into the library.
        Assert.Equal(4, MyAvatarRepository.Instance!.LoadedMyAvatars!.Count);
        Assert.NotEmpty(MotionPackageRepository.Instance!.LoadedMotionPackages!);
        Assert.NotNull(MotionSettingRepository.Instance!.MotionSetting);
        Assert.True(UserSettingRepository.Instance!.UserSetting!.MigrationRecord.IsV150Migrated);
        Assert.False(UserSettingRepository.Instance.UserSetting.HasAgreementToTerms);
        // A first run has no older data to carry over, so it must not report a migration.
        Assert.False(MigrationEventSent);
        // The answer given here is what the second launch has to find, so that ShowTermsIfNeeded
        // has nothing to ask.
        UserSettingRepository.Instance.SetAgreementToTerms(true);
        var firstRunIds = LibraryIds;

        m_World.Restart();
        var initializer = m_World.RunStartUp();
        var terms = m_World.Host.Start(initializer.ShowTermsIfNeeded);
        // Nobody clicks in this test. A terms panel would wait for an answer, so finishing within
        // three frames shows that none was needed.
        m_World.Host.RunUntil(() => terms.IsCompleted, maxFrames: 3);

        Assert.False(m_World.StartUpFailed);
        Assert.True(terms.IsCompletedSuccessfully);
        // The stored library was read, not made again (first-run copies get new ids).
        Assert.Equal(firstRunIds, LibraryIds);
        Assert.Equal(DefaultOfficialAvatarsVesnia, MyAvatarRepository.Instance!.CurrentMyAvatar!.AvatarId);
        Assert.False(MigrationEventSent);
    }

    private const string DefaultOfficialAvatarsVesnia = Pomelin.Service.Factory.DefaultOfficialAvatars.VESNIA_ID;

    /// <summary>
    /// Unlike the signed-in tests below, this one leaves IsInitialUploaded unset on the service's
    /// user. The second start must then drop back to an anonymous account, lose the cookie and
    /// upload nothing.
    /// </summary>
    [Fact]
    public void A_registered_account_whose_first_upload_never_finished_is_signed_out_at_start()
    {
        var ann = m_World.Service.AddUser("ann@example.com", "correct horse", "ann", "Ann");
        m_World.RunStartUp();
        m_World.SignIn(ann);
        m_World.Restart();

        m_World.RunStartUp();

        Assert.False(m_World.StartUpFailed);
        Assert.True(UserAccountRepository.Instance!.UserAccount.IsAnonymousUser);
        Assert.False(new Pomelin.WebApp.Client.BaseClient().HasCookie());
        Assert.Empty(ann.Avatars);
    }

    [Fact]
    public void A_signed_in_start_with_the_service_unreachable_reaches_the_end_with_the_stored_account()
    {
        var ann = m_World.Service.AddUser("ann@example.com", "correct horse", "ann", "Ann");
        ann.IsInitialUploaded = true;
        m_World.RunStartUp();
        m_World.SignIn(ann);
        // Written after the sign-in and before the restart, so the second launch reads an account
        // whose first upload is done and does not sign it out.
        m_World.Preferences.Set(ACCOUNT_KEY, JsonProfile.StoredDocument.Serialize(new UserAccount { AccountName = "ann", IsInitialUploaded = true }));
        m_World.Restart();
        // Scripted only now so that the first start-up and the sign-in run undisturbed. With
        // /api/me failing, the account name checked below has to come from the stored document.
        m_World.Service.Script("GET", "/api/me", FakeFault.Status(500));
        m_World.Service.Script("GET", "/api/me/avatars", FakeFault.Status(500));

        m_World.RunStartUp();

        Assert.False(m_World.StartUpFailed);
        Assert.Equal("ann", UserAccountRepository.Instance!.UserAccount.AccountName);
        // The listing failed, so these four are the locally stored avatars; a service error must
        // not empty the library.
        Assert.Equal(4, MyAvatarRepository.Instance!.LoadedMyAvatars!.Count);
        Assert.True(m_World.LogSink.Contains(LogLevel.Error, "Failed to load my avatars from the server side."));
    }

    [Fact]
    public void A_signed_in_start_with_unreadable_owed_deletions_fails_only_the_synchronisation()
    {
        var ann = m_World.Service.AddUser("ann@example.com", "correct horse", "ann", "Ann");
        ann.IsInitialUploaded = true;
        m_World.RunStartUp();
        m_World.SignIn(ann);
        m_World.Preferences.Set(ACCOUNT_KEY, JsonProfile.StoredDocument.Serialize(new UserAccount { AccountName = "ann", IsInitialUploaded = true }));
        m_World.Preferences.Set(MyAvatarRepository.PREF_KEY_LOGICALLY_DELETED_AVATAR, "{ broken");
        // The backup copy is broken as well, so a read that falls back to it gets no usable list
        // either.
        m_World.Preferences.Set(MyAvatarRepository.PREF_KEY_LOGICALLY_DELETED_AVATAR + "_backup", "{ broken too");
        m_World.Restart();

        m_World.RunStartUp();

        Assert.False(m_World.StartUpFailed);
        Assert.True(m_World.LogSink.Contains(LogLevel.Error, "Failed to load my avatars from the server side."));
        // The motion packages are still loaded, which shows that the error stayed within the
        // synchronisation.
        Assert.NotEmpty(MotionPackageRepository.Instance!.LoadedMotionPackages!);
        // The unreadable text must stay as it was. Replacing it with an empty list would lose the
        // deletions still owed to the service.
        Assert.Equal("{ broken", m_World.Preferences.Get(MyAvatarRepository.PREF_KEY_LOGICALLY_DELETED_AVATAR));
    }

    [Fact]
    public void A_failed_migration_of_data_before_1_4_0_is_kept_aside_and_the_start_goes_on_with_first_run_data()
    {
        m_World.Store("pre-1.4.0.json");
        // Taken before the start-up, which removes the document from this key.
        var old = m_World.Preferences.Get(UserRepository.USER_KEY);
        // The settings document of the migration cannot be written.
        AppPreferences.Current = new StoppingPreferences(m_World.Preferences, UserSettingRepository.PREF_KEY_USER_SETTING);

        var initializer = m_World.RunStartUp();

        Assert.True(initializer.IsInitialized);
        Assert.False(m_World.StartUpFailed);
        Assert.True(m_World.LogSink.Contains(LogLevel.Error, "could not be migrated"));
        // With the old document gone from its main key, the next launch finds nothing to migrate
        // and does not repeat the failure.
        Assert.False(m_World.Preferences.Has(UserRepository.USER_KEY));
        // As the rename-permission step left it.
        Assert.Contains("\"Robot\"", m_World.Preferences.Get(UserRepository.USER_BACKUP_KEY));
        // Only the lengths are compared, because the rename step has already changed the text; its
        // replacement is as long as what it replaced.
        Assert.Equal(old.Length, m_World.Preferences.Get(UserRepository.USER_BACKUP_KEY).Length);
        Assert.True(UserAccountRepository.Instance!.UserAccount.IsAnonymousUser);
        Assert.Equal(4, MyAvatarRepository.Instance!.LoadedMyAvatars!.Count(a => a.IsDefaultOfficialAvatar));
        // Together with the count above this rules out leftovers: four official avatars out of
        // four in all means that no half-migrated avatar got in.
        Assert.Equal(4, MyAvatarRepository.Instance.LoadedMyAvatars!.Count);
        Assert.True(UserSettingRepository.Instance!.UserSetting!.MigrationRecord.IsV150Migrated);

        m_World.Restart();
        m_World.RunStartUp();
        Assert.False(m_World.StartUpFailed);
        // The first launch did log this text, so the check counts on Restart beginning with a
        // fresh log.
        Assert.False(m_World.LogSink.Contains(LogLevel.Error, "could not be migrated"));
    }

    [Fact]
    public void A_first_run_whose_start_up_stopped_before_the_settings_still_asks_for_the_terms_and_keeps_the_answer()
    {
        // The current avatar's id cannot be written: the first-run steps after the library are skipped.
        AppPreferences.Current = new StoppingPreferences(m_World.Preferences, MyAvatarRepository.PREF_KEY_CURRENT_AVATAR);
        // The terms panel is real UI, so the event system and the canvas have to exist before it
        // can be shown and clicked.
        AppCanvas.EnsureEventSystem();
        AppCanvas.Create();
        var driver = new UiDriver(m_World.Host);

        var initializer = m_World.RunStartUp();
        // Started without waiting for its end, because it finishes only after the click below.
        var terms = m_World.Host.Start(initializer.ShowTermsIfNeeded);
        m_World.Host.RunUntilReal(() => driver.TryFind("OkPanel") is not null, TimeSpan.FromSeconds(60));
        // The search finds the label, while the click has to go to the object that holds it, hence
        // the step up to the parent.
        driver.Click(driver.FindByText(ScriptLocalization.Splash.AgreeAndContinue).Transform.Parent!.GameObject);
        m_World.Host.RunUntilReal(() => terms.IsCompleted, TimeSpan.FromSeconds(60));

        // Here the start-up is expected to fail; the point is that the terms still work
        // afterwards.
        Assert.True(m_World.StartUpFailed);
        Assert.True(terms.IsCompletedSuccessfully);
        // Goes through Load instead of the UserSetting property, so the answer is checked as it
        // was stored.
        Assert.True(UserSettingRepository.Instance!.Load()!.HasAgreementToTerms);
    }

    [Fact]
    public void Reset_returns_the_user_data_to_the_first_run_state()
    {
        m_World.RunStartUp();
        // Both flags are raised first, since finding them false after the reset would otherwise
        // prove nothing.
        UserSettingRepository.Instance!.SetAgreementToTerms(true);
        UserSettingRepository.Instance.SetFinishedTutorialFlag(true);

        var reset = m_World.Host.Start(UserInitializer.Reset);
        m_World.Host.RunUntilReal(() => reset.IsCompleted);

        Assert.True(reset.IsCompletedSuccessfully);
        Assert.True(UserAccountRepository.Instance!.UserAccount.IsAnonymousUser);
        Assert.Equal(4, MyAvatarRepository.Instance!.LoadedMyAvatars!.Count);
        Assert.False(UserSettingRepository.Instance.UserSetting!.HasAgreementToTerms);
        Assert.False(UserSettingRepository.Instance.UserSetting.IsTutorialFinished);
        // Level and message must match on the same entry, and the message is compared whole, so
        // rewording the log text breaks this test.
        Assert.Contains(m_World.LogSink.Entries, e => e.Level == LogLevel.Warning && e.Message == "ユーザ関連のデータをリセットしました。");
    }
}

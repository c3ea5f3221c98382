using Pomelin.Engine;
using Pomelin.Engine.Json;
using Pomelin.Engine.Logging;
using Pomelin.Service.Controller;
using Pomelin.Service.Entity;
using Pomelin.Service.Repository;
using Pomelin.Tests.WebApp.Client;

namespace Pomelin.Tests.Service.Controller;

/// <summary>Migrations that say old data is there and can be told to fail.</summary>
internal sealed class ScriptedMigrations : IDataMigrations
{
    public bool HasOldData { get; set; }

    public bool FailV140 { get; set; }

    public List<string> Runs { get; } = new();

    public bool HasPre140Data() => HasOldData;

    public Task MigrateV140()
    {
        Runs.Add("1.4.0");
        return FailV140 ? Task.FromException(new InvalidOperationException("broken old data")) : Task.CompletedTask;
    }

    public Task<bool> MigrateV150()
    {
        Runs.Add("1.5.0");
        return Task.FromResult(true);
    }
}

public sealed class UserInitializerTests : IDisposable
{
    private const string ACCOUNT_KEY = "pomelin_user_account";

    private readonly WebAppTestBed m_Bed = new();
    private readonly ScriptedMigrations m_Migrations = new();

    public UserInitializerTests()
    {
        DataMigrations.Current = m_Migrations;
    }

    public void Dispose() => m_Bed.Dispose();

    private bool SequenceFailed => m_Bed.LogSink.Entries.Any(e =>
        e.Level == LogLevel.Error && e.Message.StartsWith("start-up of the user data failed", StringComparison.Ordinal));

    private UserInitializer StartInitializer()
    {
        var initializer = new GameObject("UserInitializer").AddComponent<UserInitializer>();
        m_Bed.Host.RunUntilReal(() => initializer.IsInitialized, TimeSpan.FromSeconds(30));
        return initializer;
    }

    private void StoreAccount(UserAccount account) =>
        m_Bed.Preferences.Set(ACCOUNT_KEY, JsonProfile.StoredDocument.Serialize(account));

    [Fact]
    public void A_first_run_creates_the_first_run_data_and_marks_the_migration_done()
    {
        StartInitializer();

        Assert.False(SequenceFailed);
        Assert.True(UserAccountRepository.Instance!.UserAccount.IsAnonymousUser);
        Assert.Equal(4, MyAvatarRepository.Instance!.LoadedMyAvatars!.Count);
        Assert.NotEmpty(MotionPackageRepository.Instance!.LoadedMotionPackages!);
        Assert.NotNull(MotionSettingRepository.Instance!.MotionSetting);
        Assert.True(UserSettingRepository.Instance!.UserSetting!.MigrationRecord.IsV150Migrated);
        Assert.False(UserSettingRepository.Instance.UserSetting.HasAgreementToTerms);
        Assert.Empty(m_Migrations.Runs);
    }

    [Fact]
    public void A_second_start_writes_no_first_run_data_and_keeps_the_agreement()
    {
        StoreAccount(new UserAccount { AccountName = UserAccount.ANONYMOUS_ACCOUNT_NAME, IsInitialUploaded = true });
        UserSettingRepository.Instance!.InitData();
        UserSettingRepository.Instance.SetAgreementToTerms(true);

        var initializer = StartInitializer();
        var terms = m_Bed.Host.Start(initializer.ShowTermsIfNeeded);
        m_Bed.Host.RunUntil(() => terms.IsCompleted, maxFrames: 3);

        Assert.False(SequenceFailed);
        Assert.True(terms.IsCompletedSuccessfully);
        Assert.True(UserSettingRepository.Instance.UserSetting!.HasAgreementToTerms);
        Assert.Empty(m_Migrations.Runs);
        Assert.False(m_Bed.Preferences.Has(MyAvatarRepository.PREF_KEY_MY_AVATAR));
    }

    [Fact]
    public void Stored_1_4_data_is_migrated_once_and_marked()
    {
        StoreAccount(new UserAccount { AccountName = UserAccount.ANONYMOUS_ACCOUNT_NAME, IsInitialUploaded = true });
        UserSettingRepository.Instance!.InitData();
        var setting = UserSettingRepository.Instance.UserSetting!;
        setting.MigrationRecord.IsV150Migrated = false;
        UserSettingRepository.Instance.Save();

        StartInitializer();

        Assert.Equal(new[] { "1.5.0" }, m_Migrations.Runs);
        Assert.True(UserSettingRepository.Instance.UserSetting!.MigrationRecord.IsV150Migrated);
    }

    [Fact]
    public void A_registered_account_whose_first_upload_never_finished_is_signed_out_at_start()
    {
        var user = m_Bed.Service.AddUser("ann@example.com", "correct horse", "ann", "Ann");
        m_Bed.SignIn(user);
        StoreAccount(new UserAccount { AccountName = "ann", IsInitialUploaded = false });
        MyAvatarRepository.Instance!.InitData();
        UserSettingRepository.Instance!.InitData();

        StartInitializer();

        Assert.False(SequenceFailed);
        Assert.True(UserAccountRepository.Instance!.UserAccount.IsAnonymousUser);
        Assert.Null(m_Bed.StoredCookie);
    }

    [Fact]
    public void A_failing_step_is_logged_skips_the_rest_and_still_marks_the_initialiser_done()
    {
        m_Migrations.HasOldData = true;
        m_Migrations.FailV140 = true;

        var initializer = StartInitializer();

        Assert.True(initializer.IsInitialized);
        Assert.True(SequenceFailed);
        Assert.False(m_Bed.Preferences.Has(ACCOUNT_KEY));
    }

    [Fact]
    public void Reset_returns_the_user_data_to_the_first_run_state()
    {
        StartInitializer();
        UserSettingRepository.Instance!.SetAgreementToTerms(true);
        UserSettingRepository.Instance.SetFinishedTutorialFlag(true);

        m_Bed.Run(UserInitializer.Reset);

        Assert.True(UserAccountRepository.Instance!.UserAccount.IsAnonymousUser);
        Assert.Equal(4, MyAvatarRepository.Instance!.LoadedMyAvatars!.Count);
        Assert.False(UserSettingRepository.Instance.UserSetting!.HasAgreementToTerms);
        Assert.False(UserSettingRepository.Instance.UserSetting.IsTutorialFinished);
        Assert.Contains(m_Bed.LogSink.Entries, e => e.Level == LogLevel.Warning && e.Message == "ユーザ関連のデータをリセットしました。");
    }
}

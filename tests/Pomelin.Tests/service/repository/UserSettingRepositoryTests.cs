/*
 * Checks that the user settings live in memory as one record, are saved as JSON with each change
 * and survive partial or broken text. The repository reaches its store and log through static
 * holders, which UseFreshProcess points at the in-memory ones of the test. A restart is imitated
 * by replacing the host and calling UseFreshProcess again, while m_Preferences carries over like a
 * disk. Most tests put text under the key or call InitData first, because without a stored record
 * there is nothing to change.
 */
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Json;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Storage;
using Pomelin.Service.Entity;
using Pomelin.Service.Repository;
using Pomelin.Shell;

namespace Pomelin.Tests.Service.Repository;

public class UserSettingRepositoryTests : IDisposable
{
    private const string KEY = "pomelin_user_setting";

    /// <summary>
    /// Compared as exact text, so the order of the properties and the form of the numbers count. A
    /// field added to UserSetting changes this document too.
    /// </summary>
    private const string FIRST_RUN_DOCUMENT =
        "{\"UserSettingSpeed\":1.0,\"CanListenSound\":true,\"HasAgreementToTerms\":false,\"IsTutorialFinished\":false," +
        "\"IsMixamoOptionOn\":true,\"MigrationRecord\":{\"IsV150Migrated\":true},\"StepSoundType\":0}";

    /// <summary>Reads as usual but refuses every write.</summary>
    private sealed class ReadOnlyPreferences(IPreferences inner) : IPreferences
    {
        public string Get(string key) => inner.Get(key);
        /// <summary>
        /// Writing alone fails, so a test can still read the store and see that it was left
        /// unchanged.
        /// </summary>
        public void Set(string key, string value) => throw new PreferencesException("the disk is full", new IOException());
        public bool Has(string key) => inner.Has(key);
        public void Delete(string key) => inner.Delete(key);
        public void DeleteAll() => inner.DeleteAll();
    }

    /// <summary>
    /// Not readonly, because the restart test replaces it. Field initialisers run before the
    /// constructor body, so a host exists by the time UseFreshProcess is called.
    /// </summary>
    private HeadlessHost m_Host = new(frameMilliseconds: 20);
    private readonly CapturingLogSink m_Log = new();
    private readonly InMemoryPreferences m_Preferences = new();

    public UserSettingRepositoryTests() => UseFreshProcess();

    public void Dispose() => m_Host.Dispose();

    private static UserSettingRepository Repository => UserSettingRepository.Instance!;

    /// <summary>What a new start of the app sees: every static reset, the same stored preferences.</summary>
    private void UseFreshProcess()
    {
        Log.SetSinks(m_Log);
        AppPreferences.Current = m_Preferences;
    }

    private string Stored => m_Preferences.Get(KEY);

    [Fact]
    public void The_first_run_record_has_the_defaults_with_the_migration_done()
    {
        Repository.InitData();

        Assert.Equal(FIRST_RUN_DOCUMENT, Stored);
        Assert.True(Repository.UserSetting!.MigrationRecord.IsV150Migrated);
        // Only the first-run step marks it; a record made by its constructor does not.
        Assert.False(new UserSetting().MigrationRecord.IsV150Migrated);
    }

    /// <summary>
    /// Each entry pairs a call with the field it should change and the value expected there. The
    /// stored record used by the test has no migration record, so IsV150Migrated starts as false
    /// and CompleteV150Migration has something to do.
    /// </summary>
    public static TheoryData<Action<UserSettingRepository>, Func<UserSetting, object>, object> Setters => new()
    {
        { r => r.SetAgreementToTerms(true), s => s.HasAgreementToTerms, true },
        { r => r.SetFinishedTutorialFlag(true), s => s.IsTutorialFinished, true },
        { r => r.SetMixamoOption(false), s => s.IsMixamoOptionOn, false },
        { r => r.SetUserSettingSpeed(1.5f), s => s.UserSettingSpeed, 1.5f },
        { r => r.SetUserSoundSetting(false), s => s.CanListenSound, false },
        { r => r.SetUserStepSoundSetting(2), s => s.StepSoundType, 2 },
        { r => r.CompleteV150Migration(), s => s.MigrationRecord.IsV150Migrated, true },
    };

    [Theory]
    [MemberData(nameof(Setters))]
    public void Each_setter_changes_its_field_and_saves_at_once(Action<UserSettingRepository> set,
        Func<UserSetting, object> read, object expected)
    {
        // A record from an earlier run: the setter loads it rather than starting from defaults.
        m_Preferences.Set(KEY, "{\"StepSoundType\":1,\"HasAgreementToTerms\":true}");

        set(Repository);

        Assert.Equal(expected, read(Repository.UserSetting!));
        // The setter must have saved by itself, since the test never calls Save.
        Assert.Equal(JsonProfile.StoredDocument.Serialize(Repository.UserSetting), Stored);
        var stored = JsonProfile.StoredDocument.Deserialize<UserSetting>(Stored)!;
        Assert.Equal(expected, read(stored));
        // Terms accepted in the earlier run are still accepted. A setter that began from defaults
        // would have saved false here for the other fields' cases.
        Assert.True(stored.HasAgreementToTerms);
    }

    [Fact]
    public void The_held_record_is_the_one_callers_change_before_saving()
    {
        Repository.InitData();

        // Changes only the record in memory; the store follows with Save.
        Repository.UserSetting!.UserSettingSpeed = 0.5f;
        Repository.Save();

        // The getter must hand out one and the same object. With a copy, the change above would be
        // lost before it was saved.
        Assert.Same(Repository.UserSetting, Repository.UserSetting);
        Assert.Contains("\"UserSettingSpeed\":0.5,", Stored);
    }

    [Fact]
    public void Reset_brings_back_the_first_run_record()
    {
        Repository.InitData();
        Repository.SetUserSettingSpeed(2);
        Repository.SetFinishedTutorialFlag(true);

        // Resets the store as well as the held record, so the old values do not return at the next
        // start.
        Repository.Reset();

        Assert.Equal(FIRST_RUN_DOCUMENT, Stored);
        Assert.Equal(1f, Repository.UserSetting!.UserSettingSpeed);
        Assert.False(Repository.UserSetting.IsTutorialFinished);
    }

    /// <summary>
    /// The cases are missing fields, names in another case beside an unknown field, and an explicit
    /// null. The null must not displace the default migration record, or reading its flag would
    /// throw.
    /// </summary>
    [Theory]
    [InlineData("{\"IsTutorialFinished\":true}")]
    [InlineData("{\"istutorialfinished\":true,\"Unknown\":3}")]
    [InlineData("{\"IsTutorialFinished\":true,\"MigrationRecord\":null}")]
    public void A_partial_document_keeps_the_defaults_of_what_it_lacks(string document)
    {
        m_Preferences.Set(KEY, document);

        var setting = Repository.UserSetting!;

        Assert.True(setting.IsTutorialFinished);
        Assert.Equal(1f, setting.UserSettingSpeed);
        Assert.True(setting.CanListenSound);
        Assert.True(setting.IsMixamoOptionOn);
        // False, because what is missing comes from the constructor's defaults; only InitData
        // marks the migration as done.
        Assert.False(setting.MigrationRecord.IsV150Migrated);
        Assert.Empty(m_Log.Entries);
    }

    /// <summary>
    /// The text is cut off, is an array instead of an object, or has a field of the wrong type.
    /// </summary>
    [Theory]
    [InlineData("{\"UserSettingSpeed\":")]
    [InlineData("[1,2]")]
    [InlineData("{\"StepSoundType\":\"loud\"}")]
    public void A_broken_document_gives_the_defaults_in_memory_and_stays_stored_until_a_change(string document)
    {
        m_Preferences.Set(KEY, document);

        var setting = Repository.UserSetting!;

        Assert.Equal(1f, setting.UserSettingSpeed);
        Assert.False(setting.MigrationRecord.IsV150Migrated);
        Assert.StartsWith("Failed to load userSetting. ", Assert.Single(m_Log.Entries, e => e.Level == LogLevel.Error).Message);
        // Reading alone does not overwrite the broken text. The setter below does, saving the
        // defaults together with its own change.
        Assert.Equal(document, Stored);

        Repository.SetAgreementToTerms(true);
        Assert.Contains("\"HasAgreementToTerms\":true", Stored);
    }

    [Fact]
    public void Without_a_stored_record_there_is_none_until_one_is_stored()
    {
        Assert.Null(Repository.UserSetting);
        // A setter does not quietly create a record: without one it throws and, as the next check
        // shows, writes nothing.
        Assert.Throws<InvalidOperationException>(() => Repository.SetAgreementToTerms(true));
        Assert.False(m_Preferences.Has(KEY));

        m_Preferences.Set(KEY, FIRST_RUN_DOCUMENT);
        // The earlier null was not remembered, so the getter looks into the store again and finds
        // the new record.
        Assert.NotNull(Repository.UserSetting);
    }

    [Fact]
    public void A_failed_save_is_logged_and_the_change_stays_in_memory()
    {
        Repository.InitData();
        // Swapped in after InitData, so the first-run document is already stored and only the
        // later save fails.
        AppPreferences.Current = new ReadOnlyPreferences(m_Preferences);

        Repository.SetUserSoundSetting(false);

        Assert.False(Repository.UserSetting!.CanListenSound);
        // Reads the inner store directly. The change is in memory only, and the caller hears
        // nothing of the failure except through the log.
        Assert.Equal(FIRST_RUN_DOCUMENT, Stored);
        Assert.StartsWith("Failed to save userSetting. ", Assert.Single(m_Log.Entries, e => e.Level == LogLevel.Error).Message);
    }

    [Fact]
    public void The_demanded_update_is_forgotten_at_the_next_start()
    {
        Repository.InitData();
        Repository.NeedToUpdateApplication = true;

        // The old host goes before the new one is made, and the static holders are filled last.
        // The preferences object stays the same, as a disk would across a restart.
        m_Host.Dispose();
        m_Host = new HeadlessHost(frameMilliseconds: 20);
        UseFreshProcess();

        Assert.False(Repository.NeedToUpdateApplication);
        // The settings come back from the store, but the demanded update is not part of the
        // document and so is lost.
        Assert.Equal(FIRST_RUN_DOCUMENT, JsonProfile.StoredDocument.Serialize(Repository.UserSetting));
    }
}

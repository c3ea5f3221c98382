using Microsoft.Data.Sqlite;
using Newtonsoft.Json.Linq;
using Pomelin.Engine;
using Pomelin.Engine.Storage;
using Pomelin.Engine.UI.Text;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.TestServers.FileSystems;

namespace Pomelin.Tests.Startup;

/// <summary>
/// The running app on a data folder it cannot create, read or write, or on a disk that is full or fills during the
/// run: one dialog names the folder and the cause and offers to go on without saving or to quit; what is stored stays
/// as it was. Tests run as root, where file modes stop nothing, so a read-only folder and a full disk are a small
/// tmpfs (skipped where mounting is not allowed); the folder that cannot be made has a file in its way.
/// </summary>
public sealed class DataFolderFaultTests
{
    private static int LabelsReading(string text) => EngineObject.FindObjectsByType<Label>().Count(l => l.Text == text);

    private static string DialogMessage(RunningApp app) => app.Driver.Find<Label>("Message").Text;

    private static string SettingsFile(RunningApp app) => Path.Combine(app.DataFolder, SqlitePreferences.DefaultFileName);

    /// <summary>Waits for the one fault dialog, checks that it names the folder and the cause, and goes on without saving.</summary>
    private static void ContinueWithoutSaving(RunningApp app, string title, string folder, string cause)
    {
        app.RunUntil(() => LabelsReading(title) == 1);
        var message = DialogMessage(app);
        Assert.StartsWith(folder + "\n", message);
        Assert.Contains(cause, message);
        app.Driver.Click(app.Driver.FindByText(ScriptLocalization.Error.StorageContinueWithoutSaving).Transform.Parent!.GameObject);
    }

    /// <summary>After the fault dialog: the terms on a first run, then play, and the dialog never again.</summary>
    private static void GoOnIntoPlay(RunningApp app, string title, bool firstRun)
    {
        if (firstRun)
        {
            app.RunUntil(() => LabelsReading(ScriptLocalization.Splash.AgreeTermsBody) == 1);
            Assert.Equal(0, LabelsReading(title));
            app.Driver.Click(app.Driver.FindByText(ScriptLocalization.Splash.AgreeAndContinue).Transform.Parent!.GameObject);
        }
        app.RunUntil(RunningApp.InPlay);
        app.Host.Advance(2000);
        Assert.Equal(0, LabelsReading(title));
        Assert.Equal(0, LabelsReading(ScriptLocalization.Account.UnexpectedError));
        Assert.Equal(0, LabelsReading(ScriptLocalization.Splash.StoredDataUnreadable));
    }

    private static float StoredSpeed(string settingsFile)
    {
        using var stored = SqlitePreferences.OpenReadOnly(settingsFile);
        return JObject.Parse(stored.Get(UserSettingRepository.PREF_KEY_USER_SETTING))["UserSettingSpeed"]!.Value<float>();
    }

    [Theory]
    [InlineData("a file where the data folder should be")]
    [InlineData("a folder where the preferences file should be")]
    public void A_data_folder_that_cannot_be_used_is_named_with_its_cause_once_and_the_run_goes_on_unsaved(string obstacle)
    {
        using var app = new RunningApp();
        string title, cause;
        if (obstacle == "a file where the data folder should be")
        {
            File.WriteAllText(app.DataFolder, "in the way");
            (title, cause) = (ScriptLocalization.Error.StorageCannotCreateFolder, ScriptLocalization.Error.StorageNotAFolder);
        }
        else
        {
            Directory.CreateDirectory(SettingsFile(app));
            (title, cause) = (ScriptLocalization.Error.StorageCannotRead, "unable to open database file");
        }

        app.Start();
        ContinueWithoutSaving(app, title, app.DataFolder, cause);
        GoOnIntoPlay(app, title, firstRun: true);

        // This run's choices are kept in memory; the obstacle is left as it was.
        Assert.True(UserSettingRepository.Instance!.UserSetting!.HasAgreementToTerms);
        Assert.NotNull(((FailSafePreferences)AppPreferences.Current).Fault);
        if (obstacle == "a file where the data folder should be")
        {
            Assert.Equal("in the way", File.ReadAllText(app.DataFolder));
        }
        else
        {
            Assert.Empty(Directory.GetFileSystemEntries(SettingsFile(app)));
        }
    }

    [Fact]
    public void Quit_in_the_fault_dialog_ends_the_app_before_the_terms()
    {
        using var app = new RunningApp();
        File.WriteAllText(app.DataFolder, "in the way");

        app.Start();
        app.RunUntil(() => LabelsReading(ScriptLocalization.Error.StorageCannotCreateFolder) == 1);
        app.Driver.Click(app.Driver.FindByText(ScriptLocalization.Error.StorageQuit).Transform.Parent!.GameObject);

        Assert.True(Application.IsQuitting);
        Assert.Equal(0, LabelsReading(ScriptLocalization.Splash.AgreeTermsBody));
        Assert.False(RunningApp.InPlay());
    }

    [SmallFileSystemFact]
    public void A_read_only_folder_that_holds_data_is_read_told_once_and_left_as_it_was()
    {
        using var app = new RunningApp();
        using var disk = SmallFileSystem.Mount(4096, app.DataFolder);
        app.StartIntoPlay();
        UserSettingRepository.Instance!.SetUserSettingSpeed(2);
        app.Restart();
        disk.MakeReadOnly();

        app.Start();
        ContinueWithoutSaving(app, ScriptLocalization.Error.StorageCannotSave, app.DataFolder, ScriptLocalization.Error.StorageReadOnly);
        // The terms agreed in the first run are read, so they are not asked again.
        GoOnIntoPlay(app, ScriptLocalization.Error.StorageCannotSave, firstRun: false);
        Assert.Equal(2, UserSettingRepository.Instance!.UserSetting!.UserSettingSpeed);
        UserSettingRepository.Instance.SetUserSettingSpeed(3);
        app.Host.Advance(1000);

        Assert.Equal(0, LabelsReading(ScriptLocalization.Error.StorageCannotSave));
        Assert.Equal(3, UserSettingRepository.Instance.UserSetting.UserSettingSpeed);
        app.Restart();
        Assert.Equal(2, StoredSpeed(SettingsFile(app)));
    }

    [SmallFileSystemFact]
    public void A_full_disk_at_a_first_start_is_told_once_and_the_run_goes_on_unsaved()
    {
        using var app = new RunningApp();
        using var disk = SmallFileSystem.Mount(4096, app.DataFolder);
        disk.Fill();

        app.Start();
        ContinueWithoutSaving(app, ScriptLocalization.Error.StorageCannotSave, app.DataFolder, ScriptLocalization.Error.StorageFull);
        GoOnIntoPlay(app, ScriptLocalization.Error.StorageCannotSave, firstRun: true);

        Assert.True(UserSettingRepository.Instance!.UserSetting!.HasAgreementToTerms);
    }

    [SmallFileSystemFact]
    public void A_disk_that_fills_during_the_run_is_told_once_in_play_and_the_stored_data_stays_whole()
    {
        using var app = new RunningApp();
        using var disk = SmallFileSystem.Mount(4096, app.DataFolder);
        app.StartIntoPlay();
        disk.Fill();

        UserSettingRepository.Instance!.SetUserSettingSpeed(2);
        ContinueWithoutSaving(app, ScriptLocalization.Error.StorageCannotSave, app.DataFolder, ScriptLocalization.Error.StorageFull);
        UserSettingRepository.Instance.SetUserSettingSpeed(3);
        app.Host.Advance(2000);

        Assert.True(RunningApp.InPlay());
        Assert.Equal(0, LabelsReading(ScriptLocalization.Error.StorageCannotSave));
        Assert.Equal(3, UserSettingRepository.Instance.UserSetting!.UserSettingSpeed);
        app.Restart();
        disk.Free();
        // Opening checks every page of the file: a write cut short by the full disk left none half-written.
        using (new SqlitePreferences(SettingsFile(app)))
        {
        }
        Assert.Equal(1, StoredSpeed(SettingsFile(app)));
    }

    // Without a disk that can be filled: another program holding the file's write lock longer than the store waits
    // makes a save fail during the run just the same.
    [Fact]
    public void A_save_that_fails_during_the_run_is_told_once_with_the_systems_words()
    {
        using var app = new RunningApp();
        app.StartIntoPlay();
        using var other = new SqliteConnection($"Data Source={SettingsFile(app)};Pooling=false");
        other.Open();
        using var holdsTheLock = other.BeginTransaction(deferred: false);

        UserSettingRepository.Instance!.SetUserSettingSpeed(2);
        ContinueWithoutSaving(app, ScriptLocalization.Error.StorageCannotSave, app.DataFolder, "database is locked");
        holdsTheLock.Rollback();
        UserSettingRepository.Instance.SetUserSettingSpeed(3);
        app.Host.Advance(2000);

        Assert.Equal(0, LabelsReading(ScriptLocalization.Error.StorageCannotSave));
        Assert.Equal(3, UserSettingRepository.Instance.UserSetting!.UserSettingSpeed);
        app.Restart();
        Assert.Equal(1, StoredSpeed(SettingsFile(app)));
    }
}

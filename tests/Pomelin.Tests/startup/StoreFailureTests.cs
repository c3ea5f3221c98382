using System.Text.RegularExpressions;
using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Storage;
using Pomelin.Engine.UI.Text;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.TestServers.SecretService;
using Pomelin.WebApp.Client;

namespace Pomelin.Tests.Startup;

/// <summary>
/// The running app with stores it cannot read or write, and with what a run killed part-way left on disk: it always
/// reaches play, tells the user once and keeps what it could not read.
/// </summary>
public sealed class StoreFailureTests
{
    private const string Email = "ann@example.com";
    private const string Password = "correct horse";

    private static int LabelsReading(string text) => EngineObject.FindObjectsByType<Label>().Count(l => l.Text == text);

    /// <summary>
    /// Starts the app and goes through a first start with one notice: the notice alone, then, once it is
    /// answered, the terms, then play; no error dialog on the way.
    /// </summary>
    private static void StartThroughTheNotice(RunningApp app, string notice)
    {
        app.Start();
        app.RunUntil(() => LabelsReading(notice) == 1);
        Assert.Equal(0, LabelsReading(ScriptLocalization.Splash.AgreeTermsBody));
        app.Driver.Click(app.Driver.Find("OkPanel/Button"));

        app.RunUntil(() => LabelsReading(ScriptLocalization.Splash.AgreeTermsBody) == 1);
        Assert.Equal(0, LabelsReading(notice));
        app.Driver.Click(app.Driver.FindByText(ScriptLocalization.Splash.AgreeAndContinue).Transform.Parent!.GameObject);
        app.RunUntil(RunningApp.InPlay);

        Assert.DoesNotContain(app.LogSink.Entries, e => e.Message.Contains("The terms of use step failed"));
        Assert.Equal(0, LabelsReading(ScriptLocalization.Account.UnexpectedError));
    }

    public static TheoryData<string, string> DamagedStores => new()
    {
        { "preferences.sqlite", "SQLite format 3\0 but then nothing a database would hold" },
        { "protected/secrets.json", "{\"pomelin_login_cookie\":\"pomelin_session=s1" },
    };

    [Theory]
    [MemberData(nameof(DamagedStores))]
    public void A_damaged_store_is_kept_aside_and_the_app_starts_from_defaults_into_play(string file, string damage)
    {
        using var app = new RunningApp();
        var path = Path.Combine(AppFolders.PersistentDataPath, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, damage);

        StartThroughTheNotice(app, ScriptLocalization.Splash.StoredDataUnreadable);

        var name = Regex.Escape(Path.GetFileName(path));
        var kept = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!),
            f => Regex.IsMatch(Path.GetFileName(f), "^" + name + @"\.damaged-\d{8}T\d{6}Z$"));
        Assert.Equal(damage, File.ReadAllText(kept));
        Assert.True(app.LogSink.Contains(LogLevel.Error, kept));
        // Defaults: a first run's anonymous account, signed out, with the terms agreed just now kept.
        Assert.True(UserAccountRepository.Instance!.UserAccount.IsAnonymousUser);
        Assert.False(new BaseClient().HasCookie());
        Assert.True(UserSettingRepository.Instance!.Load()!.HasAgreementToTerms);
    }

    [DBusDaemonFact]
    public async Task A_keyring_that_fails_gives_way_to_the_private_file_for_the_run_and_is_told_once()
    {
        using var bus = await PrivateSessionBus.StartAsync();
        using var keyring = await FakeSecretService.StartAsync(bus.Address);
        keyring.Failing = true;
        using var app = new RunningApp(sessionBus: bus.Address);
        app.Service.AddUser(Email, Password, "ann", "Ann").IsInitialUploaded = true;

        StartThroughTheNotice(app, ScriptLocalization.Splash.KeyringUnavailable);
        app.Run(() => UserAccountRepository.Instance!.LogIn(Email, Password));

        Assert.True(keyring.Calls > 0);
        Assert.True(app.LogSink.Contains(LogLevel.Warning, "Secret Service is offered but failed"));
        // This run's sign-in went to the private file; the keyring was not written to, nor moved.
        var file = ProtectedStoreFactory.CreateFileStore();
        Assert.Equal(LoginCookie.Value, await file.GetAsync(BaseClient.PREF_KEY_LOGIN_COOKIE));
        Assert.StartsWith("pomelin_session=", LoginCookie.Value);
        Assert.Empty(keyring.Items);
    }

    [Fact]
    public void What_a_killed_run_left_is_removed_at_start_and_nothing_else()
    {
        using var app = new RunningApp();
        var data = AppFolders.PersistentDataPath;
        var secrets = ProtectedStoreFactory.DefaultFallbackFolder;
        Directory.CreateDirectory(secrets);
        var id = Guid.NewGuid().ToString("N");
        var leftovers = new[]
        {
            Path.Combine(data, "." + id + ".download"),
            Path.Combine(data, ".model-" + id + ".download"),
            Path.Combine(data, "." + id + ".part"),
            Path.Combine(secrets, AtomicFile.TemporaryPrefix + id),
        };
        var saved = new[] { Path.Combine(data, "robot_20250101120000.vrm"), Path.Combine(data, "avatar.download") };
        foreach (var file in leftovers.Concat(saved))
        {
            File.WriteAllBytes(file, new byte[1 << 20]);
        }
        // A temporary rewrite of the secrets file with a cookie signed out since.
        File.WriteAllText(leftovers[^1], "{\"pomelin_login_cookie\":\"pomelin_session=old\"}");
        // An archive a killed import had unpacked, and one another instance is unpacking now.
        var killedImport = Path.Combine(AppFolders.TemporaryCachePath, "import-" + id);
        var runningImport = Path.Combine(AppFolders.TemporaryCachePath, "import-" + Guid.NewGuid().ToString("N"));
        foreach (var folder in new[] { killedImport, runningImport })
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, "model.glb"), new byte[1 << 20]);
            File.WriteAllBytes(Path.Combine(folder, LeftoverFiles.InUseLockName), []);
        }
        using var inUse = new FileStream(Path.Combine(runningImport, LeftoverFiles.InUseLockName), FileMode.Open,
            FileAccess.ReadWrite, FileShare.None);

        app.StartIntoPlay();

        Assert.All(leftovers, f => Assert.False(File.Exists(f), f));
        Assert.All(saved, f => Assert.True(File.Exists(f), f));
        Assert.False(Directory.Exists(killedImport));
        Assert.True(File.Exists(Path.Combine(runningImport, "model.glb")));
    }

    [Fact]
    public void A_sign_in_whose_cookie_cannot_be_stored_fails_and_leaves_the_app_signed_out()
    {
        using var app = new RunningApp();
        app.Service.AddUser(Email, Password, "ann", "Ann").IsInitialUploaded = true;
        app.StartIntoPlay();
        // The secrets file can no longer be replaced (a folder stands in its place), even for root.
        Directory.CreateDirectory(ProtectedStoreFactory.CreateFileStore().FilePath);

        var failure = Record.Exception(() => app.Run(() => UserAccountRepository.Instance!.LogIn(Email, Password)));
        // A call to the service afterwards, which would carry a cookie held in memory.
        Record.Exception(() => app.Run(() => BaseClient.Request(BaseClient.GET, BaseClient.BASE_URL + "/me")));

        Assert.IsType<ProtectedStoreException>(failure);
        Assert.Contains(app.Service.Requests, r => r.Path == "/api/users/login");
        Assert.False(new BaseClient().HasCookie());
        Assert.IsType<AnonymousClient>(WebAppClientFactory.Create());
        Assert.True(UserAccountRepository.Instance!.UserAccount.IsAnonymousUser);
        Assert.Null(app.Service.Requests.Last(r => r.Path == "/api/me").Header("Cookie"));
    }
}

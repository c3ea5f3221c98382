using Newtonsoft.Json.Linq;
using Pomelin.Composition;
using Pomelin.Engine;
using Pomelin.Engine.Configuration;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Storage;
using Pomelin.Service.Controller;
using Pomelin.Shell;
using Pomelin.TestServers.WebApp;
using Pomelin.WebApp.Client;
using Pomelin.WebApp.Seam;

namespace Pomelin.Tests.Service.Controller;

/// <summary>
/// A device whose stored data outlives the app: preferences, the login cookie's store, the data folder and the fake
/// web service stay across <see cref="Restart"/>, which drops everything else as a new process would.
/// </summary>
public sealed class StartUpWorld : IDisposable
{
    private static readonly TermTable s_Terms = TermTable.ReadFile(RepositoryContent.File("Localization/terms.json"));

    private AppServices? m_Services;

    public StartUpWorld()
    {
        // Started before the host installs its main-thread context, which the server's start-up would wait on.
        Service = FakeWebService.Start();
        Folder = Directory.CreateTempSubdirectory("pomelin-startup-").FullName;
        Host = Boot();
    }

    public FakeWebService Service { get; }

    public InMemoryPreferences Preferences { get; } = new();

    public InMemoryProtectedStore CookieStore { get; } = new();

    public string Folder { get; }

    public string DataFolder => Path.Combine(Folder, "data");

    public HeadlessHost Host { get; private set; }

    public CapturingLogSink LogSink { get; private set; } = new();

    /// <summary>Stores each member of a fixture under its key: JSON text, or a string member as it stands.</summary>
    public void Store(string fixtureFile)
    {
        var fixture = JObject.Parse(File.ReadAllText(MigrationFixture(fixtureFile)));
        foreach (var member in fixture.Properties())
        {
            Preferences.Set(member.Name, member.Value.Type == JTokenType.String
                ? member.Value.Value<string>()!
                : member.Value.ToString(Newtonsoft.Json.Formatting.None));
        }
    }

    public static string MigrationFixture(string name) =>
        Path.Combine(RepositoryContent.Folder, "..", "tests", "Pomelin.Tests", "service", "migration", "Fixtures", name);

    /// <summary>Signs <paramref name="user"/> in on the fake and keeps the session as the stored login cookie.</summary>
    public void SignIn(FakeUser user)
    {
        var cookie = Service.SignIn(user);
        CookieStore.SetAsync(BaseClient.PREF_KEY_LOGIN_COOKIE, cookie).GetAwaiter().GetResult();
        LoginCookie.LoadAsync(CookieStore).GetAwaiter().GetResult();
    }

    /// <summary>Writes a small file into the data folder under its stored path ("/name").</summary>
    public void StoreFile(string storedPath, int length = 16)
    {
        Directory.CreateDirectory(DataFolder);
        File.WriteAllBytes(Path.Combine(DataFolder, storedPath.TrimStart('/')), new byte[length]);
    }

    /// <summary>Runs the start-up sequence on its own and returns once it has marked itself done.</summary>
    public UserInitializer RunStartUp()
    {
        // Wired as the splash scene wires it.
        var initializer = SingletonServices.Inject(new GameObject("UserInitializer").AddComponent<UserInitializer>());
        Host.RunUntilReal(() => initializer.IsInitialized);
        return initializer;
    }

    public bool StartUpFailed => LogSink.Entries.Any(e =>
        e.Level == LogLevel.Error && e.Message.StartsWith("start-up of the user data failed", StringComparison.Ordinal));

    /// <summary>Ends this run of the app and starts a new one on the same stored data.</summary>
    public void Restart()
    {
        Host.Dispose();
        StaticState.ResetAll();
        Host = Boot();
    }

    public void Dispose()
    {
        Host.Dispose();
        Service.Dispose();
        m_Services?.Dispose();
        StaticState.ResetAll();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is not worth failing a test over.
        }
    }

    private HeadlessHost Boot()
    {
        var host = new HeadlessHost();
        LogSink = new CapturingLogSink();
        Log.SetSinks(LogSink);
        AppFolders.Layout = new AppFolderLayout(DataFolder, Path.Combine(Folder, "cache"), Path.Combine(Folder, "config"));
        var settings = new AppSettings { WebServiceBaseAddress = Service.BaseAddress, StorePageAddress = "https://store.example/pomelin" };
        m_Services?.Dispose();
        m_Services = TestAppServices.Unstarted() with
        {
            Settings = () => settings,
            OpenPreferences = () => Preferences,
            Device = TestAppServices.Device,
            LogOut = new AccountLogOut(),
        };
        m_Services.Install();
        LoginCookie.LoadAsync(CookieStore).GetAwaiter().GetResult();
        ResourceStore.ContentRoot = RepositoryContent.Folder;
        LocalizationService.SetTable(s_Terms);
        LocalizationService.CurrentLanguage = Languages.English;
        ShellPrefabs.RegisterAll();
        return host;
    }
}

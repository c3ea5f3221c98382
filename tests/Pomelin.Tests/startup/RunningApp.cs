using Newtonsoft.Json.Linq;
using Pomelin.Avatar.Adjust;
using Pomelin.Engine;
using Pomelin.Engine.Configuration;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Platform;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Scenes;
using Pomelin.Engine.Storage;
using Pomelin.Engine.UI.Events;
using Pomelin.Engine.UI.Testing;
using Pomelin.Shell;
using Pomelin.TestServers.WebApp;
using Pomelin.WebApp.Client;

namespace Pomelin.Tests.Startup;

/// <summary>
/// The app started as the program starts it (<see cref="PomelinApp.Start"/>) on a headless host: its own scenes,
/// templates, stores and configuration in a fresh folder, the fake web service as the configured base address, no
/// session bus unless one is given (so the login cookie lives in the protected file), English, and links recorded
/// instead of opened.
/// What a test stores before <see cref="Start"/> is what the app finds on the device.
/// </summary>
public sealed class RunningApp : IDisposable
{
    public const string StorePage = "https://store.example/pomelin";

    private static readonly TimeSpan s_RealTimeLimit = TimeSpan.FromSeconds(120);

    private readonly Dictionary<string, string?> m_SavedVariables = new();
    private readonly IReadOnlyDictionary<string, string> m_Settings;
    private readonly Func<Composition.AppServices, Composition.AppServices>? m_Customize;
    private bool m_Disposed;
    private Composition.AppServices? m_Services;

    /// <param name="settings">Settings of the user's settings file besides the service and store addresses, by key.</param>
    /// <param name="sessionBus">The address of the session bus the app finds, or none.</param>
    /// <param name="customize">Changes to the program's services (a fake browser, a failing store), applied at each start.</param>
    public RunningApp(IReadOnlyDictionary<string, string>? settings = null, string? sessionBus = null,
        Func<Composition.AppServices, Composition.AppServices>? customize = null)
    {
        m_Customize = customize;
        // Started before the host installs its main-thread context, which the server's start-up would wait on.
        Service = FakeWebService.Start();
        Folder = Directory.CreateTempSubdirectory("pomelin-app-").FullName;
        SetVariable(ProtectedStoreFactory.SessionBusVariable, sessionBus);
        SetVariable(SystemLanguage.OverrideVariable, "en_US.UTF-8");
        m_Settings = settings ?? new Dictionary<string, string>();
        Boot();
    }

    public FakeWebService Service { get; }

    public HeadlessHost Host { get; private set; } = null!;

    public UiDriver Driver { get; private set; } = null!;

    public CapturingLogSink LogSink { get; private set; } = null!;

    public RecordingProcessLauncher Launcher { get; } = new();

    /// <summary>The file picker the app's screens open, unless the settings choose one of the desktop's own.</summary>
    public ScriptedFilePicker FilePicker { get; } = new();

    public string Folder { get; }

    /// <summary>The services of the running app; set by <see cref="Start"/>.</summary>
    public Composition.AppServices Services => m_Services ?? throw new InvalidOperationException("The app has not started.");

    /// <summary>The app's persistent-data folder, inside <see cref="Folder"/>; made by the app.</summary>
    public string DataFolder => Path.Combine(Folder, "data");

    public static bool IsLoaded(string scene) => SceneManager.GetSceneByName(scene) is not null;

    public static bool InPlay() =>
        SceneManager.LoadedScenes.Select(s => s.Path).SequenceEqual(new[] { SceneLoader.SCENE_AR_SESSION, SceneLoader.SCENE_PLAY });

    /// <summary>Keeps a signed-in session of <paramref name="user"/> as the stored login cookie, as a sign-in leaves it.</summary>
    public void StoreLoginCookie(FakeUser user)
    {
        var store = new FileProtectedStore(ProtectedStoreFactory.DefaultFallbackFolder);
        store.SetAsync(BaseClient.PREF_KEY_LOGIN_COOKIE, Service.SignIn(user)).GetAwaiter().GetResult();
    }

    /// <summary>Stores a document in the app's preference store under its key.</summary>
    public void StoreDocument(string key, string json) => AppPreferences.Current.Set(key, json);

    /// <summary>Starts the app on the program's own services, read now, with links recorded by <see cref="Launcher"/>.</summary>
    public void Start()
    {
        m_Services = TestAppServices.ForApp(Launcher, m_Settings.ContainsKey("FilePicker") ? null : FilePicker);
        if (m_Customize is not null)
        {
            m_Services = m_Customize(m_Services);
        }
        PomelinApp.Start(m_Services);
    }

    /// <summary>Ends this run of the app as a quitting process would and prepares a new one on the same folder.</summary>
    public void Restart()
    {
        Host.Dispose();
        m_Services?.Dispose();
        StaticState.ResetAll();
        Boot();
    }

    /// <summary>Starts the app on a first run, agrees to the terms and waits until play has been entered.</summary>
    public void StartIntoPlay()
    {
        Start();
        RunUntil(() => Driver.TryFind("OkPanel") is not null);
        Driver.Click(Driver.FindByText(ScriptLocalization.Splash.AgreeAndContinue).Transform.Parent!.GameObject);
        RunUntil(InPlay);
        Host.Step(2);
    }

    /// <summary>In play: skips the first run's tutorial if it shows, picks the current avatar in the chooser and waits until it stands on the floor.</summary>
    public void PlaceTheCurrentAvatar()
    {
        if (Driver.TryFind("TutorialSkipButton") is { } skip)
        {
            Driver.Click(skip);
            // Past the buttons' guard against repeated taps.
            Host.Advance(520);
        }
        RunUntil(() => Driver.TryFind(Pomelin.Tests.Play.Playscreen.WalkWithChooser.CurrentAvatarTileName()) is not null);
        Driver.Click(Driver.Find(Pomelin.Tests.Play.Playscreen.WalkWithChooser.CurrentAvatarTileName()));
        RunUntil(() => EngineObject.FindFirstObjectByType<AvatarAdjuster>() is { IsTryingRespawn: false });
        // The chooser closes after the landing.
        Host.Advance(2500);
    }

    /// <summary>Runs frames until the condition holds, waiting between frames for sockets; at most two minutes of real time.</summary>
    public void RunUntil(Func<bool> condition) => Host.RunUntilReal(condition, s_RealTimeLimit);

    /// <summary>Runs <paramref name="work"/> on the main thread until it ends and returns its outcome.</summary>
    public T Run<T>(Func<Task<T>> work)
    {
        var result = default(T)!;
        var run = Host.Start(async () => result = await work());
        RunUntil(() => run.IsCompleted);
        run.GetAwaiter().GetResult();
        return result;
    }

    /// <summary>
    /// Runs a direct call into the app on the main thread, inside a frame, so the awaits it starts continue on the
    /// engine's context rather than the test framework's.
    /// </summary>
    public void OnMainThread(Action action) => Run(() =>
    {
        action();
        return Task.FromResult(true);
    });

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }
        m_Disposed = true;
        // The server stops after the host has let go of the thread.
        Host.Dispose();
        m_Services?.Dispose();
        Service.Dispose();
        StaticState.ResetAll();
        foreach (var (name, value) in m_SavedVariables)
        {
            Environment.SetEnvironmentVariable(name, value);
        }
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is not worth failing a test over.
        }
    }

    private void Boot()
    {
        Host = new HeadlessHost();
        LogSink = new CapturingLogSink();
        Log.SetSinks(LogSink);
        AppFolders.Layout = new AppFolderLayout(DataFolder, Path.Combine(Folder, "cache"), Path.Combine(Folder, "config"));
        ResourceStore.ContentRoot = RepositoryContent.Folder;
        WriteSettings(m_Settings);
        Driver = new UiDriver(Host);
        // The driver's event system outlives the scene changes, as the app's own does.
        GameObject.DontDestroyOnLoad(EventSystem.Current!.GameObject);
    }

    private void SetVariable(string name, string? value)
    {
        m_SavedVariables.TryAdd(name, Environment.GetEnvironmentVariable(name));
        Environment.SetEnvironmentVariable(name, value);
    }

    private void WriteSettings(IReadOnlyDictionary<string, string> settings)
    {
        var file = new JObject
        {
            ["WebServiceBaseAddress"] = Service.BaseAddress,
            ["StorePageAddress"] = StorePage,
        };
        foreach (var (key, value) in settings)
        {
            // "A:B" is the member B of the object A, as the settings file nests it.
            var parts = key.Split(':');
            var parent = file;
            foreach (var part in parts[..^1])
            {
                parent = (JObject)(parent[part] ??= new JObject());
            }
            parent[parts[^1]] = value;
        }
        Directory.CreateDirectory(AppFolders.Layout.ConfigPath);
        File.WriteAllText(Path.Combine(AppFolders.Layout.ConfigPath, AppConfiguration.UserFileName), file.ToString());
    }
}

using Pomelin.Composition;
using Pomelin.Engine;
using Pomelin.Engine.Configuration;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Storage;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.TestServers.WebApp;
using Pomelin.WebApp.Client;

namespace Pomelin.Tests.WebApp.Client;

/// <summary>
/// One test's world: a headless host, the fake web service as the configured base address, an in-memory
/// protected store with the login cookie loaded, recording stand-ins for the log-out, the update flag and dialog,
/// in-memory preferences for the stored avatar library and a private persistent-data folder.
/// </summary>
public sealed class WebAppTestBed : IDisposable
{
    public const string StorePage = "https://store.example/pomelin";

    private readonly AppServices m_Services;
    private bool m_Disposed;

    public WebAppTestBed(double frameMilliseconds = 1000.0 / 60.0, IProtectedStore? cookieStore = null,
        bool withOtherService = false)
    {
        CookieStore = cookieStore ?? new InMemoryProtectedStore();
        // Started before the host installs its main-thread context, which the server's start-up would wait on.
        Service = FakeWebService.Start();
        OtherService = withOtherService ? FakeWebService.Start() : null;
        Host = new HeadlessHost(frameMilliseconds);
        Log.SetSinks(LogSink);
        Folder = Directory.CreateTempSubdirectory("pomelin-webapp-").FullName;
        AppFolders.Layout = new AppFolderLayout(Path.Combine(Folder, "data"), Path.Combine(Folder, "cache"),
            Path.Combine(Folder, "config"));
        var settings = new AppSettings { WebServiceBaseAddress = Service.BaseAddress, StorePageAddress = StorePage };
        m_Services = TestAppServices.Unstarted() with
        {
            Settings = () => settings,
            OpenPreferences = () => Preferences,
            Device = TestAppServices.Device,
            LogOut = LogOut,
            UpdateDialog = UpdateDialog,
        };
        m_Services.Install();
        LoginCookie.LoadAsync(CookieStore).GetAwaiter().GetResult();
        LocalizationService.CurrentLanguage = Languages.English;
    }

    public HeadlessHost Host { get; }

    public FakeWebService Service { get; }

    /// <summary>A second service at another address, when asked for.</summary>
    public FakeWebService? OtherService { get; }

    public CapturingLogSink LogSink { get; } = new();

    public IProtectedStore CookieStore { get; }

    public RecordingLogOut LogOut { get; } = new();

    /// <summary>Whether the service's demand for an update was recorded in the user settings.</summary>
    public bool NeedToUpdateApplication => UserSettingRepository.Instance!.NeedToUpdateApplication;

    public RecordingUpdateDialog UpdateDialog { get; } = new();

    /// <summary>The app's preference store.</summary>
    public InMemoryPreferences Preferences { get; } = new();

    /// <summary>The test's own folder; the persistent-data folder is its "data" subfolder.</summary>
    public string Folder { get; }

    public string DataFolder => AppFolders.PersistentDataPath;

    /// <summary>What the protected store holds under the login cookie's key.</summary>
    public string? StoredCookie => CookieStore.GetAsync(BaseClient.PREF_KEY_LOGIN_COOKIE).GetAwaiter().GetResult();

    /// <summary>Signs <paramref name="user"/> in on the fake and stores the session as the login cookie.</summary>
    public string SignIn(FakeUser user)
    {
        var cookie = Service.SignIn(user);
        Run(() => LoginCookie.SetAsync(cookie));
        return cookie;
    }

    /// <summary>
    /// Runs <paramref name="work"/> on the main thread, frame by frame, until it ends. With
    /// <paramref name="realIo"/> the host also waits for sockets between frames; without, frames run back to back.
    /// </summary>
    public T Run<T>(Func<Task<T>> work, bool realIo = true)
    {
        var result = default(T)!;
        Run(async () => { result = await work(); }, realIo);
        return result;
    }

    public void Run(Func<Task> work, bool realIo = true) => RunToEnd(work, realIo).GetAwaiter().GetResult();

    /// <summary>Runs <paramref name="work"/> like <see cref="Run"/> and returns the exception it ends with.</summary>
    public TException Fails<TException>(Func<Task> work, bool realIo = true) where TException : Exception =>
        Assert.IsAssignableFrom<TException>(RunToEnd(work, realIo).Exception?.InnerException);

    private Task RunToEnd(Func<Task> work, bool realIo)
    {
        var task = Host.Start(work);
        if (realIo)
        {
            Host.RunUntilReal(() => task.IsCompleted);
        }
        else
        {
            Host.RunUntil(() => task.IsCompleted, maxFrames: 100_000);
        }
        return task;
    }

    /// <summary>Writes a file into the persistent-data folder and returns its stored path ("/name").</summary>
    public string StoreFile(string name, byte[] bytes)
    {
        File.WriteAllBytes(Path.Combine(DataFolder, name), bytes);
        return "/" + name;
    }

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }
        m_Disposed = true;
        // The servers stop after the host has let go of the thread: stopping waits on work the host's context would hold.
        Host.Dispose();
        Service.Dispose();
        OtherService?.Dispose();
        m_Services.Dispose();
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
}

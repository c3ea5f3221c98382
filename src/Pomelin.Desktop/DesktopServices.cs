using Pomelin.Composition;
using Pomelin.Engine.Configuration;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Media;
using Pomelin.Engine.Net;
using Pomelin.Engine.Platform;
using Pomelin.Engine.Storage;
using Pomelin.Service.Controller;
using Pomelin.Service.Factory;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.Shell.Analytics;
using Pomelin.Sources.VRoidHub;
using Pomelin.WebApp.Seam;

namespace Pomelin.Desktop;

/// <summary>The only place that picks the implementations the app runs on, for this machine.</summary>
public static class DesktopServices
{
    /// <summary>Reads the settings once and builds the services on them; a failed read is met by each use of the settings.</summary>
    public static AppServices Create()
    {
        AppSettings? settings = null;
        ConfigurationException? failure = null;
        try
        {
            settings = AppConfiguration.Load();
        }
        catch (ConfigurationException e)
        {
            failure = e;
        }
        return Create(
            new SystemHttpClient(new HttpClientOptions { MaxConnectionsPerServer = ConnectionCap(settings, failure) }),
            () => settings ?? throw failure!,
            new ProcessLauncher(),
            // The folder is named, not made: the preference store checks and makes it first.
            new JsonLinesAnalyticsService(Path.Combine(AppFolders.Layout.PersistentDataPath, JsonLinesAnalyticsService.FILE_NAME)));
    }

    /// <summary>The program's choices around the given ties to the outside: the network, the settings, launches and events.</summary>
    public static AppServices Create(IHttpClient http, Func<AppSettings> settings, IProcessLauncher launcher,
        IAnalyticsService analytics) => new()
    {
        Http = http,
        Settings = settings,
        Launcher = launcher,
        Opener = new UrlOpener(launcher),
        OpenPreferences = AppPreferences.OpenFile,
        OpenProtectedStore = ProtectedStoreFactory.CreateAsync,
        OpenProtectedFile = ProtectedStoreFactory.CreateFileStore,
        Analytics = analytics,
        Device = DeviceFacts.ReadFromSystem(),
        UpdateDialog = new ShellUpdateDialog(),
        LogOut = new AccountLogOut(),
        // Until a client kit is installed.
        VRoidHub = new UnavailableVRoidHubApi(),
        LibrarySync = new RepositoryLibrarySync(),
        AvatarRootFacts = new AdjusterRootFacts(),
        AvatarLibrary = RepositoryAvatarLibrary.FindLibrary,
        FilePicker = new NoFilePicker(),
    };

    private static int ConnectionCap(AppSettings? settings, ConfigurationException? failure)
    {
        if (settings is not null)
        {
            return settings.Http.MaxConnectionsPerServer;
        }
        // The web client meets the same error at its first call; downloads meanwhile keep the built-in cap.
        Log.Error($"The settings could not be read, so HTTP connections keep their built-in cap: {failure!.Message}");
        return HttpClientOptions.DefaultMaxConnectionsPerServer;
    }
}

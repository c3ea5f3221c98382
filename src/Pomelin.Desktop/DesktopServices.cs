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
        VRoidHub = new HubKitVRoidHubApi(),
        LibrarySync = new RepositoryLibrarySync(),
        AvatarRootFacts = new AdjusterRootFacts(),
        AvatarLibrary = RepositoryAvatarLibrary.FindLibrary,
        FilePicker = CreateFilePicker(settings, launcher),
        QrCodeDecoder = new ZXingQrCodeDecoder(),
        Gallery = new FolderGallery(GalleryFolder(settings)),
        VideoRecorder = new FfmpegVideoRecorder(launcher, () => Path.Combine(AppFolders.TemporaryCachePath, "videos")),
        SpeechRecognizer = () => CreateSpeechRecognizer(http, settings, launcher),
        Links = new LinkQueue(AppLinks.Scheme),
        Bundles = new Engine.Bundles.BundleSettings { AllowLoopbackHttp = Simulation(settings).AllowLoopbackHttpBundles },
        RandomSource = Simulation(settings).RandomSeed is int seed ? () => new Engine.SeededRandom(seed) : () => new Engine.SeededRandom(),
    };

    private static SimulationSettings Simulation(Func<AppSettings> settings)
    {
        try
        {
            return settings().Simulation;
        }
        catch (ConfigurationException)
        {
            // Already reported where the settings are first used.
            return new SimulationSettings();
        }
    }

    // The setting "GalleryFolder" (tests), else the user's pictures folder.
    private static string GalleryFolder(Func<AppSettings> settings)
    {
        try
        {
            if (settings().GalleryFolder is { Length: > 0 } folder)
            {
                return folder;
            }
        }
        catch (ConfigurationException)
        {
            // Already reported where the settings are first used.
        }
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } xdg ? xdg : Path.Combine(home, ".config");
        return FolderGallery.DefaultPicturesFolder(home, config);
    }

    // Only a service the user has named, with the user's own key: none is built in.
    private static ISpeechRecognizer? CreateSpeechRecognizer(IHttpClient http, Func<AppSettings> settings, IProcessLauncher launcher)
    {
        SpeechToTextSettings speech;
        try
        {
            speech = settings().SpeechToText;
        }
        catch (ConfigurationException)
        {
            return null;
        }
        return speech.IsConfigured
            ? new CloudSpeechRecognizer(launcher, new SpeechRestClient(http, speech.Endpoint, speech.ApiKey))
            : null;
    }

    // The portal where there is a session bus, zenity where there is a display, the in-app browser always; the
    // setting "FilePicker" is read at each pick, so a test's settings file or an operator can force one.
    private static FilePickerChain CreateFilePicker(Func<AppSettings> settings, IProcessLauncher launcher)
    {
        var offered = new List<(FilePickerBackend, IFilePicker)>();
        var bus = Environment.GetEnvironmentVariable(ProtectedStoreFactory.SessionBusVariable);
        if (!string.IsNullOrEmpty(bus))
        {
            offered.Add((FilePickerBackend.Portal, new PortalFilePicker(bus)));
        }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
            !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            offered.Add((FilePickerBackend.Zenity, new ZenityFilePicker(launcher, ZenityFilePicker.DefaultTimeout)));
        }
        offered.Add((FilePickerBackend.InApp, new InAppFilePicker()));
        return new FilePickerChain(() => ChosenFilePicker(settings), offered);
    }

    private static FilePickerBackend ChosenFilePicker(Func<AppSettings> settings)
    {
        try
        {
            return settings().FilePicker;
        }
        catch (ConfigurationException)
        {
            // Already reported where the settings are first used.
            return FilePickerBackend.Auto;
        }
    }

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

using Pomelin.Composition;
using Pomelin.Desktop;
using Pomelin.Engine.Configuration;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Media;
using Pomelin.Engine.Net;
using Pomelin.Engine.Platform;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Storage;
using Pomelin.Shell;
using Pomelin.Shell.Analytics;
using Pomelin.WebApp.Seam;

namespace Pomelin.Tests;

/// <summary>The app's services as tests build them: nothing opens a browser or a mail program, links are recorded.</summary>
public static class TestAppServices
{
    /// <summary>The device the test rigs run on, whatever machine runs the tests.</summary>
    public static DeviceFacts Device { get; } = new("Test machine", "Test OS", "1.6.0", Languages.English);

    /// <summary>The seed of the spot characters' random draws.</summary>
    public const int SpotRandomSeed = 40;

    /// <summary>
    /// The program's own choices, read now from the folders the test has set, with links recorded by
    /// <paramref name="launcher"/> and files picked by <paramref name="picker"/> when given.
    /// </summary>
    public static AppServices ForApp(RecordingProcessLauncher? launcher = null, IFilePicker? picker = null)
    {
        var recording = launcher ?? new RecordingProcessLauncher();
        var services = DesktopServices.Create() with
        {
            Launcher = recording, Opener = new UrlOpener(recording), Gallery = new DataFolderGallery(),
            // The bundle hosts of tests are loopback servers.
            Bundles = new Engine.Bundles.BundleSettings { AllowLoopbackHttp = true },
            // Spot characters draw the same numbers on every run.
            RandomSource = () => new Engine.SeededRandom(SpotRandomSeed),
        };
        return picker is null ? services : services with { FilePicker = picker };
    }

    /// <summary>
    /// For a test that never starts the app: the settings, the stores and the analytics file are read or opened at
    /// their first use, in the folders the test has set by then; a forced log-out only forgets the login cookie and
    /// the update demand is only logged, as no account or dialog is running.
    /// </summary>
    public static AppServices Unstarted() =>
        DesktopServices.Create(new SystemHttpClient(new HttpClientOptions()), AppConfiguration.Load, new RecordingProcessLauncher(),
            new DataFolderAnalytics()) with
        {
            UpdateDialog = new LoggingUpdateDialog(),
            LogOut = new CookieClearingLogOut(),
            Gallery = new DataFolderGallery(),
        };

    // The event file in whatever data folder the test has set when the event is sent.
    private sealed class DataFolderAnalytics : IAnalyticsService
    {
        public AnalyticsResult Send(string eventName, IReadOnlyDictionary<string, object?>? parameters) =>
            new JsonLinesAnalyticsService(Path.Combine(AppFolders.PersistentDataPath, JsonLinesAnalyticsService.FILE_NAME))
                .Send(eventName, parameters);
    }

    /// <summary>Photos and videos in "pictures" beside the data folder the test has set, never in the user's own pictures.</summary>
    public sealed class DataFolderGallery : IGallery
    {
        public static string Folder => Path.Combine(Path.GetDirectoryName(AppFolders.Layout.PersistentDataPath.TrimEnd('/'))!, "pictures");

        public Task<string> SaveImageAsync(Texture2D image, string album, string fileName) =>
            new FolderGallery(Folder).SaveImageAsync(image, album, fileName);

        public Task<string> SaveVideoAsync(string sourceFile, string album, string fileName) =>
            new FolderGallery(Folder).SaveVideoAsync(sourceFile, album, fileName);
    }
}

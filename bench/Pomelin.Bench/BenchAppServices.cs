using Pomelin.Composition;
using Pomelin.Desktop;
using Pomelin.Engine.Configuration;
using Pomelin.Engine.Media;
using Pomelin.Engine.Net;
using Pomelin.Engine.Platform;
using Pomelin.Engine.Storage;
using Pomelin.Shell.Analytics;

namespace Pomelin.Bench;

/// <summary>
/// The app's services as its start puts them in place, for benchmarks that run parts of the app without starting it:
/// the program's own choices, with events written to the data folder the benchmark has set.
/// </summary>
public static class BenchAppServices
{
    /// <summary>Installs them; call after <see cref="AppFolders.Layout"/> is set.</summary>
    public static AppServices Install()
    {
        // The app's start makes the data folder before the first event is written to it.
        Directory.CreateDirectory(AppFolders.Layout.PersistentDataPath);
        var services = DesktopServices.Create(new SystemHttpClient(new HttpClientOptions()), AppConfiguration.Load,
            new ProcessLauncher(),
            new JsonLinesAnalyticsService(Path.Combine(AppFolders.Layout.PersistentDataPath, JsonLinesAnalyticsService.FILE_NAME)))
            with
            {
                // Photos and videos stay beside the benchmark's data, out of the user's pictures folder.
                Gallery = new FolderGallery(Path.Combine(Path.GetDirectoryName(AppFolders.Layout.PersistentDataPath)!, "gallery")),
            };
        services.Install();
        return services;
    }
}

using Pomelin.Avatar.Loader;
using Pomelin.Engine.Bundles;
using Pomelin.Engine.Configuration;
using Pomelin.Engine.Injection;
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

namespace Pomelin.Composition;

/// <summary>
/// Everything the app takes from outside itself, chosen in one place: by the executable for a real run, by a test
/// with fakes. <see cref="PomelinApp.Start"/> has each part put where the app's code finds it.
/// </summary>
public sealed record AppServices : IDisposable
{
    /// <summary>The one HTTP client of web-service calls and downloads alike, so the per-host cap holds app-wide.</summary>
    public required IHttpClient Http { get; init; }

    /// <summary>The app's settings; it may throw <see cref="ConfigurationException"/> when they could not be read.</summary>
    public required Func<AppSettings> Settings { get; init; }

    /// <summary>Starts the programs the app runs: the URL opener's, and the FBX importer of the model loaders.</summary>
    public required IProcessLauncher Launcher { get; init; }

    /// <summary>Opens web pages and mails, through <see cref="Launcher"/>.</summary>
    public required UrlOpener Opener { get; init; }

    /// <summary>Opens the preference store; run once, at start (or at first use where a test never starts the app).</summary>
    public required Func<IPreferences> OpenPreferences { get; init; }

    /// <summary>The store the login cookie is kept in: the keyring where one is offered, else the private file.</summary>
    public required Func<Task<IProtectedStore>> OpenProtectedStore { get; init; }

    /// <summary>The private file, where secrets go when the keyring fails.</summary>
    public required Func<FileProtectedStore> OpenProtectedFile { get; init; }

    public required IAnalyticsService Analytics { get; init; }

    public required DeviceFacts Device { get; init; }

    public required IUpdateDialog UpdateDialog { get; init; }

    public required IForcedLogOut LogOut { get; init; }

    public required IVRoidHubApi VRoidHub { get; init; }

    public required IAvatarLibrarySync LibrarySync { get; init; }

    public required IAvatarRootFacts AvatarRootFacts { get; init; }

    /// <summary>Finds the process's avatar library, for the avatar components.</summary>
    public required Func<IAvatarLibrary> AvatarLibrary { get; init; }

    /// <summary>The desktop's file chooser, for the model files and pictures the user adds.</summary>
    public required IFilePicker FilePicker { get; init; }
    /// <summary>Reads the QR codes the QR reader sees.</summary>
    public required IQrCodeDecoder QrCodeDecoder { get; init; }

    /// <summary>Where photos and videos go.</summary>
    public required IGallery Gallery { get; init; }

    /// <summary>Records the play scene's MP4 videos.</summary>
    public required IVideoRecorder VideoRecorder { get; init; }

    /// <summary>A new speech recogniser for the scene that asks, or none when the user has set up no service.</summary>
    public required Func<ISpeechRecognizer?> SpeechRecognizer { get; init; }

    /// <summary>The app's own links handed to this process, delivered on the main thread once the app has started.</summary>
    public required LinkQueue Links { get; init; }

    /// <summary>The limits and the address rule of motion and spot bundles; tests allow loopback http.</summary>
    public BundleSettings Bundles { get; init; } = BundleSettings.Default;

    /// <summary>A random source for each spot character that asks; tests seed it for repeatable draws.</summary>
    public Func<Engine.IRandomSource> RandomSource { get; init; } = () => new Engine.SeededRandom();

    /// <summary>Puts each of the chosen services where the app's code finds it.</summary>
    internal void Install()
    {
        AppHttpClient.Shared = Http;
        Constants.SettingsSource = Settings;
        ExternalLinks.Opener = Opener;
        Mail.Opener = Opener;
        AppPreferences.Opener = OpenPreferences;
        AnalyticsSender.Service = Analytics;
        DeviceFacts.Current = Device;
        WebAppServices.UpdateDialog = UpdateDialog;
        WebAppServices.LogOut = LogOut;
        // The VRoid Hub loader and the 1.2.1 licence step both go through this facade.
        VRoidHubApi.Current = VRoidHub;
        AvatarLibrarySync.Current = LibrarySync;
        MyAvatarFactory.RootFacts = AvatarRootFacts;
        MotionDownloads.BundleCache = new AssetBundleCache(Http, Bundles);
        SpotBundles.Cache = MotionDownloads.BundleCache;
        Avatar.Loader.AvatarLibrary.Finder = AvatarLibrary;
        AvatarModelImport.Launcher = Launcher;
        QRCodeHelper.Decoder = QrCodeDecoder;
        AppLinks.Queue = Links;
        if (Engine.EngineRuntime.Current is { } runtime)
        {
            Links.AttachToMainThread(runtime.Context);
        }
        Sources.HubKit.OAuth.Authentication.Services = new(OpenProtectedStore, Opener);
        Sources.Sketchfab.SketchfabApi.Services = new(OpenProtectedStore, Opener);
        ServiceScope.Install(SingletonServices.CreateScope().Offer(() => FilePicker)
            .Offer(() => Gallery).Offer(() => VideoRecorder).Offer(SpeechRecognizer).Offer(RandomSource));
    }

    public void Dispose() => (Http as IDisposable)?.Dispose();
}

using Pomelin.Avatar.Files;
using Pomelin.Composition;
using Pomelin.Engine;
using Pomelin.Engine.Configuration;
using Pomelin.Engine.Import;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Scenes;
using Pomelin.Engine.Storage;
using Pomelin.Engine.Tasks;
using Pomelin.WebApp.Client;

namespace Pomelin.Shell;

/// <summary>What a host does to start the app: register its scenes and templates, then open the logo scene.</summary>
public static class PomelinApp
{
    static PomelinApp()
    {
        StaticState.Register(() => LoginCookieLoaded = Task.CompletedTask);
    }

    /// <summary>The read of the stored login cookie; the start-up initialiser awaits it before using any web client.</summary>
    public static Task LoginCookieLoaded { get; private set; } = Task.CompletedTask;

    public static void Start(AppServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        services.Install();
        Register();
        // First, as it checks the data folder; a folder it cannot use is told of at the splash message.
        AppPreferences.Open();
        RemoveLeftovers(services);
        SceneManager.RequestLoad(PomelinScenes.SCENE_LOGO);
        // The stored login cookie decides which web client serves; it is read while the logo shows.
        LoginCookieLoaded = LoadLoginCookieAsync(services);
        LoginCookieLoaded.Forget("login cookie");
    }

    /// <summary>What the app puts in place before its first scene: the model downloads' hooks, the scenes and templates.</summary>
    public static void Register()
    {
        SetUpModelDownloads();
        Spot.SpotSceneComponents.Register();
        PomelinScenes.RegisterAll();
    }

    // Model downloads tell the service's hosts who calls, as the web client does, and follow the configured share links.
    private static void SetUpModelDownloads()
    {
        AvatarFileHelper.CommonHeaders = WebRequestExtensions.WebAppCommonHeaders;
        try
        {
            var shareLinks = Constants.Settings.ShareLinks;
            AvatarFileHelper.Settings = new ModelFileSettings
            {
                CloudDriveHost = shareLinks.CloudDriveHost,
                FileSharingHost = shareLinks.FileSharingHost,
            };
        }
        catch (ConfigurationException e)
        {
            // The web client meets the same error at its first call; downloads meanwhile rewrite no link.
            Log.Error($"The settings could not be read, so no share link is rewritten: {e.Message}");
        }
    }

    private static async Task LoadLoginCookieAsync(AppServices services)
    {
        await LoginCookieStartUp.LoadAsync(services);
        Log.Info("login cookie read from the protected store");
    }

    // What an earlier run killed part-way left behind: half-done downloads and copies in the data folder, unpacked
    // archives in the cache folder, and temporary rewrites of the secrets file, which may hold a cookie signed out since.
    // Folders that are missing are not made here, so one that cannot be made does not stop the start.
    private static void RemoveLeftovers(AppServices services)
    {
        var removed = LeftoverFiles.RemoveFrom(AppFolders.Layout.PersistentDataPath)
            + ImportLeftovers.RemoveFrom(AppFolders.Layout.TemporaryCachePath);
        try
        {
            services.OpenProtectedFile().RemoveLeftovers();
        }
        catch (ProtectedStoreException e)
        {
            Log.Warning($"The protected folder's leftovers could not be removed: {e.Message}");
        }
        if (removed > 0)
        {
            Log.Info($"{removed} unfinished temporary files and folders of an earlier run were removed.");
        }
    }
}

using System.Text.Json.Nodes;
using Pomelin.Engine;
using Pomelin.Engine.Configuration;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Raylib;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Storage;
using Pomelin.Engine.Tasks;
using Pomelin.Play.Playscreen;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.WebApp.Client;

namespace Pomelin.Tests.Play;

/// <summary>The app's scenes in a window with first-run data and the tutorial done, entered into play up to the walk-with chooser.</summary>
public static class PlayWindowStart
{
    /// <summary><paramref name="beforePlay"/> runs once the library holds its first-run avatars.</summary>
    public static TakeWalkWithDialog IntoTheChooser(WindowHost host, string dataRoot, Action? beforePlay = null,
        string language = Languages.English)
    {
        Prepare(host, dataRoot, language);
        beforePlay?.Invoke();

        SceneLoader.Instance!.LoadPlayScene(isFirst: true).Forget();
        host.RunUntilReal(() => EngineObject.FindFirstObjectByType<TakeWalkWithDialog>() is not null);
        host.Step(10);
        return EngineObject.FindFirstObjectByType<TakeWalkWithDialog>()!;
    }

    /// <summary>
    /// The app's scenes registered and its first-run data in folders below <paramref name="dataRoot"/>, with the tutorial
    /// done and nobody signed in, ready for the play scene to be loaded.
    /// </summary>
    public static void Prepare(WindowHost host, string dataRoot, string language = Languages.English)
    {
        ResourceStore.ContentRoot = RepositoryContent.Folder;
        LocalizationService.CurrentLanguage = language;
        AppFolders.Layout = new AppFolderLayout(Path.Combine(dataRoot, "data"), Path.Combine(dataRoot, "cache"), Path.Combine(dataRoot, "config"));
        AppPreferences.Current = new InMemoryPreferences();
        PomelinScenes.RegisterAll();
        var cookie = LoginCookie.LoadAsync(new InMemoryProtectedStore());
        host.RunUntilReal(() => cookie.IsCompleted);
        var account = UserAccountRepository.Instance!.InitData();
        host.RunUntilReal(() => account.IsCompleted);
        UserSettingRepository.Instance!.InitData();
        UserSettingRepository.Instance.SetFinishedTutorialFlag(true);
        MyAvatarRepository.Instance!.InitData();
        MotionSettingRepository.Instance!.InitData();
        var packages = MotionPackageRepository.Instance!.Load();
        host.RunUntilReal(() => packages.IsCompleted);
    }

    /// <summary>Writes the user's settings file with the web service at <paramref name="baseAddress"/>, and has the app read it.</summary>
    public static void UseWebService(string baseAddress)
    {
        Directory.CreateDirectory(AppFolders.Layout.ConfigPath);
        File.WriteAllText(Path.Combine(AppFolders.Layout.ConfigPath, AppConfiguration.UserFileName),
            new JsonObject { ["WebServiceBaseAddress"] = baseAddress }.ToJsonString());
        Constants.SettingsSource = AppConfiguration.Load;
    }
}

using Pomelin.Service.Controller;
using Pomelin.Service.Repository;
using Pomelin.Shell;

namespace Pomelin.UI.ScreenController;

/// <summary>
/// What a screen scene opened on its own during development loads before it starts: the account, one avatar
/// synchronisation, the motion packages, and the AR scene under it.
/// </summary>
public static class ScreenSceneDevelopmentStart
{
    public static async Task LoadDataAndARScene(UserAccountRepository accounts, SceneLoader sceneLoader, CancellationToken token)
    {
        await accounts.Load();
        await AvatarLibrarySync.Current.SyncRegularly();
        await new MotionPackageController().Load();
        await sceneLoader.LoadARSessionSceneForDebug(token);
    }
}

using Pomelin.Avatar.Locomotion;
using Pomelin.Engine;
using Pomelin.Engine.Scenes;

namespace Pomelin.Shell;

/// <summary>
/// Registers the app's scenes, the shell's templates and the content resources built on first use in one call, for the
/// host before it opens <see cref="SCENE_LOGO"/>.
/// The screen scenes that no subsystem registers yet are registered as empty scenes.
/// </summary>
public static class PomelinScenes
{
    public const string SCENE_LOGO = "Scenes/Logo";

    public static void RegisterAll()
    {
        ShellPrefabs.RegisterAll();
        SkateboardAsset.Register();
        SceneManager.Register(SCENE_LOGO, SplashScenes.BuildLogo);
        SceneManager.Register(SceneLoader.SCENE_SPLASH_MESSAGE, SplashScenes.BuildSplashMessage);
        SceneManager.Register(SceneLoader.SCENE_AR_SESSION, Play.AR.ARSessionScene.Build);
        SceneManager.Register(SceneLoader.SCENE_PLAY, Play.PlayScene.Build);
        SceneManager.Register(SceneLoader.SCENE_AVATAR_SETTING, Screens.AvatarSetting.AvatarSettingSceneStandIn.Build);
    }

    private static void RegisterEmptyUnlessRegistered(string path)
    {
        if (!SceneManager.IsRegistered(path))
        {
            SceneManager.Register(path, scene => new GameObject(scene.Name));
        }
    }
}

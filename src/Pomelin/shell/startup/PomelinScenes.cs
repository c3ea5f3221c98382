using Pomelin.Avatar.Humanoid;
using Pomelin.Avatar.Input;
using Pomelin.Avatar.Locomotion;
using Pomelin.Avatar.MotionDebug;
using Pomelin.Engine.Scenes;

namespace Pomelin.Shell;

/// <summary>
/// Registers the app's scenes, the shell's templates and the content resources built on first use in one call, for the
/// host before it opens <see cref="SCENE_LOGO"/>.
/// </summary>
public static class PomelinScenes
{
    public const string SCENE_LOGO = "Scenes/Logo";

    public static void RegisterAll()
    {
        ShellPrefabs.RegisterAll();
        // The avatar room's walls and the motion icons take their paint from these.
        BasicColorMaterials.Register();
        // Every avatar plays through the character controller; the skateboard is built from its model when first mounted.
        CharacterControllerAsset.Register();
        HumanoidMapperAssets.RegisterEnsemble();
        SkateboardAsset.Register();
        AvatarInputPrefabs.Register();
        SceneManager.Register(SCENE_LOGO, SplashScenes.BuildLogo);
        SceneManager.Register(SceneLoader.SCENE_SPLASH_MESSAGE, SplashScenes.BuildSplashMessage);
        SceneManager.Register(SceneLoader.SCENE_AR_SESSION, Play.AR.ARSessionScene.Build);
        SceneManager.Register(SceneLoader.SCENE_PLAY, Play.PlayScene.Build);
        SceneManager.Register(SceneLoader.SCENE_AVATAR_SETTING, Screens.AvatarSetting.AvatarSettingScene.Build);
        // A development scene: registered so it can be opened by path, never reached from the app's own screens.
        MotionDebugScene.Register();
    }
}

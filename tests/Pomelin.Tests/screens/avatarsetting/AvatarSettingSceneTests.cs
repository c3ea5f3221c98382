using Pomelin.Avatar.Input;
using Pomelin.Avatar.Loader;
using Pomelin.Composition;
using Pomelin.Engine;
using Pomelin.Engine.Rendering;
using Pomelin.Play.Playscreen;
using Pomelin.Screens.AvatarSetting;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.Tests.Startup;

namespace Pomelin.Tests.Screens.AvatarSetting;

/// <summary>The avatar-setting scene of the running app wiring an avatar set up in its room.</summary>
public sealed class AvatarSettingSceneTests
{
    [Fact]
    public void An_avatar_set_up_in_the_room_gets_the_scenes_world_space_camera_through_the_scope()
    {
        using var app = new RunningApp();
        app.StartIntoPlay();
        EngineObject.FindFirstObjectByType<PlayScreenController>()!.MoveToAvatarShop();
        app.RunUntil(() => RunningApp.IsLoaded(SceneLoader.SCENE_AVATAR_SETTING) && !RunningApp.IsLoaded(SceneLoader.SCENE_PLAY));
        app.Host.Step(2);
        var scope = EngineObject.FindFirstObjectByType<AvatarSettingSceneConfiguration>()!;
        var roomCamera = EngineObject.FindObjectsByType<Camera>()
            .Single(c => c.Name == AvatarSettingScene.WORLD_SPACE_UI_CAMERA);

        // What a screen of the scene does after it has set up an avatar in the room.
        var current = MyAvatarRepository.Instance!.CurrentMyAvatar!;
        app.Run(() => LoaderFactory.Create(current).LoadAsync(current));
        scope.ConfigureOnAvatarSettingScene();
        var manager = Assert.Single(scope.GetComponentsInChildren<AvatarOperationManagerInAvatarSelectScreen>());

        Assert.Same(roomCamera, scope.worldSpaceUiCamera);
        Assert.Same(roomCamera, manager.worldSpaceUiCamera);
        Assert.NotSame(Camera.Main, manager.worldSpaceUiCamera);
        Assert.Same(BaseLoader.RootAvatar, manager.avatarAdjuster!.GameObject);

        scope.ConfigureOnAvatarSelectScreen();
        Assert.Same(manager, Assert.Single(scope.GetComponentsInChildren<AvatarOperationManagerInAvatarSelectScreen>()));
    }
}

/*
 * Checks the avatar-setting scene as a scene: how its configuration object wires an avatar to the
 * world-space camera, how its panels exclude one another, and how it starts without play before
 * it. Two tests enter from the running app's play scene and wait until play is unloaded, so that
 * searches by type find this scene's objects alone. The third loads the scene directly in a rig
 * and follows the start until the first screen appears.
 */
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

/// <summary>The avatar-setting scene of the running app: its room wiring, its world-space panels, and its start on its own.</summary>
public sealed class AvatarSettingSceneTests
{
    [Fact]
    public void An_avatar_set_up_in_the_room_gets_the_scenes_world_space_camera_through_the_scope()
    {
        using var app = new RunningApp();
        app.StartIntoPlay();
        EngineObject.FindFirstObjectByType<PlayScreenController>()!.MoveToAvatarShop();
        // Both halves are needed: while play is still loaded, its cameras and controllers could be
        // found in place of this scene's.
        app.RunUntil(() => RunningApp.IsLoaded(SceneLoader.SCENE_AVATAR_SETTING) && !RunningApp.IsLoaded(SceneLoader.SCENE_PLAY));
        app.Host.Step(2);
        var scope = EngineObject.FindFirstObjectByType<AvatarSettingSceneConfiguration>()!;
        // Finds the camera by name, independently of the configuration object, so that the
        // comparison below has a second source.
        var roomCamera = EngineObject.FindObjectsByType<Camera>()
            .Single(c => c.Name == AvatarSettingScene.WORLD_SPACE_UI_CAMERA);

        // What a screen of the scene does after it has set up an avatar in the room.
        var current = MyAvatarRepository.Instance!.CurrentMyAvatar!;
        app.Run(() => LoaderFactory.Create(current).LoadAsync(current));
        // Comes after the load, because the manager is tied to the avatar that stands in the room
        // at this moment.
        scope.ConfigureOnAvatarSettingScene();
        var manager = Assert.Single(scope.GetComponentsInChildren<AvatarOperationManagerInAvatarSelectScreen>());

        Assert.Same(roomCamera, scope.worldSpaceUiCamera);
        Assert.Same(roomCamera, manager.worldSpaceUiCamera);
        // The main camera would be the easy wrong answer, so it is ruled out by name.
        Assert.NotSame(Camera.Main, manager.worldSpaceUiCamera);
        // Ties the manager to the avatar just loaded, which the loader keeps as its root.
        Assert.Same(BaseLoader.RootAvatar, manager.avatarAdjuster!.GameObject);

        // Configuring again for the select screen must reuse the manager; a second one would act
        // on the same avatar twice.
        scope.ConfigureOnAvatarSelectScreen();
        Assert.Same(manager, Assert.Single(scope.GetComponentsInChildren<AvatarOperationManagerInAvatarSelectScreen>()));
    }

    [Fact]
    public void The_world_space_panels_start_hidden_on_their_layer_and_show_at_most_one_of_the_box_and_the_package()
    {
        using var app = new RunningApp();
        app.StartIntoPlay();
        EngineObject.FindFirstObjectByType<PlayScreenController>()!.OnMotionEditButtonClicked();
        app.RunUntil(() => RunningApp.IsLoaded(SceneLoader.SCENE_AVATAR_SETTING) && !RunningApp.IsLoaded(SceneLoader.SCENE_PLAY));
        app.Host.Step(2);
        var panels = EngineObject.FindFirstObjectByType<WorldSpaceUI>()!;
        // The four panels are gathered so that layer and visibility can be checked for all of them
        // alike.
        var parts = new[] { panels.guard!, panels.motionBox!, panels.motionPackage!, panels.motionPackageBonus! };
        var layer = Engine.LayerMask.NameToLayer(AvatarOperationManagerInAvatarSelectScreen.WorldSpaceUiLayer);
        var camera = EngineObject.FindObjectsByType<Camera>().Single(c => c.Name == AvatarSettingScene.WORLD_SPACE_UI_CAMERA);

        // The motion screen, opened first, shows its motion box; the other panels stay hidden.
        Assert.True(panels.motionBox!.ActiveSelf);
        Assert.All(parts.Where(p => p != panels.motionBox), p => Assert.False(p.ActiveSelf));
        Assert.All(parts, p => Assert.Equal(layer, p.Layer));
        // The layer alone is not enough: the camera's mask must include it, or the panels would be
        // active yet not drawn.
        Assert.True(Engine.LayerMask.Contains(camera.CullingMask, layer));

        // The guard is switched on first to show that opening the box leaves it on.
        panels.SwitchGuard(true);
        panels.ActivateMotionBox();
        Assert.True(panels.guard!.ActiveSelf);
        Assert.True(panels.motionBox!.ActiveSelf);
        Assert.False(panels.motionPackage!.ActiveSelf);

        // Opening the package puts away both the box and the guard; the argument decides whether
        // the bonus panel comes with it.
        panels.ActivateMotionPackage(false);
        Assert.False(panels.guard.ActiveSelf);
        Assert.False(panels.motionBox.ActiveSelf);
        Assert.True(panels.motionPackage.ActiveSelf);
        Assert.False(panels.motionPackageBonus!.ActiveSelf);

        // The same call with true, made while the package is already open, adds the bonus panel.
        panels.ActivateMotionPackage(true);
        Assert.True(panels.motionPackageBonus.ActiveSelf);

        panels.InactivateAll();
        Assert.False(panels.motionBox.ActiveSelf);
        Assert.False(panels.motionPackage.ActiveSelf);
    }

    [Fact]
    public void Opened_on_its_own_the_scene_loads_the_data_and_the_AR_scene_under_it_before_it_shows_its_first_screen()
    {
        using var rig = new Pomelin.Tests.Play.PlaySceneRig();
        // Registered before the load, because the setting scene brings in the AR scene by this
        // name and needs a builder for it.
        Engine.Scenes.SceneManager.Register(SceneLoader.SCENE_AR_SESSION, Pomelin.Play.AR.ARSessionScene.Build);

        rig.Host.RunTask(Engine.Scenes.SceneManager.LoadSceneAsync(SceneLoader.SCENE_AVATAR_SETTING));
        var hub = EngineObject.FindFirstObjectByType<UI.ScreenController.AvatarSettingScreenController>()!;
        // The scene object is there but shows no screen yet, which proves that the data is fetched
        // first.
        Assert.Null(hub.CurrentScreen);
        // Runs frames until the first screen appears, for up to 120 seconds of real time, and
        // fails if it does not.
        rig.Host.RunUntilReal(() => hub.CurrentScreen is not null, TimeSpan.FromSeconds(120));

        Assert.NotNull(EngineObject.FindFirstObjectByType<Pomelin.Play.AR.ARLiveWorldManager>());
        Assert.Equal(nameof(AvatarSelectScreen), hub.CurrentScreen!.Name);
        // The start must go on to its first screen even though the log holds a warning that
        // mentions AR.
        Assert.Contains(rig.Shell.LogSink.Entries, e => e.Level == Engine.Logging.LogLevel.Warning && e.Message.Contains("AR"));
    }
}

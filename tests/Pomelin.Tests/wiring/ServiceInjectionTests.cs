/*
 * Checks by reference that components in running scenes hold the same service objects that the
 * static Instance properties return. A test loads a scene or plays a first run through the shared
 * PlayAppRun, looks up a live component, and compares its fields with those instances. Some fields
 * hold the service itself, while others are handles read through Value or TryGet, and the quit
 * test shows how the two differ. xUnit builds the class anew for each test and disposes it
 * afterwards, so no test continues another's run.
 */
using Pomelin.Avatar.Locomotion;
using Pomelin.Avatar.Motion;
using Pomelin.Engine;
using Pomelin.Engine.Scenes;
using Pomelin.Play.AR;
using Pomelin.Play.Playscreen;
using Pomelin.Screens.Motion;
using Pomelin.Service.Controller;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.Tests.Play;

namespace Pomelin.Tests.Wiring;

/// <summary>The scenes' components take the process-wide services the app's own start offers.</summary>
public sealed class ServiceInjectionTests : IDisposable
{
    private readonly PlayAppRun m_App = new();

    public void Dispose() => m_App.Dispose();

    [Fact]
    public void The_splash_message_takes_the_scene_loader_and_the_settings_when_its_scene_is_built()
    {
        // The lookups need the scene's objects, so the load has to be run before them.
        m_App.Host.RunTask(SceneManager.LoadSceneAsync(SceneLoader.SCENE_SPLASH_MESSAGE));
        var controller = EngineObject.FindFirstObjectByType<SplashMessageController>()!;

        // Assert.Same also passes when both sides are null, so this check keeps the next one from
        // succeeding on a missing loader.
        Assert.NotNull(controller.sceneLoader);
        Assert.Same(SceneLoader.Instance, controller.sceneLoader);
        Assert.Same(UserSettingRepository.Instance, controller.userSettingRepository);
        Assert.Same(Dialog.Instance, controller.dialogs!.Value);
        var initializer = EngineObject.FindFirstObjectByType<UserInitializer>()!;
        Assert.Same(UserAccountRepository.Instance, initializer.userAccountRepository!.Value);
        Assert.Same(Dialog.Instance, initializer.dialog!.Value);
    }

    [Fact]
    public void The_logo_takes_the_scene_loader_that_opens_the_splash_message()
    {
        m_App.Host.RunTask(SceneManager.LoadSceneAsync(PomelinScenes.SCENE_LOGO));
        var logo = EngineObject.FindFirstObjectByType<SplashLogoController>()!;

        Assert.NotNull(logo.sceneLoader);
        Assert.Same(SceneLoader.Instance, logo.sceneLoader);
        // Holding the right loader is not enough: the logo must open the next scene by itself, so
        // the test only lets frames run, up to 1000, until the splash message's controller exists.
        m_App.Host.RunUntil(() => EngineObject.FindFirstObjectByType<SplashMessageController>() is not null, maxFrames: 1000);
    }

    [Fact]
    public void The_placed_avatar_and_the_motion_buttons_reach_the_one_sound_service_and_only_the_handles_let_go_when_the_app_quits()
    {
        // The avatar's components are read from the object that placing it returns, and that needs
        // play to have been entered first.
        m_App.FirstRunIntoPlay();
        var root = m_App.PlaceTheCurrentAvatar().GameObject;
        // Taken before the quit, so the last assertion compares against this object and not
        // against whatever Instance gives by then.
        var sounds = SoundManager.Instance!;
        var motion = root.GetComponent<MotionBehaviour>()!;
        var clipSounds = root.GetComponent<AnimationSoundManager>()!;
        var move = root.GetComponent<ExtendedMoveBehaviour>()!;
        var button = EngineObject.FindFirstObjectByType<MotionButton>()!;
        var circle = EngineObject.FindFirstObjectByType<MotionCircle>()!;

        Assert.Same(sounds, motion.soundManager!.Value);
        Assert.Same(sounds, clipSounds.soundManager!.Value);
        Assert.Same(sounds, move.soundManager!.Value);
        Assert.Same(UserSettingRepository.Instance, move.userSettingRepository);
        Assert.Same(UserSettingRepository.Instance, EngineObject.FindFirstObjectByType<ARLiveWorldManager>()!.userSettingRepository);
        Assert.Same(sounds, button.soundManager);
        Assert.Same(Dialog.Instance, button.dialog!.Value);
        Assert.Same(MotionPackageRepository.Instance, button.motionPackageRepository);
        Assert.Same(sounds, circle.soundManager);
        Assert.Same(MotionSettingRepository.Instance, circle.motionSettingRepository);

        Application.Quit();

        // These same handles gave the sound service before the quit, so a null here means the
        // handle let go.
        Assert.Null(motion.soundManager.Value);
        Assert.Null(move.soundManager.Value);
        Assert.False(button.dialog.TryGet(out _));
        // This field is a plain reference with no handle between, so it still points at the
        // service after the quit.
        Assert.Same(sounds, button.soundManager);
    }

    [Fact]
    public void The_play_screen_and_its_controller_entered_on_a_first_run_hold_the_one_instance_of_each_service()
    {
        m_App.FirstRunIntoPlay();
        // The search takes in inactive objects, so the screen is found whether or not it is
        // showing.
        var screen = EngineObject.FindFirstObjectByType<PlayScreen>(includeInactive: true)!;

        Assert.NotNull(screen.sceneLoader);
        Assert.Same(SceneLoader.Instance, screen.sceneLoader);
        Assert.Same(MyAvatarRepository.Instance, screen.myAvatarRepository);
        Assert.Same(UserSettingRepository.Instance, screen.userSettingRepository);
        Assert.Same(LocomotionSetRepository.Instance, screen.locomotionSetRepository);
        var controller = EngineObject.FindFirstObjectByType<PlayScreenController>()!;
        Assert.Same(SceneLoader.Instance, controller.sceneLoader);
        Assert.Same(UserAccountRepository.Instance, controller.userAccountRepository);
        Assert.Same(MyAvatarRepository.Instance, controller.myAvatarRepository);
        Assert.Same(UserSettingRepository.Instance, controller.userSettingRepository);
        // The first run's tutorial is opened because the injected setting says it is not finished.
        Assert.NotNull(m_App.Driver.TryFind("Tutorial"));
    }
}

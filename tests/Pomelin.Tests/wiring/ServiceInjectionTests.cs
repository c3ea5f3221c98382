using Pomelin.Engine;
using Pomelin.Engine.Scenes;
using Pomelin.Play.Playscreen;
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
        m_App.Host.RunTask(SceneManager.LoadSceneAsync(SceneLoader.SCENE_SPLASH_MESSAGE));
        var controller = EngineObject.FindFirstObjectByType<SplashMessageController>()!;

        Assert.NotNull(controller.sceneLoader);
        Assert.Same(SceneLoader.Instance, controller.sceneLoader);
        Assert.Same(UserSettingRepository.Instance, controller.userSettingRepository);
    }

    [Fact]
    public void The_play_screen_and_its_controller_entered_on_a_first_run_hold_the_one_instance_of_each_service()
    {
        m_App.FirstRunIntoPlay();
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

using Pomelin.Engine;
using Pomelin.Play.Playscreen;
using Pomelin.Service.Repository;
using Pomelin.Shell;

namespace Pomelin.Tests.Play;

/// <summary>The play screen and the scene's controller take the process-wide services from the app's own start, through the play scene's scope.</summary>
public sealed class PlayScreenServicesTests : IDisposable
{
    private readonly PlayAppRun m_App = new();

    public void Dispose() => m_App.Dispose();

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

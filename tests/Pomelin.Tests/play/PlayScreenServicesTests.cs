using Pomelin.Engine;
using Pomelin.Play.Playscreen;
using Pomelin.Service.Repository;
using Pomelin.Shell;

namespace Pomelin.Tests.Play;

/// <summary>The play screen takes the process-wide services from the app's own start, through the play scene's scope.</summary>
public sealed class PlayScreenServicesTests : IDisposable
{
    private readonly PlayAppRun m_App = new();

    public void Dispose() => m_App.Dispose();

    [Fact]
    public void The_play_screen_entered_on_a_first_run_holds_the_one_instance_of_each_service()
    {
        m_App.FirstRunIntoPlay();
        var screen = EngineObject.FindFirstObjectByType<PlayScreen>(includeInactive: true)!;

        Assert.NotNull(screen.sceneLoader);
        Assert.Same(SceneLoader.Instance, screen.sceneLoader);
        Assert.Same(MyAvatarRepository.Instance, screen.myAvatarRepository);
        Assert.Same(UserSettingRepository.Instance, screen.userSettingRepository);
        Assert.Same(LocomotionSetRepository.Instance, screen.locomotionSetRepository);
        // The first run's tutorial is opened because the injected setting says it is not finished.
        Assert.NotNull(m_App.Driver.TryFind("Tutorial"));
    }
}

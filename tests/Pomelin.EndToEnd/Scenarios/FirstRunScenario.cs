using Pomelin.Avatar.Adjust;
using Pomelin.EndToEnd.Peers;
using Pomelin.EndToEnd.Runner;
using Pomelin.Engine;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Scenes;
using Pomelin.Play.Playscreen;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Pomelin.Tests.Play.Playscreen;

namespace Pomelin.EndToEnd.Scenarios;

/// <summary>
/// A person's first start of the app: the logo, the splash message with the terms agreed, the tutorial, the
/// walk-with chooser, and a second start that goes straight to the play screen with the same avatar.
/// </summary>
public sealed class FirstRunScenario(LoopbackPeers peers) : ScenarioTest(peers)
{
    protected override string Name => "first-run";

    private static bool InPlay() =>
        SceneManager.LoadedScenes.Select(s => s.Path).SequenceEqual(new[] { SceneLoader.SCENE_AR_SESSION, SceneLoader.SCENE_PLAY })
        && EngineObject.FindFirstObjectByType<PlayScreenController>() is not null;

    protected override void Run(ScenarioApp app)
    {
        app.Start();
        app.RunUntil(() => app.Driver.TryFind("OkPanel") is not null, "the terms");
        app.Host.Step(5);
        app.Shot("terms");
        app.ClickText(ScriptLocalization.Splash.AgreeAndContinue);
        app.RunUntil(InPlay, "the play scene");
        app.Host.Step(10);
        Assert.True(UserSettingRepository.Instance!.UserSetting!.HasAgreementToTerms);

        Assert.NotNull(app.Driver.TryFind("Tutorial"));
        app.Shot("tutorial");
        app.Click("TutorialSkipButton");
        app.RunUntil(() => app.Driver.TryFind(WalkWithChooser.CurrentAvatarTileName()) is not null, "the walk-with chooser");
        app.Shot("walk-with");
        var chosen = MyAvatarRepository.Instance!.CurrentMyAvatar!.AvatarId;
        app.Click(WalkWithChooser.CurrentAvatarTileName());
        app.RunUntil(() => EngineObject.FindFirstObjectByType<AvatarAdjuster>() is { IsTryingRespawn: false }
                           && app.Driver.TryFind("TakeWalkWithDialog") is null, "the avatar on the floor");
        app.Host.Step(30);
        app.Shot("placed");

        app.Restart();
        app.RunUntil(InPlay, "the play scene after a restart");
        app.Host.Step(10);
        Assert.Null(app.Driver.TryFind("OkPanel"));
        Assert.Equal(chosen, MyAvatarRepository.Instance!.CurrentMyAvatar!.AvatarId);
        app.Shot("restarted");
    }
}

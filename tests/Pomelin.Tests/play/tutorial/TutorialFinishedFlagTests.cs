/*
 * Runs the app twice through RunningApp: the first start skips the tutorial, and the second must
 * read the finished flag back and reach the chooser without building the tutorial.
 */
using Pomelin.Engine;
using Pomelin.Play.Tutorial;
using Pomelin.Service.Repository;
using Pomelin.Tests.Startup;

namespace Pomelin.Tests.Play.Tutorial;

/// <summary>The finished tutorial stays finished: the app started again as the program starts it opens play without it.</summary>
public sealed class TutorialFinishedFlagTests
{
    [Fact]
    public void After_the_tutorial_ended_a_new_start_of_the_app_goes_to_the_walk_with_chooser_without_it()
    {
        using var app = new RunningApp();
        app.StartIntoPlay();
        app.RunUntil(() => app.Driver.TryFind("TutorialOpeningPanel") is not null);
        app.Driver.Click(app.Driver.Find(TutorialLayout.SKIP_BUTTON));
        app.Host.Advance(520);
        // The tutorial has to be gone before the restart, so that the null checks below speak for
        // the second start alone.
        Assert.Null(EngineObject.FindFirstObjectByType<TutorialController>());

        app.Restart();
        app.Start();
        app.RunUntil(RunningApp.InPlay);
        app.Host.Step(2);
        Assert.True(UserSettingRepository.Instance!.UserSetting!.IsTutorialFinished);
        Assert.Null(app.Driver.TryFind("Tutorial"));
        Assert.Null(app.Driver.TryFind("TutorialOpeningPanel"));
        // The absence checks would also pass if play had stalled; waiting for the chooser proves
        // it went on.
        app.RunUntil(() => app.Driver.TryFind("TakeWalkWithDialog") is not null);
    }
}

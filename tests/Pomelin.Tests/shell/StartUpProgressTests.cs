/*
 * Drives the whole app by hand and checks the sentence StartUpProgress.Describe gives wherever an
 * unattended start comes to a halt. The first test takes one run through its stops in order, and
 * each click or placement is what lets the run reach the next one. The second damages a stored
 * file before the start, so the run halts at a different dialog.
 */
using Pomelin.Engine.Storage;
using Pomelin.Shell;
using Pomelin.Tests.Startup;

namespace Pomelin.Tests.Shell;

/// <summary>Where a run nobody answers has stopped, along the first run of the app as the program starts it.</summary>
public sealed class StartUpProgressTests
{
    [Fact]
    public void Each_stop_of_a_first_run_is_named_with_what_it_waits_for()
    {
        using var app = new RunningApp();
        app.Start();
        app.Host.Advance(5000);
        Assert.Equal(StartUpProgress.AtTerms, StartUpProgress.Describe());

        app.Driver.Click(app.Driver.FindByText(ScriptLocalization.Splash.AgreeAndContinue).Transform.Parent!.GameObject);
        app.RunUntil(RunningApp.InPlay);
        app.Host.Step(2);
        Assert.Equal(StartUpProgress.AtTutorial, StartUpProgress.Describe());

        app.Driver.Click(app.Driver.Find("TutorialSkipButton"));
        app.Host.Advance(520);
        Assert.Equal(StartUpProgress.AtWalkWithChooser, StartUpProgress.Describe());

        app.PlaceTheCurrentAvatar();
        Assert.Equal("reached the play screen with the avatar placed", StartUpProgress.Describe());
    }

    [Fact]
    public void Any_other_dialog_is_named_by_what_it_says()
    {
        using var app = new RunningApp();
        Directory.CreateDirectory(AppFolders.PersistentDataPath);
        // The text opens like an SQLite file but no database follows, so it cannot be read as one.
        // It has to be there before Start, which is when the app meets it.
        File.WriteAllText(Path.Combine(AppFolders.PersistentDataPath, "preferences.sqlite"), "SQLite format 3\0 but nothing more");
        app.Start();
        app.Host.Advance(5000);

        Assert.Equal($"stopped at a dialog that says \"{ScriptLocalization.Splash.StoredDataUnreadable}\", which needs a person to answer",
            StartUpProgress.Describe());
    }
}

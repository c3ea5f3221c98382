/*
 * Plays the tutorial once per theory case in a real window and saves a screenshot at the points
 * worth looking at. The test method sets up the window, content root, pointer and log, then
 * RunTutorial starts the app and walks from the terms to the chooser. Click, Shot and Until share
 * the host, pointer and prefix held in the fields. Until waits for a panel, and the fixed Step
 * counts after it let the picture settle before Shot. The assertions cover only what must hold for
 * the walk to go on; how the panels look is left to the viewer.
 */
using System.Numerics;
using Pomelin.Avatar.Input;
using Pomelin.Avatar.Motion;
using Pomelin.Engine;
using Pomelin.Engine.Localization;
using Pomelin.Engine.Raylib;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Storage;
using Pomelin.Engine.UI;
using Pomelin.Play.Tutorial;
using Pomelin.Screens.Motion;
using Pomelin.Shell;

namespace Pomelin.Tests.Play.Tutorial;

/// <summary>
/// The first run's tutorial in a real window through the app's own start, in both layouts and both languages: every
/// step's panel over the room is saved to test-output/window/tutorial-*.png to be looked at (hints readable, nothing
/// over the control the step asks for).
/// </summary>
[Trait("Category", "Window")]
public sealed class TutorialWindowTests
{
    /// <summary>
    /// The window's two side lengths in pixels: portrait is 360 by 640, landscape 640 by 360.
    /// </summary>
    private const int Short = 360;
    private const int Long = 640;

    private readonly Engine.Logging.CapturingLogSink m_Log = new();
    /// <summary>
    /// Assigned by the test method before it calls RunTutorial, so the helpers work only inside its
    /// using block.
    /// </summary>
    private WindowHost m_Host = null!;
    private WindowPointer m_Pointer = null!;
    private string m_Prefix = "";

    [Theory]
    [InlineData("en_US.UTF-8", "en", true)]
    [InlineData("en_US.UTF-8", "en", false)]
    [InlineData("ja_JP.UTF-8", "ja", true)]
    [InlineData("ja_JP.UTF-8", "ja", false)]
    public void Every_step_of_the_tutorial_shows_its_panel_over_the_room(string locale, string language, bool portrait)
    {
        m_Prefix = $"tutorial-{language}-{(portrait ? "portrait" : "landscape")}";
        using var run = new WindowFirstRun("pomelin-tutorial-window-", locale);
        // Nested in the outer using, so the window closes before the first-run setup is disposed.
        using (m_Host = new WindowHost(new WindowOptions
               {
                   Width = portrait ? Short : Long, Height = portrait ? Long : Short, Resizable = false, TargetFps = 0,
                   Audio = false, Title = "Pomelin tutorial",
               }))
        {
            // Content root and log sink are set before RunTutorial starts the app, so start-up
            // finds the repository's content and its warnings reach m_Log.
            ResourceStore.ContentRoot = RepositoryContent.Folder;
            m_Pointer = new WindowPointer(m_Host);
            Engine.Logging.Log.SetSinks(m_Log);
            RunTutorial();
        }
    }

    private void RunTutorial()
    {
        PomelinApp.Start(TestAppServices.ForApp());
        Until(() => GameObject.Find("OkPanel") is not null);
        m_Host.Step(5);
        // The text is found on a label, while the click goes to the label's parent object.
        m_Pointer.Click(m_Pointer.FindByText(ScriptLocalization.Splash.AgreeAndContinue).Transform.Parent!.GameObject);
        Until(() => m_Pointer.TryFind("TutorialOpeningPanel") is not null);
        m_Host.Step(10);
        Assert.Equal(ScriptLocalization.Play.Let_s_Get_Start, m_Pointer.FindByText(ScriptLocalization.Play.Let_s_Get_Start).GetComponent<Engine.UI.Text.Label>()!.Text);
        Shot("0-opening");

        Click(TutorialLayout.START_BUTTON);
        m_Host.Step(30);
        Shot("1a-scan");
        // Waits for both the hint and the marker, because the marker's position is read right
        // after.
        Until(() => m_Pointer.TryFind("TapAreaImage") is not null && TutorialRun.TapPoint is not null);
        m_Host.Step(30);
        Shot("1b-tap");
        var camera = Camera.Main!;
        var marker = camera.WorldToScreenPoint(TutorialRun.TapPoint!.Transform.Position);
        var tap = new Vector2(marker.X, marker.Y);
        // The marker is placed in the world, so the camera could project it outside the window,
        // where a press would miss. Both layouts have to keep it inside.
        Assert.InRange(tap.X, 0, Screen.Width);
        Assert.InRange(tap.Y, 0, Screen.Height);
        // The tap lands on the floor, not on a hint.
        Assert.False(Engine.UI.Events.UiRaycaster.IsPointerOverInterface(tap), $"a control covers the marker at {tap}");
        m_Pointer.Press(tap);
        m_Pointer.Release();
        Until(() => m_Pointer.TryFind("OkImage") is not null);
        m_Host.Step(10);
        Shot("1c-ok");

        Until(() => m_Pointer.TryFind("StepImage2") is not null);
        m_Host.Step(40);
        Shot("2-joystick");
        var stick = EngineObject.FindFirstObjectByType<TouchingJoystick>()!;
        // Sets the stick's input directly instead of dragging it. A length of 1 is far beyond the
        // tenth that step 2 requires, and zero afterwards ends the push.
        stick.input = new Vector2(0, 1);
        m_Host.Step(3);
        stick.input = Vector2.Zero;

        Until(() => m_Pointer.TryFind("StepImage3") is not null);
        m_Host.Step(40);
        Shot("3-jump");
        Click("MotionButton0");

        Until(() => m_Pointer.TryFind("StepImage4") is not null);
        var motion = TutorialRun.Avatar!.GetComponent<MotionBehaviour>()!;
        // The hint for step 4 can appear while the jump from step 3 still plays, so the pose
        // button waits until the avatar is idle.
        Until(() => motion.IsIdle);
        m_Host.Step(40);
        Shot("4-pose");
        Click("MotionButton1");

        Until(() => m_Pointer.TryFind("StepImage5_1") is not null);
        m_Host.Step(10);
        Shot("5a-first-hint");
        // A long press during the first hint opens the circle but does not count, so the press
        // waits for the second one.
        Until(() => m_Pointer.TryFind("StepImage5_2") is not null);
        m_Host.Step(40);
        Shot("5b-long-press");
        m_Pointer.LongPress(m_Pointer.Find("MotionButton0"), 70);
        m_Host.Step(32);
        Assert.True(EngineObject.FindFirstObjectByType<MotionCircle>()!.IsOpen);
        m_Host.Step(130);
        Shot("5c-circle");
        Click("Slot0");
        Until(() => m_Pointer.TryFind("TutorialFinishPanel") is not null);
        m_Host.Step(10);
        Shot("6-finish");
        Click(TutorialLayout.FINISH_BUTTON);
        Until(() => m_Pointer.TryFind("TakeWalkWithDialog") is not null);
        Assert.Null(EngineObject.FindFirstObjectByType<TutorialController>());
    }

    /// <summary>
    /// Clicks a control by name and then runs 32 frames, about 530 ms at 60 frames a second. Clicks
    /// made directly on m_Pointer skip this pause.
    /// </summary>
    private void Click(string name)
    {
        m_Pointer.Click(name);
        // Past the buttons' 500 ms guard against repeated taps.
        m_Host.Step(32);
    }

    /// <summary>
    /// The prefix keeps the four cases apart, as in tutorial-en-portrait-0-opening.png.
    /// </summary>
    private void Shot(string step) =>
        m_Host.SaveScreenshot(Path.Combine(RepositoryContent.ScreenshotFolder, $"{m_Prefix}-{step}.png"));

    /// <summary>
    /// Steps the window until the condition holds, for at most 120 seconds. On a timeout it saves
    /// the current picture under the step name "failed" and fails the test with the log entries of
    /// level Warning and above, which often tell more than the timeout. Other exceptions pass
    /// through unchanged.
    /// </summary>
    private void Until(Func<bool> condition)
    {
        try
        {
            m_Host.RunUntilReal(condition, TimeSpan.FromSeconds(120));
        }
        catch (TimeoutException timeout)
        {
            Shot("failed");
            Assert.Fail(timeout.Message + "\n" + string.Join("\n", m_Log.Entries
                .Where(e => e.Level >= Engine.Logging.LogLevel.Warning).Select(e => e.ToString())));
        }
    }
}

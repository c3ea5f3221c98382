using System.Numerics;
using Pomelin.Avatar.Motion;
using Pomelin.Engine;
using Pomelin.Engine.Storage;
using Pomelin.Play.Tutorial;
using Pomelin.Screens.Motion;
using Pomelin.Service.Repository;
using Pomelin.Shell;

namespace Pomelin.Tests.Play.Tutorial;

/// <summary>
/// A newcomer's first run through the whole tutorial on the manual clock over the seeded room: the terms, the opening
/// panel, the five steps done as a person does them, the finish, and the walk-with chooser after it.
/// </summary>
public sealed class TutorialScenarioTests : IDisposable
{
    private readonly TutorialRun m_Run = new();

    public void Dispose() => m_Run.Dispose();

    private Engine.Hosting.HeadlessHost Host => m_Run.Host;

    private Engine.UI.Testing.UiDriver Driver => m_Run.Driver;

    [Fact]
    public void A_first_run_goes_through_the_five_steps_to_the_walk_with_chooser()
    {
        m_Run.Open();
        Assert.False(TutorialRun.World.IsEnable);
        Assert.True(TutorialRun.MusicPlaying);
        Assert.Equal(0.5f, TutorialRun.MusicVolume);
        Assert.Null(TutorialRun.Avatar);
        Assert.True(m_Run.Shows("TutorialHeaderGuard"));

        // Step 1: the scan picture swings until the floor is found.
        m_Run.Click(TutorialLayout.START_BUTTON);
        Assert.True(m_Run.Shows("TutorialSideButtonsGuard"));
        Assert.True(m_Run.Shows("StepImage1"));
        var scan = Driver.Find("TutorialScanImage").Transform;
        Host.Advance(500);
        Assert.True(scan.LocalPosition.X > 50, $"the scan picture is at {scan.LocalPosition.X} half-way to its first swing");
        Host.Advance(1000);
        Assert.True(scan.LocalPosition.X < 100, $"the scan picture did not swing back: {scan.LocalPosition.X}");
        m_Run.WaitForTheTap();
        Assert.False(m_Run.Shows("TutorialScanImage"));

        // The avatar is loaded and parked below the camera; the marker and the bobbing arrow stand at the point found.
        var avatar = TutorialRun.Avatar!;
        TutorialRun.AssertParked(avatar);
        var point = TutorialRun.TapPoint!.Transform.Position;
        Assert.Equal(point, TutorialRun.TapArrow!.Transform.Position with { Y = point.Y });
        var arrowY = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            arrowY.Add(TutorialRun.TapArrow!.Transform.Position.Y);
            Host.Advance(500);
        }
        Assert.InRange(arrowY.Max() - arrowY.Min(), 0.01f, TutorialStep1.ARROW_BOB_HEIGHT + 0.001f);
        Assert.True(TutorialRun.World.IsEnable);

        m_Run.TapTheMarker();
        m_Run.WaitFor(() => m_Run.Shows("TutorialStep1Panel/OkImage"));
        Assert.True(avatar.GetComponent<Pomelin.Avatar.Locomotion.BasicBehaviour>()!.IsGrounded());
        Assert.True(Vector2.Distance(new Vector2(avatar.Transform.Position.X, avatar.Transform.Position.Z), new Vector2(point.X, point.Z)) < 0.1f);
        Assert.Equal(1, m_Run.SuccessSounds);
        Assert.False(m_Run.Shows("TapAreaImage"));
        // The marker goes with the end of the arrow's current bob, at most 2 s after the landing.
        Host.Advance(2100);
        Assert.Null(TutorialRun.TapPoint);
        Assert.Null(TutorialRun.TapArrow);

        // Step 2: a push of exactly a tenth does not count, just past it does.
        m_Run.WaitForStep("StepImage2");
        Assert.True(m_Run.Shows("TutorialJoystickEmphasis"));
        m_Run.PushTheStick(0.1f);
        Host.Advance(500);
        Assert.False(m_Run.Shows("TutorialStep2Panel/OkImage"));
        m_Run.PushTheStick(0.1001f);
        Host.Step(3);
        Assert.True(m_Run.Shows("TutorialStep2Panel/OkImage"));
        Assert.False(m_Run.Shows("TutorialJoystickEmphasis"));
        m_Run.PushTheStick(0);

        // Step 3: the jump button.
        m_Run.WaitForStep("StepImage3");
        Assert.True(m_Run.Shows("TutorialJumpEmphasis"));
        var motion = avatar.GetComponent<MotionBehaviour>()!;
        m_Run.Click("MotionButton0");
        Assert.True(m_Run.Shows("TutorialStep3Panel/OkImage"));

        // Step 4: the pose; the music goes silent within half a second and comes back once the pose is over.
        m_Run.WaitForStep("StepImage4");
        m_Run.WaitFor(() => motion.IsIdle);
        Driver.Click("MotionButton1");
        Assert.True(motion.IsPlaying);
        Host.Advance(520);
        Assert.Equal(0f, TutorialRun.MusicVolume);
        Assert.False(m_Run.Shows("TutorialStep4Panel/OkImage"));
        m_Run.WaitFor(() => m_Run.Shows("TutorialStep4Panel/OkImage"));
        Host.Advance(520);
        Assert.Equal(0.5f, TutorialRun.MusicVolume);

        // Step 5: a long press in the first two seconds opens the circle but does not count.
        m_Run.WaitForStep("StepImage5_1");
        var circle = EngineObject.FindFirstObjectByType<MotionCircle>()!;
        var sounds = m_Run.SuccessSounds;
        Driver.LongPress(Driver.Find("MotionButton0"), 1100);
        Assert.True(circle.IsOpen);
        Assert.Equal(sounds, m_Run.SuccessSounds);
        m_Run.TapTheCircleGuard();
        Assert.False(circle.IsOpen);
        m_Run.WaitForStep("StepImage5_2");
        Assert.True(m_Run.Shows("TutorialLongPressEmphasis0"));
        Driver.LongPress(Driver.Find("MotionButton0"), 1100);
        Assert.True(circle.IsOpen);
        Assert.Equal(sounds + 1, m_Run.SuccessSounds);
        Host.Advance(520);
        // The guard no longer closes the circle; the hint sits above it.
        m_Run.TapTheCircleGuard();
        Assert.True(circle.IsOpen);
        Assert.True(m_Run.Shows("StepImage5_1"));
        var slot = SlotNotOnTheOtherButton();
        m_Run.Click("MotionCircleUi/Slot" + slot.Index);
        m_Run.WaitFor(() => !circle.IsOpen);
        Assert.Equal(slot.MotionId, MotionSettingRepository.Instance!.MotionSetting!.MotionButtons.First(b => b.ButtonNumber == 0).MotionId);
        Assert.Contains(slot.MotionId, AppPreferences.Current.Get("pomelin_motion_setting"));
        Assert.True(motion.IsPlaying || m_Run.Shows("TutorialStep5Panel/OkImage"));
        m_Run.WaitFor(() => m_Run.Shows("TutorialStep5Panel/OkImage"));
        // The step's long-press actions are gone: each button keeps only its own, which opens the circle.
        Assert.All(EngineObject.FindObjectsByType<MotionButton>(), b => Assert.Equal(1, b.OnLongClick.RuntimeListenerCount));

        // The finish message; finishing leads to the walk-with chooser.
        m_Run.WaitFor(() => m_Run.Shows("TutorialFinishPanel"));
        m_Run.Click(TutorialLayout.FINISH_BUTTON);
        Assert.True(UserSettingRepository.Instance!.UserSetting!.IsTutorialFinished);
        Host.Advance(200);
        Assert.Null(TutorialRun.Controller);
        Assert.True(m_Run.Shows("TakeWalkWithDialog"));
        Assert.False(m_Run.Shows("TutorialSideButtonsGuard"));

        Assert.Equal(new[]
        {
            "tutorial_start", "tutorial_step {\"step_index\":1}", "tutorial_step {\"step_index\":2}",
            "tutorial_step {\"step_index\":3}", "tutorial_step {\"step_index\":4}", "tutorial_step {\"step_index\":5}",
            "tutorial_complete {\"restart\":false}",
        }, m_Run.TutorialEvents);
    }

    private static (int Index, string MotionId) SlotNotOnTheOtherButton()
    {
        var setting = MotionSettingRepository.Instance!.MotionSetting!;
        var other = setting.MotionButtons.First(b => b.ButtonNumber == 1).MotionId;
        var own = setting.MotionButtons.First(b => b.ButtonNumber == 0).MotionId;
        var entry = setting.MotionCircleButtons.First(b => b.MotionId.Length > 0 && b.MotionId != other && b.MotionId != own);
        return (entry.ButtonNumber, entry.MotionId);
    }
}

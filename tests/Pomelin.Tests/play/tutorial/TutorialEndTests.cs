/*
 * Drives the headless app through TutorialRun and checks what is left behind when the tutorial is
 * skipped, restarted or has no avatar to work with. xUnit builds a new instance of the class per
 * test case, so m_Run gives each case its own app run, which Dispose tears down. Each test calls
 * m_Run.Open first, because the opening panel, the repositories and the scene objects are there
 * only once play is reached. The skip theory then lets ReachThe play the steps up to its case.
 * Assertions after a click depend on how far Host.Step and Host.Advance have moved the clock.
 */
using Pomelin.Engine;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Storage;
using Pomelin.Play.Tutorial;
using Pomelin.Screens.Motion;
using Pomelin.Service.Entity;
using Pomelin.Service.Repository;
using Pomelin.Shell;

namespace Pomelin.Tests.Play.Tutorial;

/// <summary>
/// How the tutorial ends: a skip from every point it can wait at, the finish and the restart with their analytics,
/// an avatar that does not load, and the animation wait without an avatar.
/// </summary>
public sealed class TutorialEndTests : IDisposable
{
    private readonly TutorialRun m_Run = new();

    public void Dispose() => m_Run.Dispose();

    private Engine.Hosting.HeadlessHost Host => m_Run.Host;

    private Engine.UI.Testing.UiDriver Driver => m_Run.Driver;

    private const string DialogName = "Dialog(Clone)";

    /// <summary>
    /// The states a skip is tried from, in the order a run passes them. A new value also needs its
    /// own exit in ReachThe; without one it would run on to the long press of step 5.
    /// </summary>
    public enum SkipPoint
    {
        OpeningPanel,
        Step1WaitingForDetection,
        Step1WaitingForTheTap,
        Step2,
        Step3,
        Step4,
        Step5BeforeTheLongPress,
        Step5AfterTheLongPress,
    }

    /// <summary>
    /// Built from the enum itself, so a new SkipPoint becomes a theory case without a change here.
    /// </summary>
    public static TheoryData<SkipPoint> SkipPoints => new(Enum.GetValues<SkipPoint>());

    [Theory]
    [MemberData(nameof(SkipPoints))]
    public void A_skip_ends_the_tutorial_cleanly_from_wherever_it_waits(SkipPoint point)
    {
        m_Run.Open();
        ReachThe(point);
        var circle = EngineObject.FindFirstObjectByType<MotionCircle>()!;
        // LongPressInStep5 leaves the circle open, so only that case starts the skip with an open
        // circle; the check at the end that it is closed has real work to prove there.
        Assert.Equal(point == SkipPoint.Step5AfterTheLongPress, circle.IsOpen);
        Assert.Equal(0.5f, TutorialRun.MusicVolume);
        // Counted into an int before the click, because TutorialEvents is a lazy query that would
        // later include the skip's own event.
        var events = m_Run.TutorialEvents.Count();

        Driver.Click(TutorialLayout.SKIP_BUTTON);
        Host.Step();
        // Told at once, gone 100 ms later; the waiting step shows no OK image.
        Assert.True(UserSettingRepository.Instance!.UserSetting!.IsTutorialFinished);
        // Looks at the stored preference text as well as the object in memory, since a flag set
        // only in memory would be lost at the next start.
        Assert.Contains("\"IsTutorialFinished\":true", AppPreferences.Current.Get("pomelin_user_setting"));
        Assert.Null(TutorialRun.TapPoint);
        Assert.Null(TutorialRun.TapArrow);
        Assert.NotNull(TutorialRun.Controller);
        Assert.False(m_Run.Shows("OkImage"));
        Host.Advance(120);
        Assert.Null(TutorialRun.Controller);
        Assert.Null(Driver.TryFind("Tutorial"));
        Assert.False(m_Run.Shows("TutorialSideButtonsGuard"));
        // Catches a picture left visible under a name not listed here: an image whose name begins
        // with "Tutorial" may remain only if it is inactive.
        Assert.DoesNotContain(Driver.FindAll<Engine.UI.Controls.Image>(), i => i.GameObject.Name.StartsWith("Tutorial", StringComparison.Ordinal) && i.GameObject.ActiveInHierarchy);
        Assert.False(circle.IsOpen);
        Assert.False(m_Run.Shows("MotionCircleGuard"));
        Assert.False(m_Run.Shows("TutorialStep5Panel"));
        Assert.True(m_Run.Shows("TakeWalkWithDialog"));

        // The music fades out over a second and stops.
        Host.Advance(380);
        // About 500 ms have passed since the click (one frame, 120 ms and 380 ms). An even
        // one-second fade from 0.5 would stand near 0.25, and the range leaves room around that.
        Assert.InRange(TutorialRun.MusicVolume, 0.1f, 0.4f);
        Host.Advance(600);
        // Now about 1100 ms after the click, past the end of the one-second fade.
        Assert.Equal(0f, TutorialRun.MusicVolume);
        Assert.False(TutorialRun.MusicPlaying);

        m_Run.WaitFor(() => TutorialRun.World.IsEnable);
        // Checked only after the wait for the world, so a second event sent late in the teardown
        // would also break the count.
        Assert.Equal(events + 1, m_Run.TutorialEvents.Count());
        Assert.Equal("tutorial_skip", m_Run.TutorialEvents.Last());
        Assert.Null(Driver.TryFind(DialogName));
        Assert.DoesNotContain(m_Run.App.Rig.LogSink.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void A_restart_runs_step_1_again_with_the_parked_avatar_and_sends_no_tutorial_event_after_the_first_complete()
    {
        m_Run.Open();
        m_Run.ToTheFinishMessage();
        var avatar = TutorialRun.Avatar!;

        // The restart goes straight to step 1 without the opening panel, so the test continues
        // with WaitForTheTap; StartAndReachTheTap would look for a start button first.
        m_Run.Click(TutorialLayout.RESTART_BUTTON);
        Assert.False(m_Run.Shows("TutorialFinishPanel"));
        Assert.True(m_Run.Shows("StepImage1"));
        Host.Step(3);
        TutorialRun.AssertParked(avatar);
        m_Run.WaitForTheTap();
        // The same instance, and a single adjuster in the scene, show that the second round reuses
        // the avatar instead of loading another.
        Assert.Same(avatar, TutorialRun.Avatar);
        Assert.Single(EngineObject.FindObjectsByType<Pomelin.Avatar.Adjust.AvatarAdjuster>());
        m_Run.TapTheMarker();
        m_Run.WaitForStep("StepImage2");
        m_Run.Click(TutorialLayout.SKIP_BUTTON);

        // The list ends at the complete event although step 1 was passed again and the skip was
        // clicked: neither adds an entry in the second round.
        Assert.Equal(new[]
        {
            "tutorial_start", "tutorial_step {\"step_index\":1}", "tutorial_step {\"step_index\":2}",
            "tutorial_step {\"step_index\":3}", "tutorial_step {\"step_index\":4}", "tutorial_step {\"step_index\":5}",
            "tutorial_complete {\"restart\":true}",
        }, m_Run.TutorialEvents);
    }

    [Fact]
    public void An_avatar_that_does_not_load_leaves_step_1_waiting_with_its_skip_working()
    {
        m_Run.Open();
        // Four bytes cannot hold a valid VRM model, so loading fails on the content while the file
        // itself exists. The avatar must be the current one before the start button is clicked,
        // because step 1 loads it then.
        File.WriteAllBytes(Path.Combine(AppFolders.PersistentDataPath, "broken.vrm"), [1, 2, 3, 4]);
        var library = MyAvatarRepository.Instance!;
        Host.RunTask(library.AddMyAvatar(new MyAvatar { AvatarId = "broken", Name = "Broken", FilePath = "broken.vrm", FileSize = 4 }));
        library.ChangeCurrentAvatar("broken");

        m_Run.Click(TutorialLayout.START_BUTTON);
        m_Run.WaitFor(() => m_Run.App.Rig.LogSink.Contains(LogLevel.Error, "TutorialController.Play"));
        Assert.Null(TutorialRun.Avatar);
        Assert.True(m_Run.Shows("TutorialStep1Panel"));
        Assert.Null(TutorialRun.TapPoint);

        // The loader's error dialog first, then the skip.
        var dialog = Driver.Find(DialogName);
        // Single also asserts that the dialog offers exactly one button. It is closed before the
        // skip button is clicked.
        Driver.Click(dialog.GetComponentsInChildren<Pomelin.Shell.OriginalButton>().Single().GameObject);
        Host.Advance(520);
        Assert.Null(Driver.TryFind(DialogName));
        m_Run.Click(TutorialLayout.SKIP_BUTTON);
        Assert.Null(TutorialRun.Controller);
        Assert.True(UserSettingRepository.Instance!.UserSetting!.IsTutorialFinished);
        Assert.True(m_Run.Shows("TakeWalkWithDialog"));
    }

    [Fact]
    public void The_animation_wait_fails_at_once_without_an_avatar()
    {
        m_Run.Open();
        Assert.Null(TutorialRun.Avatar);
        var wait = TutorialCommon.WaitToFinishAnimation();
        // No frame runs between the call and this check, so the task has to be faulted already
        // when it is returned. Task.Exception wraps the cause in an AggregateException, hence
        // InnerException below.
        Assert.True(wait.IsFaulted);
        Assert.IsType<InvalidOperationException>(wait.Exception!.InnerException);
    }

    /// <summary>
    /// Plays the tutorial up to the given point and returns while it waits there. The switch
    /// handles the points before step 1 is done; later ones fall through to the chain below, which
    /// passes one step at a time and stops at the match. Step3, for example, runs PassStep1 and
    /// PassStep2 and then returns.
    /// </summary>
    private void ReachThe(SkipPoint point)
    {
        switch (point)
        {
            case SkipPoint.OpeningPanel:
                return;
            case SkipPoint.Step1WaitingForDetection:
                m_Run.Click(TutorialLayout.START_BUTTON);
                Assert.True(m_Run.Shows("TutorialScanImage"));
                return;
            case SkipPoint.Step1WaitingForTheTap:
                m_Run.StartAndReachTheTap();
                Assert.NotNull(TutorialRun.TapPoint);
                return;
        }
        m_Run.PassStep1();
        if (point == SkipPoint.Step2)
        {
            return;
        }
        m_Run.PassStep2();
        if (point == SkipPoint.Step3)
        {
            return;
        }
        m_Run.PassStep3();
        if (point == SkipPoint.Step4)
        {
            return;
        }
        m_Run.PassStep4();
        if (point == SkipPoint.Step5BeforeTheLongPress)
        {
            // PassStep4 returns at the hint StepImage5_1, when a long press does not count yet;
            // StepImage5_2 marks the point from which it does.
            m_Run.WaitForStep("StepImage5_2");
            return;
        }
        m_Run.LongPressInStep5();
    }
}

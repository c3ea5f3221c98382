/*
 * Drives a MotionBehaviour on a generated avatar with a headless host and checks the playback
 * state, the animator's motion layer, the prop calls and the log. The constructor binds a clip
 * from the repository to the first button's placeholder, so tests can start that motion at once. A
 * test then sends commands through Motion or StopMotion, lets simulated time pass with Step or
 * Advance, and reads the results. FakeMotionProps records what the player asks of the props, and
 * FakeJump holds a jump open until the test lands it. Log sinks, the analytics service and the
 * content root are static, so Dispose has to reset them between tests.
 */
using System.Numerics;
using Pomelin.Avatar.Input;
using Pomelin.Avatar.Locomotion;
using Pomelin.Avatar.Motion;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Resources;
using Pomelin.Service.Entity;
using Pomelin.Shell.Analytics;
using Pomelin.Tests.Shell.Analytics;

namespace Pomelin.Tests.Avatar.Motion;

public sealed class MotionBehaviourTests : IDisposable
{
    private const string Button = "MotionButton0";
    private const string OtherButton = "MotionButton1";

    private readonly HeadlessHost m_Host = new(frameMilliseconds: 20);
    private readonly CapturingLogSink m_Log = new();
    private readonly RecordingAnalyticsService m_Analytics = new();
    private readonly GeneratedAvatar m_Avatar;
    private readonly MotionBehaviour m_Motion;
    private readonly FakeMotionProps m_Props;
    /// <summary>
    /// The timings below rest on this clip's length of 3 s, which puts the half-way exit at 1.5 s.
    /// </summary>
    private readonly AnimationClip m_Teru = ReadClip("human_teru");

    /// <summary>
    /// The order matters: the sinks are set before any component exists, so early messages are
    /// captured too, and the controller is in place before the placeholder motion_button_0 is
    /// replaced with m_Teru. One frame runs before the clip is changed.
    /// </summary>
    public MotionBehaviourTests()
    {
        Log.SetSinks(m_Log);
        AnalyticsSender.Service = m_Analytics;
        m_Avatar = new GeneratedAvatar();
        m_Avatar.Animator.RuntimeController = CharacterControllerAsset.Build(_ => null);
        m_Motion = m_Avatar.Root.AddComponent<MotionBehaviour>();
        m_Props = m_Avatar.Root.AddComponent<FakeMotionProps>();
        m_Host.Step();
        m_Host.RunTask(m_Motion.ChangeAnimationClipAsync("motion_button_0", m_Teru));
    }

    /// <summary>
    /// The host goes first, while the statics its objects may use are still set; the reset then
    /// keeps this test's sink and analytics recorder from reaching the next test.
    /// </summary>
    public void Dispose()
    {
        m_Host.Dispose();
        StaticState.ResetAll();
    }

    private static AnimationClip ReadClip(string name) =>
        AnimationClipFile.Read(File.ReadAllBytes(RepositoryContent.File($"Motions/Normal/{name}.clip")));

    private Animator Animator => m_Avatar.Animator;

    /// <summary>
    /// Reads the state the animator is really in, which can differ from CurrentMotionName, the
    /// player's own record; the tests compare both.
    /// </summary>
    private string MotionLayerState => Animator.GetCurrentAnimatorStateInfo(MotionBehaviour.ANIMATOR_MOTION_LAYER).Name;

    private bool ExitRaised => Animator.GetBool("HasExitButtonMotion");

    /// <summary>
    /// The name selects the animator state, while the clip supplies the length and the internal
    /// name reported to analytics. The defaults describe a one-shot motion with an exit and no prop
    /// bundle.
    /// </summary>
    private MotionCommand Teru(bool isLoop = false, bool hasExit = true, string name = Button) =>
        MotionCommand.FromClip(name, isLoop, "human_teru", m_Teru, hasExit, assetBundle: null);

    [Fact]
    public void A_one_shot_motion_raises_the_exit_half_way_and_ends_in_NoMotion()
    {
        m_Motion.Motion(Teru());
        m_Host.Step();

        Assert.Equal(MotionBehaviour.State.Playing, m_Motion.AnimationState.Value);
        Assert.Equal(Button, m_Motion.CurrentMotionName);
        Assert.Equal(Button, MotionLayerState);
        Assert.Equal(3f, Animator.GetCurrentAnimatorStateInfo(MotionBehaviour.ANIMATOR_MOTION_LAYER).Length, 3);
        Assert.Contains("motion {\"kind\":\"human_teru\"}", m_Analytics.Events);
        // Exactly one call: starting from idle loads the props without clearing anything first.
        Assert.Equal(new[] { "Load" }, m_Props.Calls);

        // With the first 20 ms frame this makes 1420 ms, just short of half the 3 s clip; the next
        // 200 ms reach 1620 ms and cross the 1500 ms mark.
        m_Host.Advance(1400);
        Assert.False(ExitRaised);
        m_Host.Advance(200);
        Assert.True(ExitRaised);

        // About 3.6 s have now passed, more than the whole clip, so the player must have gone idle
        // and cleared its name and props without a StopMotion.
        m_Host.Advance(2000);
        Assert.Equal(MotionBehaviour.State.Idle, m_Motion.AnimationState.Value);
        Assert.Equal("", m_Motion.CurrentMotionName);
        Assert.Equal(MotionBehaviour.NoMotionState, MotionLayerState);
        Assert.Contains("Clear", m_Props.Calls);
    }

    /// <summary>
    /// A command made from a name has HasExit false and a length of 0, so no exit timer can end it.
    /// The player has to notice that the animator has left WaveArms, which happens here within 2 s.
    /// </summary>
    [Fact]
    public void A_landing_motion_without_exit_or_props_ends_when_its_clip_has_played()
    {
        m_Motion.Motion(new MotionCommand("WaveArms"));
        m_Host.Advance(500);
        Assert.Equal("WaveArms", MotionLayerState);
        Assert.False(ExitRaised);

        m_Host.Advance(1500);

        Assert.Equal(MotionBehaviour.State.Idle, m_Motion.AnimationState.Value);
        Assert.Equal(MotionBehaviour.NoMotionState, MotionLayerState);
    }

    /// <summary>
    /// The jump task is still pending when its avatar is destroyed, and it completes one frame
    /// later. Whatever then continues after the await meets a destroyed object and must log nothing
    /// at warning level or above.
    /// </summary>
    [Fact]
    public void Destroying_the_avatar_mid_jump_ends_the_jump_quietly()
    {
        var jump = m_Avatar.Root.AddComponent<FakeJump>();
        m_Motion.Motion(new MotionCommand(MotionBehaviour.JumpMotion));
        m_Host.Step();

        EngineObject.Destroy(m_Avatar.Root);
        m_Host.Step();
        jump.Landing.SetResult();
        m_Host.Step();

        Assert.DoesNotContain(m_Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// The command still has HasExit true, so it is the loop flag that suppresses the exit. The 7 s
    /// cover more than two rounds of the 3 s clip.
    /// </summary>
    [Fact]
    public void A_looping_motion_never_raises_the_exit_and_plays_until_stopped()
    {
        m_Motion.Motion(Teru(isLoop: true));
        m_Host.Advance(7000);

        Assert.False(ExitRaised);
        Assert.Equal(MotionBehaviour.State.Playing, m_Motion.AnimationState.Value);
        Assert.Equal(Button, MotionLayerState);

        m_Motion.StopMotion();
        m_Host.Step();

        Assert.Equal(MotionBehaviour.State.Idle, m_Motion.AnimationState.Value);
        Assert.Equal("", m_Motion.CurrentMotionName);
        Assert.Equal(MotionBehaviour.NoMotionState, MotionLayerState);
    }

    /// <summary>
    /// Sending the running motion again toggles between pause and resume. The exit timer must count
    /// playing time: 1000 ms before the pause plus 400 ms after it stay below 1500 ms, and the last
    /// 200 ms pass it. The 5 s spent paused would raise the exit early if they counted.
    /// </summary>
    [Fact]
    public void The_same_motion_again_pauses_it_with_its_exit_timer_and_a_third_time_resumes()
    {
        m_Motion.Motion(Teru());
        m_Host.Advance(1000);

        m_Motion.Motion(Teru());
        Assert.Equal(MotionBehaviour.State.Paused, m_Motion.AnimationState.Value);
        Assert.Equal(0f, Animator.GetFloat("AnimationSpeed"));
        Assert.Contains("Speed 0", m_Props.Calls);
        m_Host.Advance(5000);
        Assert.False(ExitRaised);
        Assert.Equal(Button, MotionLayerState);

        m_Motion.Motion(Teru());
        Assert.Equal(MotionBehaviour.State.Playing, m_Motion.AnimationState.Value);
        Assert.Equal(1f, Animator.GetFloat("AnimationSpeed"));
        Assert.Contains("Speed 1", m_Props.Calls);
        m_Host.Advance(400);
        Assert.False(ExitRaised);
        m_Host.Advance(200);
        Assert.True(ExitRaised);
    }

    [Fact]
    public void Another_motion_stops_the_first_and_starts_in_the_same_request()
    {
        m_Motion.Motion(Teru(isLoop: true));
        m_Host.Step();
        var entered = new List<string>();
        // The observers are hooked up after the first motion has been entered, so the list holds
        // just the states entered by the switch.
        foreach (var observer in Animator.GetBehaviours<StateEnterObserver>())
        {
            observer.Entered += (state, layer) => entered.Add($"{state}@{layer}");
        }

        m_Motion.Motion(new MotionCommand(OtherButton));
        m_Host.Step();

        // Both states are entered within a single frame and in this order: the first motion is
        // stopped through NoMotion before the second starts. The number after the @ is the layer
        // the observer reports.
        Assert.Equal(new[] { "NoMotion@4", "MotionButton1@4" }, entered);
        Assert.Equal(OtherButton, m_Motion.CurrentMotionName);
        Assert.Equal(MotionBehaviour.State.Playing, m_Motion.AnimationState.Value);
        // Clear sits between the two loads, so the old props are gone before new ones are
        // requested. The second load is made although that command carries no bundle.
        Assert.Equal(new[] { "Load", "Clear", "Load" }, m_Props.Calls);
    }

    [Fact]
    public void Stopping_while_idle_plays_nothing()
    {
        // This frame lets any outstanding state entry finish before counting starts, so a nonzero
        // count can come only from StopMotion.
        m_Host.Step();
        var entered = 0;
        foreach (var observer in Animator.GetBehaviours<StateEnterObserver>())
        {
            observer.Entered += (_, _) => entered++;
        }

        m_Motion.StopMotion();
        m_Host.Step();

        Assert.Equal(0, entered);
        Assert.Empty(m_Props.Calls);
    }

    /// <summary>
    /// The stop comes at 500 ms, and the 3 s that follow run well past the 1500 ms mark, where a
    /// timer left alive would raise the exit. The cancellation itself must not show up as a
    /// warning.
    /// </summary>
    [Fact]
    public void Stopping_during_the_exit_timer_cancels_it()
    {
        m_Motion.Motion(Teru());
        m_Host.Advance(500);
        m_Motion.StopMotion();
        m_Host.Advance(3000);

        Assert.False(ExitRaised);
        Assert.Equal(MotionBehaviour.State.Idle, m_Motion.AnimationState.Value);
        Assert.DoesNotContain(m_Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Changing_a_clip_by_override_keeps_the_playing_state()
    {
        m_Motion.Motion(Teru(isLoop: true));
        m_Host.Advance(500);
        var heart = ReadClip("human_throw_the_heart");

        // Changing the clip swaps in an override controller while the state plays. The state and
        // motion name must survive that swap, and the layer's length going from 3 s to 2.6 s
        // proves that the new clip is in use.
        var changed = m_Host.RunTask(m_Motion.ChangeAnimationClipAsync("motion_button_0", heart));

        Assert.True(changed);
        Assert.Equal(MotionBehaviour.State.Playing, m_Motion.AnimationState.Value);
        Assert.Equal(Button, m_Motion.CurrentMotionName);
        Assert.Equal(Button, MotionLayerState);
        Assert.Equal(2.6f, Animator.GetCurrentAnimatorStateInfo(MotionBehaviour.ANIMATOR_MOTION_LAYER).Length, 3);
        Assert.IsType<AnimatorOverrideController>(Animator.RuntimeController);
    }

    /// <summary>
    /// Covers both ways to fail: a known placeholder without a clip, and a good clip for an unknown
    /// placeholder. Either gives false and an error in the log instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("motion_button_0", false)]
    [InlineData("no_such_placeholder", true)]
    public void A_clip_that_cannot_be_bound_is_refused_and_logged(string placeholder, bool withClip)
    {
        var changed = m_Host.RunTask(m_Motion.ChangeAnimationClipAsync(placeholder, withClip ? m_Teru : null));

        Assert.False(changed);
        Assert.Contains(m_Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_command_from_a_clip_that_did_not_load_is_refused()
    {
        Assert.Throws<ArgumentException>(() => MotionCommand.FromClip(Button, false, "missing", null, true, null));
    }

    [Fact]
    public void A_command_from_a_clip_record_takes_its_loop_flag_clip_length_and_clip_name()
    {
        // The content root must be set before the record loads its clip, and the record must be
        // loaded before the command is built, because the command takes its 3 s length from the
        // loaded clip. The unloaded record at the end is refused for that reason.
        ResourceStore.ContentRoot = RepositoryContent.Folder;
        var record = new MotionAnimationClip { AnimationClipName = "human_teru", Asset = "Motions/Normal/human_teru", IsLoop = true };
        m_Host.RunTask(record.LoadAnimationClip());

        var command = new MotionCommand(Button, record, hasExit: true, record.AssetBundle);

        Assert.Equal((Button, true, true, 3f, "human_teru"),
            (command.MotionName, command.IsLoop, command.HasExit, command.MotionLength, command.InternalMotionName));
        Assert.Throws<ArgumentException>(() => new MotionCommand(Button, new MotionAnimationClip { AnimationClipName = "x" }, true, null));
    }

    [Fact]
    public void A_command_from_a_name_alone_is_a_plain_one_shot()
    {
        var command = new MotionCommand("WaveArms");

        Assert.Equal(("WaveArms", false, false, 0f, "WaveArms"),
            (command.MotionName, command.IsLoop, command.HasExit, command.MotionLength, command.InternalMotionName));
        Assert.Null(command.AssetBundle);
    }

    /// <summary>
    /// While the jump is pending, neither another motion nor a second jump gets through: Jumps
    /// stays at 1 and the name does not change. Completing Landing, followed by a frame, brings the
    /// player back to idle.
    /// </summary>
    [Fact]
    public void A_jump_ignores_every_request_until_it_lands()
    {
        var jump = m_Avatar.Root.AddComponent<FakeJump>();
        m_Motion.Motion(new MotionCommand(MotionBehaviour.JumpMotion));
        m_Host.Step();

        Assert.True(m_Motion.IsJumping);
        m_Motion.Motion(Teru());
        m_Motion.Motion(new MotionCommand(MotionBehaviour.JumpMotion));
        Assert.Equal(1, jump.Jumps);
        Assert.Equal(MotionBehaviour.JumpMotion, m_Motion.CurrentMotionName);

        jump.Landing.SetResult();
        m_Host.Step();

        Assert.False(m_Motion.IsJumping);
        Assert.Equal(MotionBehaviour.State.Idle, m_Motion.AnimationState.Value);
        Assert.Equal("", m_Motion.CurrentMotionName);
    }

    [Fact]
    public void A_jump_that_lands_after_a_stop_leaves_the_next_motion_playing()
    {
        var jump = m_Avatar.Root.AddComponent<FakeJump>();
        m_Motion.Motion(new MotionCommand(MotionBehaviour.JumpMotion));
        m_Host.Step();
        m_Motion.StopMotion();
        // StopMotion has released the player although the jump task is still pending, so this
        // motion is accepted. When the old jump lands later, its ending must not reset the state
        // or name that now belong to the new motion.
        m_Motion.Motion(Teru(isLoop: true));
        m_Host.Step();

        jump.Landing.SetResult();
        m_Host.Step();

        Assert.Equal(MotionBehaviour.State.Playing, m_Motion.AnimationState.Value);
        Assert.Equal(Button, m_Motion.CurrentMotionName);
    }

    [Fact]
    public void A_pushed_stick_stops_the_motion_and_blocks_requests_except_the_jump()
    {
        var stick = new GameObject("stick").AddComponent<Joystick>();
        m_Motion.joystick = stick;
        m_Avatar.Root.AddComponent<FakeJump>();
        m_Motion.Motion(Teru(isLoop: true));
        m_Host.Step();

        // A push of 0.01 is already enough to stop the motion, but a frame has to run before the
        // player reacts to the stick.
        stick.input = new Vector2(0.01f, 0);
        m_Host.Step();
        Assert.Equal(MotionBehaviour.State.Idle, m_Motion.AnimationState.Value);

        stick.input = new Vector2(0, 0.05f);
        // No frame runs between here and the final assertion, so the refusal and the jump's
        // exemption are both decided inside Motion itself.
        m_Motion.Motion(Teru());
        Assert.Equal(MotionBehaviour.State.Idle, m_Motion.AnimationState.Value);
        m_Motion.Motion(new MotionCommand(MotionBehaviour.JumpMotion));
        Assert.True(m_Motion.IsJumping);
    }

    [Fact]
    public void The_locomotion_and_gestures_read_the_player_as_their_playback_state()
    {
        IMotionPlaybackState state = m_Avatar.Root.GetComponent<IMotionPlaybackState>()!;
        Assert.Same(m_Motion, state);
        Assert.True(state.IsIdle);

        m_Motion.Motion(Teru(isLoop: true));
        Assert.True(state.IsPlaying);
        // The same command again pauses the motion, and a paused player counts as neither playing
        // nor idle.
        m_Motion.Motion(Teru(isLoop: true));
        Assert.False(state.IsPlaying);
        Assert.False(state.IsIdle);
    }

    /// <summary>
    /// Nothing is playing here, so the calls are forwarded with their values unchanged even when
    /// the player is idle.
    /// </summary>
    [Fact]
    public void Prop_moves_and_resizes_go_to_the_props()
    {
        m_Motion.MoveMotionObjectsIfNeeded(30);
        m_Motion.ResizeMotionObjectsIfNeeded(2);

        Assert.Equal(new[] { "Move 30", "Resize 2" }, m_Props.Calls);
    }
}

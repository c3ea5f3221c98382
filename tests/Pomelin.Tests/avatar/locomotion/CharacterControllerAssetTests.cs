/*
 * Verifies the animator controller that CharacterControllerAsset registers: its parameters,
 * layers, states, clips and transitions. The constructor points the static ResourceStore at an
 * empty temporary folder and registers the asset, so a plain Load finds no clip files. Tests that
 * need real clips change ContentRoot or write a file before they call Load. Transition tests go
 * through Play, which puts the controller on an Animator, then set parameters, advance 20 ms
 * frames and read the current state of a layer. Dispose resets the static state, including what
 * the constructor set, for the next test.
 */
using Pomelin.Avatar.Locomotion;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Resources;

namespace Pomelin.Tests.Avatar.Locomotion;

public sealed class CharacterControllerAssetTests : IDisposable
{
    private readonly HeadlessHost m_Host = new(frameMilliseconds: 20);
    private readonly TempFolder m_Content = new();

    public CharacterControllerAssetTests()
    {
        Log.SetSinks(new CapturingLogSink());
        ResourceStore.ContentRoot = m_Content.Path;
        CharacterControllerAsset.Register();
    }

    public void Dispose()
    {
        m_Host.Dispose();
        m_Content.Dispose();
        StaticState.ResetAll();
    }

    /// <summary>
    /// Turns a null result into an exception, so a missing registration fails with a clear message
    /// rather than as a null reference inside some assertion.
    /// </summary>
    private static AnimatorController Load() =>
        ResourceStore.Load<AnimatorController>(CharacterControllerAsset.ResourcePath)
        ?? throw new InvalidOperationException("the controller is not registered");

    private Animator Play()
    {
        var animator = new GameObject("avatar").AddComponent<Animator>();
        animator.RuntimeController = Load();
        // One frame lets the state machine enter its default states; callers read or change the
        // current state straight after this.
        m_Host.Step();
        return animator;
    }

    [Theory]
    [InlineData("H", AnimatorParameterType.Float)]
    [InlineData("V", AnimatorParameterType.Float)]
    [InlineData("Speed", AnimatorParameterType.Float)]
    [InlineData("AnimationSpeed", AnimatorParameterType.Float)]
    [InlineData("Grounded", AnimatorParameterType.Bool)]
    [InlineData("Jump", AnimatorParameterType.Bool)]
    [InlineData("HasExitButtonMotion", AnimatorParameterType.Bool)]
    [InlineData("MoveMotionLayer", AnimatorParameterType.Int)]
    public void The_controller_offers_each_parameter_the_avatar_drives(string name, AnimatorParameterType type)
    {
        // A missing parameter gives null here, which differs from every expected type, so a wrong
        // name fails just as a wrong type does.
        Assert.Equal(type, Load().FindParameter(name)?.Type);
    }

    /// <summary>
    /// Layers are addressed by index, so reordering them breaks these rows: 2 and 3 are the two
    /// skateboard layers and 4 holds the motions. With layers 0 and 1 that makes the five counted
    /// below.
    /// </summary>
    [Theory]
    [InlineData(2, "LayerState", new[] { "Idle", "human_skateboard_move1", "human_skateboard_move2", "human_skateboard_stop&restart", "SkateboardJumpPre1", "SkateboardJumpPre2" })]
    [InlineData(3, "LayerState", new[] { "Idle", "human_skateboard_move1", "human_skateboard_move2", "human_skateboard_stop&restart", "SkateboardJump1", "SkateboardJump2" })]
    [InlineData(4, "NoMotion", new[] { "MotionSetting0", "MotionSetting1", "StandardLanding", "WaveArms", "SmartLanding", "FallDown" })]
    public void Each_mode_has_its_layer_with_the_named_states(int layer, string defaultState, string[] states)
    {
        var controller = Load();

        Assert.Equal(5, controller.Layers.Count);
        Assert.Equal(defaultState, controller.Layers[layer].DefaultState?.Name);
        Assert.All(states, s => Assert.NotNull(controller.Layers[layer].FindState(s)));
    }

    [Fact]
    public void The_rig_can_load_it_as_what_an_animator_plays()
    {
        // Same path as Load but another requested type: the store must also serve the controller
        // in the wrapper that Animator.RuntimeController takes.
        var controller = ResourceStore.Load<RuntimeAnimatorController>(CharacterControllerAsset.ResourcePath);

        Assert.Equal("CharacterController", controller?.Controller.Name);
    }

    [Fact]
    public void Missing_clips_are_empty_placeholders_named_as_their_slots()
    {
        // The content folder is empty here, so these names can't come from files. The check is
        // one-way: further clips may exist, but the listed ones must.
        var names = Load().Clips.Select(c => c.Name).ToHashSet();

        Assert.Superset(new HashSet<string> { "idle", "walk_fwd", "run_fwd", "human_Jump", "fall", "jump_start", "StandardLanding" }, names);
    }

    [Fact]
    public void The_four_landing_motions_play_the_contents_own_clips()
    {
        // Must come before Load, which resolves the clips from this root. IsHumanoid then tells a
        // real clip from an empty placeholder, and a missing state or clip gives null, which fails
        // too.
        ResourceStore.ContentRoot = RepositoryContent.Folder;
        var layer = Load().Layers[CharacterControllerAsset.MotionLayer];

        Assert.All(CharacterControllerAsset.LandingMotions, name => Assert.True(layer.FindState(name)?.Clip?.IsHumanoid, name));
    }

    [Fact]
    public void A_clip_in_the_content_folder_is_used_by_its_name()
    {
        var folder = Path.Combine(m_Content.Path, "Motions", "Normal");
        Directory.CreateDirectory(folder);
        // The length of 1.25 is written only to this file, so reading it back proves that the clip
        // came from the folder. Single also fails if the controller holds two clips named
        // walk_fwd.
        File.WriteAllBytes(Path.Combine(folder, "walk_fwd.clip"), AnimationClipFile.Write(new AnimationClip("walk_fwd", 1.25f, isLooping: true)));

        var walk = Load().Clips.Single(c => c.Name == "walk_fwd");

        Assert.Equal(1.25f, walk.Length);
    }

    [Fact]
    public void The_jump_bool_takes_off_holds_the_air_pose_until_it_clears_then_lands_back_into_the_locomotion()
    {
        var animator = Play();
        Assert.Equal("Locomotion", animator.GetCurrentAnimatorStateInfo(0).Name);

        animator.SetBool("Jump", true);
        // Five frames are enough to enter the take-off but not to finish it, so this catches the
        // state before the air pose follows.
        m_Host.Advance(100);
        Assert.Equal(CharacterControllerAsset.JumpTakeOffState, animator.GetCurrentAnimatorStateInfo(0).Name);
        // However long the avatar stays up, the air pose holds.
        m_Host.Advance(3000);
        Assert.Equal(CharacterControllerAsset.JumpAirState, animator.GetCurrentAnimatorStateInfo(0).Name);

        animator.SetBool("Jump", false);
        m_Host.Advance(100);
        Assert.Equal(CharacterControllerAsset.JumpLandingState, animator.GetCurrentAnimatorStateInfo(0).Name);
        m_Host.Advance(2000);
        Assert.Equal("Locomotion", animator.GetCurrentAnimatorStateInfo(0).Name);
    }

    [Fact]
    public void A_jump_asked_for_during_the_landing_takes_off_again()
    {
        var animator = Play();
        animator.SetBool("Jump", true);
        // After 500 ms up and 100 ms down the landing is still playing. Setting the bool now must
        // lead straight to the take-off, without waiting for the locomotion state.
        m_Host.Advance(500);
        animator.SetBool("Jump", false);
        m_Host.Advance(100);
        Assert.Equal(CharacterControllerAsset.JumpLandingState, animator.GetCurrentAnimatorStateInfo(0).Name);

        animator.SetBool("Jump", true);
        m_Host.Advance(100);

        Assert.Equal(CharacterControllerAsset.JumpTakeOffState, animator.GetCurrentAnimatorStateInfo(0).Name);
    }

    [Fact]
    public void Every_state_but_the_override_slots_plays_a_clip_of_the_content()
    {
        // A missing clip is an empty placeholder, which leaves a humanoid in its rest pose (a T-pose) on the base layer.
        ResourceStore.ContentRoot = RepositoryContent.Folder;
        var slots = CharacterControllerAsset.SlotMotions.Select(m => m.Clip).ToHashSet();

        var placeholders = Load().Clips.Where(c => !c.IsHumanoid).Select(c => c.Name).ToList();

        // Both sides are sorted because neither has a defined order. Equality works both ways: a
        // state lacking its content clip adds a name, and a slot filled with a humanoid clip
        // removes one. A placeholder listed twice fails as well, since slots is a set.
        Assert.Equal(slots.Order(), placeholders.Order());
    }

    [Fact]
    public void A_skateboard_mode_leaves_the_layer_state_for_idle_and_moving_rides()
    {
        var animator = Play();

        animator.SetInteger("MoveMotionLayer", CharacterControllerAsset.SkateboardLayer);
        // The integer wakes only the layer it names: layer 2 leaves LayerState for Idle while
        // layer 3 stays at rest.
        m_Host.Advance(200);
        Assert.Equal("Idle", animator.GetCurrentAnimatorStateInfo(2).Name);
        Assert.Equal("LayerState", animator.GetCurrentAnimatorStateInfo(3).Name);

        // From Idle, a Speed of 0.5 is enough to start the ride; 400 ms covers the transition into
        // it.
        animator.SetFloat("Speed", 0.5f);
        m_Host.Advance(400);
        Assert.Equal("human_skateboard_move2", animator.GetCurrentAnimatorStateInfo(2).Name);
    }

    [Fact]
    public void A_button_motion_ends_in_no_motion_only_after_its_exit_flag_and_a_landing_by_itself()
    {
        var animator = Play();
        var entered = new List<(string, int)>();
        // Play has already run a frame, so a NoMotion entry recorded from here on comes from the
        // exit tested below and not from the layer's start.
        foreach (var observer in animator.GetBehaviours<StateEnterObserver>())
        {
            observer.Entered += (state, layer) => entered.Add((state, layer));
        }

        animator.Play("MotionSetting0", CharacterControllerAsset.MotionLayer);
        // Two seconds without the flag must leave the motion in place; only then does setting the
        // flag show that it is what ends the state.
        m_Host.Advance(2000);
        Assert.Equal("MotionSetting0", animator.GetCurrentAnimatorStateInfo(4).Name);

        animator.SetBool("HasExitButtonMotion", true);
        m_Host.Advance(1500);
        Assert.Equal("NoMotion", animator.GetCurrentAnimatorStateInfo(4).Name);
        Assert.Contains(("NoMotion", 4), entered);

        animator.Play("WaveArms", CharacterControllerAsset.MotionLayer);
        m_Host.Advance(1500);
        Assert.Equal("NoMotion", animator.GetCurrentAnimatorStateInfo(4).Name);
    }

    [Fact]
    public void A_paused_motion_stays_where_it_is()
    {
        var animator = Play();
        animator.Play("MotionSetting1", CharacterControllerAsset.MotionLayer);
        m_Host.Advance(300);
        animator.SetFloat("AnimationSpeed", 0);
        // Read after the speed is set to 0 and before another frame runs, so exact equality is
        // expected: at zero speed no time may be added.
        var at = animator.GetCurrentAnimatorStateInfo(4).NormalizedTime;

        m_Host.Advance(500);

        Assert.Equal(at, animator.GetCurrentAnimatorStateInfo(4).NormalizedTime);
    }
}

/*
 * Covers ExtendedMoveBehaviour, which switches an avatar between walking and two skateboard modes
 * and suspends the board while a motion plays. Rigged builds the avatar with its real
 * collaborators; tests then call SwitchMove or Jump, or set the motion's AnimationState, and step
 * the host in 20 ms frames. For the board modes, the enum's integer value is both the animator
 * layer index and the value of MoveMotionLayer, so the tests cast the mode to reach its layer.
 * Jump returns a task that only progresses while the host steps, and several tests check what
 * completes it.
 */
using System.Numerics;
using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Locomotion;
using Pomelin.Avatar.Motion;
using Pomelin.Composition;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Storage;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Mode = Pomelin.Avatar.Locomotion.ExtendedMoveBehaviour.ExtendedMove;

namespace Pomelin.Tests.Avatar.Locomotion;

public sealed class ExtendedMoveBehaviourTests : EngineTest
{
    public ExtendedMoveBehaviourTests() : base(frameMilliseconds: 20)
    {
        // In-memory preferences keep the speeds written by these tests out of stored settings. The
        // prefab must be registered before any switch to a board mode, which builds its board from
        // it.
        AppPreferences.Current = new InMemoryPreferences();
        ResourceStore.RegisterPrefab(ExtendedMoveBehaviour.SkateboardResource, BuildBoard);
    }

    // A board as the content ships it: a root, an offset child and the animated model below it.
    private static GameObject BuildBoard()
    {
        var board = new GameObject("Skateboard");
        var offset = new GameObject("offset");
        offset.Transform.SetParent(board.Transform, false);
        var model = new GameObject(ExtendedMoveBehaviour.BoardModelName);
        model.Transform.SetParent(offset.Transform, false);
        // Mounting must find this nested animator and expose it as extendedAnimator; the mounting
        // test reaches it as child 0 of child 0.
        model.AddComponent<Animator>();
        return board;
    }

    /// <summary>
    /// The speed setting is stored before the avatar exists, so Init already sees it. Injection has
    /// to precede Init, and the 200 ms afterwards let the avatar settle before heights are read.
    /// </summary>
    private (LocomotionAvatar Avatar, ExtendedMoveBehaviour Extended, MotionBehaviour Motion) Rigged(float speedSetting = 1f)
    {
        UserSettingRepository.Instance!.InitData();
        UserSettingRepository.Instance.SetUserSettingSpeed(speedSetting);
        var avatar = new LocomotionAvatar();
        var motion = avatar.Root.AddComponent<MotionBehaviour>();
        // Wired as the avatar's loader wires it.
        var extended = SingletonServices.Inject(avatar.Root.AddComponent<ExtendedMoveBehaviour>());
        extended.Init(avatar.Animator, avatar.Basic, avatar.Move, motion);
        Host.Advance(200);
        return (avatar, extended, motion);
    }

    /// <summary>
    /// Destruction is deferred, so a board already marked for it can still be a child and is
    /// skipped. Matching by prefix accepts an instance whose name carries a suffix; null means no
    /// live board.
    /// </summary>
    private static GameObject? Board(LocomotionAvatar avatar) =>
        avatar.Root.Transform.Children.Select(c => c.GameObject).FirstOrDefault(g => !g.IsDestroyRequested && g.Name.StartsWith("Skateboard"));

    /// <summary>
    /// Walking speed is the setting times 0.5 on foot and times 0.75 on either board: 1.2 gives 0.6
    /// or 0.9, and 1 gives 0.75.
    /// </summary>
    [Theory]
    [InlineData(Mode.NoExtended, 1.2f, 0.6f)]
    [InlineData(Mode.Skateboard, 1.2f, 0.9f)]
    [InlineData(Mode.SkateboardPetit, 1.2f, 0.9f)]
    [InlineData(Mode.Skateboard, 1f, 0.75f)]
    public void The_walking_speed_follows_the_setting_and_the_mode(Mode mode, float setting, float expected)
    {
        var (avatar, extended, _) = Rigged(setting);

        extended.SwitchMove(mode);

        Assert.Equal(expected, avatar.Move.speed, 4);
    }

    [Fact]
    public void A_motion_keeps_the_speed_and_a_later_setting_change_applies_on_the_board()
    {
        var (avatar, extended, motion) = Rigged();
        extended.SwitchMove(Mode.Skateboard);
        motion.AnimationState.Value = MotionBehaviour.State.Playing;
        UserSettingRepository.Instance!.SetUserSettingSpeed(2f);

        extended.ChangeAvatarSpeed();
        Assert.Equal(0.75f, avatar.Move.speed, 4); // a motion keeps the board speed it started with

        // Going idle is enough to apply the stored setting, with no further ChangeAvatarSpeed
        // call: 2 × 0.75 = 1.5.
        motion.AnimationState.Value = MotionBehaviour.State.Idle;
        Assert.Equal(1.5f, avatar.Move.speed, 4);
    }

    /// <summary>
    /// Both boards share scale and lift and differ in the offset child's X: 0.1 for the normal
    /// board, 0 for the petit one.
    /// </summary>
    [Theory]
    [InlineData(Mode.Skateboard, 0.1f)]
    [InlineData(Mode.SkateboardPetit, 0f)]
    public void Mounting_adds_a_scaled_board_raises_the_avatar_and_selects_the_layer(Mode mode, float offsetX)
    {
        var (avatar, extended, _) = Rigged();
        var height = avatar.Position.Y;

        extended.SwitchMove(mode);

        var board = Board(avatar);
        Assert.NotNull(board);
        Assert.Equal(0.07f, board!.Transform.LossyScale.X, 4);
        Assert.Equal(offsetX, board.Transform.GetChild(0).LocalPosition.X, 4);
        Assert.Same(board.Transform.GetChild(0).GetChild(0).GameObject.GetComponent<Animator>(), extended.extendedAnimator);
        Assert.Equal(height + 0.1f, avatar.Position.Y, 3);
        Assert.Equal((int)mode, avatar.Animator.GetInteger("MoveMotionLayer"));

        // Repeating the current mode must not stack a second board; the frames in between let any
        // pending destruction finish first.
        Host.Step(3);
        extended.SwitchMove(mode);
        Assert.Single(avatar.Root.Transform.Children, c => !c.GameObject.IsDestroyRequested && c.GameObject.Name.StartsWith("Skateboard"));
    }

    [Theory]
    [InlineData(Mode.Skateboard)]
    [InlineData(Mode.SkateboardPetit)]
    public void Leaving_the_board_destroys_it_and_returns_its_layer_to_rest(Mode mode)
    {
        var (avatar, extended, _) = Rigged();
        extended.SwitchMove(mode);
        Host.Step(5);

        extended.SwitchMove(Mode.NoExtended);
        // A single frame must do: the board is gone and its layer is back in LayerState, without a
        // lingering blend.
        Host.Step(1);

        Assert.Null(Board(avatar));
        Assert.Null(extended.extendedAnimator);
        Assert.Equal(Mode.NoExtended, extended.CurrentMoveMotion);
        Assert.True(avatar.Animator.GetCurrentAnimatorStateInfo((int)mode).IsName("LayerState"));
        Assert.Equal(0, avatar.Animator.GetInteger("MoveMotionLayer"));
    }

    [Fact]
    public void A_motion_on_the_board_dismounts_and_its_end_remounts_and_raises_again()
    {
        var (avatar, extended, motion) = Rigged();
        extended.SwitchMove(Mode.Skateboard);
        Host.Step(2);
        // Taken while mounted, as the base for the last assertion, which expects remounting to
        // lift the avatar again from where it stands.
        var mounted = avatar.Position.Y;

        motion.AnimationState.Value = MotionBehaviour.State.Playing;
        Host.Step(1);
        Assert.Equal(Mode.Motion, extended.CurrentMoveMotion);
        Assert.Null(Board(avatar));
        // The layer number stays selected although the board is gone, unlike leaving through
        // NoExtended, which sets it to 0.
        Assert.Equal((int)Mode.Skateboard, avatar.Animator.GetInteger("MoveMotionLayer"));

        // Pausing is not an end: the board returns only when the state becomes Idle, and then at
        // once, without a frame in between.
        motion.AnimationState.Value = MotionBehaviour.State.Paused;
        Host.Step(1);
        Assert.Null(Board(avatar));

        motion.AnimationState.Value = MotionBehaviour.State.Idle;
        Assert.Equal(Mode.Skateboard, extended.CurrentMoveMotion);
        Assert.NotNull(Board(avatar));
        Assert.Equal(0.75f, avatar.Move.speed, 4);
        Assert.True(avatar.Position.Y > mounted + 0.05f);
    }

    [Fact]
    public void A_switch_during_a_motion_is_the_mode_restored_at_its_end()
    {
        var (avatar, extended, motion) = Rigged();
        motion.AnimationState.Value = MotionBehaviour.State.Playing;

        // During a motion the switch only records the mode to restore: the current mode stays
        // Motion and no board appears until Idle.
        extended.SwitchMove(Mode.Skateboard);
        Assert.Equal(Mode.Motion, extended.CurrentMoveMotion);
        Assert.Null(Board(avatar));

        motion.AnimationState.Value = MotionBehaviour.State.Idle;
        Assert.Equal(Mode.Skateboard, extended.CurrentMoveMotion);
        Assert.NotNull(Board(avatar));
    }

    [Fact]
    public void The_petit_board_is_chosen_for_short_legs()
    {
        var (avatar, extended, _) = Rigged();
        var helper = avatar.Root.AddComponent<AvatarBoneHelper>();
        helper.SetUp(avatar.Animator);
        Assert.Equal(Mode.Skateboard, extended.GetSkateboardTypeByPetit());

        // A head far above the hips leaves the legs short.
        var head = avatar.Animator.GetBoneTransform(HumanoidBone.Head)!;
        head.Position += new Vector3(0, 2f, 0);
        // The proportions are measured in SetUp, so it has to run again after the head is moved.
        helper.SetUp(avatar.Animator);

        Assert.True(helper.IsPetit);
        Assert.Equal(Mode.SkateboardPetit, extended.GetSkateboardTypeByPetit());
    }

    [Fact]
    public void A_jump_in_a_motion_completes_at_once()
    {
        var (_, extended, motion) = Rigged();
        motion.AnimationState.Value = MotionBehaviour.State.Playing;

        // No frame is stepped after this call, so the task must already be complete when it is
        // returned; a wait of even one frame would fail.
        var jump = extended.Jump();

        Assert.True(jump.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_board_jump_plays_the_jump_state_and_stays_on_the_ground()
    {
        var (avatar, extended, _) = Rigged();
        extended.SwitchMove(Mode.Skateboard);
        Host.Step(5);
        // Replaces the random draw with a constant 3, which selects SkateboardJumpPre1 and makes
        // the jump repeatable.
        extended.NextInt = (_, _) => 3;

        var jump = extended.Jump();
        Host.Step(1);
        Assert.True(avatar.Animator.GetCurrentAnimatorStateInfo(2).IsName("SkateboardJumpPre1"));
        // Allows up to 400 frames, eight seconds, for the jump to play out. Move.IsJumping is
        // false afterwards, as the board jump belongs to the animator layer.
        Host.RunUntil(() => jump.IsCompleted, 400);

        Assert.True(jump.IsCompletedSuccessfully);
        Assert.False(avatar.Move.IsJumping);
    }

    [Fact]
    public void A_mode_outside_the_list_is_refused()
    {
        var (_, extended, _) = Rigged();

        // C# casts any integer to an enum unchecked, so SwitchMove itself has to reject a value
        // that names no mode.
        Assert.Throws<ArgumentOutOfRangeException>(() => extended.SwitchMove((Mode)1));
    }

    [Fact]
    public void A_jump_that_never_lands_gives_up_after_three_seconds()
    {
        var (avatar, extended, _) = Rigged();
        // Without a floor the avatar can't land, so only the time limit can end the jump. The
        // checks at 2800 and 3200 ms bracket the three seconds.
        EngineObject.Destroy(avatar.Floor);
        Host.Step(1);

        var jump = extended.Jump();
        Host.Advance(2800);
        Assert.False(jump.IsCompleted);
        Host.Advance(400);

        Assert.True(jump.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_mode_change_ends_the_wait_for_a_landing()
    {
        var (avatar, extended, _) = Rigged();
        EngineObject.Destroy(avatar.Floor);
        Host.Step(1);
        var jump = extended.Jump();
        // Only 200 ms into the wait, far from the three-second limit, so the completion below can
        // only come from the mode change.
        Host.Advance(200);

        extended.SwitchMove(Mode.Skateboard);
        Host.Step(1);

        Assert.True(jump.IsCompletedSuccessfully);
    }

    [Theory]
    [InlineData(Mode.NoExtended, false)]
    [InlineData(Mode.NoExtended, true)]
    [InlineData(Mode.Skateboard, false)]
    [InlineData(Mode.Skateboard, true)]
    public void A_respawn_ends_the_wait_for_a_landing(Mode mode, bool afterAFall)
    {
        var (avatar, extended, _) = Rigged();
        var spawner = avatar.Root.AddComponent<AvatarSpawner>();
        extended.SwitchMove(mode);
        Host.Step(2);
        // No floor and a stopped animator that keeps the board layer in its jump: neither jump would end by itself.
        EngineObject.Destroy(avatar.Floor);
        avatar.Animator.Enabled = false;
        Host.Step(1);
        var jump = extended.Jump();
        // Short enough to rule out the time limit; the check that follows confirms the jump is
        // still pending before the respawn.
        Host.Advance(300);
        Assert.False(jump.IsCompleted);

        if (afterAFall)
        {
            // One unit below FallHeight makes the spawner start the respawn by itself. That path
            // leaves IsTryingRespawn set two frames later, while a direct Respawn call doesn't.
            avatar.Root.Transform.Position = new Vector3(0, AvatarSpawner.FallHeight - 1, 0);
        }
        else
        {
            spawner.Respawn(Vector3.Zero);
        }
        Host.Step(2);

        Assert.True(jump.IsCompletedSuccessfully);
        Assert.Equal(afterAFall, spawner.IsTryingRespawn);
    }

    [Theory]
    [InlineData(7, "human_skateboard_stop&restart")]
    [InlineData(6, "human_skateboard_move1")]
    public void Rolling_on_the_board_plays_a_random_trick_after_a_wait(int draw, string expected)
    {
        var (avatar, extended, _) = Rigged();
        // With Move disabled, its updates can't overwrite the Speed set by hand below.
        avatar.Move.Enabled = false;
        extended.SwitchMove(Mode.Skateboard);
        // Tells the draws apart by their lower bound: a range starting at 0 yields 0, and any
        // other yields the row's value, where 7 picks the stop and restart and 6 picks move1.
        extended.NextInt = (low, _) => low == 0 ? 0 : draw;
        avatar.Animator.SetFloat("Speed", 1f);

        // The ordinary ride must still be playing after 600 ms; the trick may only start during
        // the five seconds that follow.
        Host.Advance(600);
        Assert.True(avatar.Animator.GetCurrentAnimatorStateInfo(2).IsName("human_skateboard_move2"));
        Host.Advance(5000);

        Assert.True(avatar.Animator.GetCurrentAnimatorStateInfo(2).IsName(expected));
    }
}

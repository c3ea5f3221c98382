/*
 * Checks the skateboard built from the content folder: that it mounts under the avatar at the
 * right size and height, jumps and returns to rest, plays real clips and reports a missing model
 * file. The constructor sets the static preferences and content root and registers the scenes,
 * then each test that needs an avatar gets one from the shared rig helper and mounts the board
 * itself. The simulated host supplies time in 20 millisecond frames, so jumps and settling
 * progress only while it is advanced.
 */
using System.Numerics;
using Pomelin.Avatar.Locomotion;
using Pomelin.Avatar.Motion;
using Pomelin.Composition;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Storage;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Mode = Pomelin.Avatar.Locomotion.ExtendedMoveBehaviour.ExtendedMove;

namespace Pomelin.Tests.Avatar.Locomotion;

/// <summary>The board from the content folder, registered as the app registers it at start-up.</summary>
public sealed class SkateboardAssetTests : EngineTest
{
    public SkateboardAssetTests() : base(frameMilliseconds: 20)
    {
        AppPreferences.Current = new InMemoryPreferences();
        ResourceStore.ContentRoot = RepositoryContent.Folder;
        PomelinScenes.RegisterAll();
    }

    /// <summary>
    /// Returns the avatar standing on the floor with the board behaviour initialised but nothing
    /// mounted, so a test can still change the mode, or the content root beforehand.
    /// </summary>
    private (LocomotionAvatar Avatar, ExtendedMoveBehaviour Extended) Rigged()
    {
        UserSettingRepository.Instance!.InitData();
        // Without a stick, whose lack of a canvas would be the only logged error.
        var avatar = new LocomotionAvatar(withJoystick: false);
        var motion = avatar.Root.AddComponent<MotionBehaviour>();
        // Wired as the avatar's loader wires it.
        var extended = SingletonServices.Inject(avatar.Root.AddComponent<ExtendedMoveBehaviour>());
        extended.Init(avatar.Animator, avatar.Basic, avatar.Move, motion);
        Host.Advance(200);
        return (avatar, extended);
    }

    [Theory]
    [InlineData(Mode.Skateboard)]
    [InlineData(Mode.SkateboardPetit)]
    public void The_avatar_mounts_the_content_board_with_its_mesh_and_animator(Mode mode)
    {
        var (avatar, extended) = Rigged();
        extended.SwitchMove(mode);
        Host.Step(2);

        var board = extended.extendedObject!;
        Assert.True(board.IsAlive());
        Assert.True(board.Transform.IsChildOf(avatar.Root.Transform));
        // The board's world scale for an avatar of scale 0.2; the deck height below is converted
        // with the same 0.07.
        Assert.Equal(0.07f, board.Transform.LossyScale.X, 4);
        Assert.NotEmpty(board.GetComponentsInChildren<MeshRenderer>());
        Assert.Equal(ExtendedMoveBehaviour.BoardModelName, extended.extendedAnimator!.GameObject.Name);
        Assert.True(extended.extendedAnimator.GetCurrentAnimatorStateInfo(0).IsName(SkateboardAsset.RestState));
        Assert.DoesNotContain(LogSink.Entries, e => e.Level >= LogLevel.Warning);

        // Raised onto the board, the avatar settles on its deck rather than falling back through it, and the wheels
        // stand on the floor.
        Host.Advance(1000);
        // The lowest point of all the board's meshes in world space, which is where the wheels
        // touch the floor.
        var wheels = board.GetComponentsInChildren<MeshRenderer>().Min(r => r.Bounds.Min.Y);
        Assert.Equal(0, wheels, 0.005f);
        // The avatar's root is at its soles, so it must stand one deck height above the wheels.
        Assert.Equal(wheels + SkateboardAsset.DeckHeight * 0.07f, avatar.Position.Y, 0.002f);
    }

    [Fact]
    public void A_board_jump_lifts_the_deck_and_both_return_to_rest()
    {
        var (avatar, extended) = Rigged();
        extended.SwitchMove(Mode.Skateboard);
        Host.Step(5);
        // Fixes every number drawn during the jump at 3, so each run plays the same one.
        extended.NextInt = (_, _) => 3;
        var deck = extended.extendedAnimator!.Transform.Find("Board")!;
        var rest = deck.LocalPosition.Y;

        var jump = extended.Jump();
        var highest = rest;
        // The condition is evaluated as frames pass, so it also records the highest deck position.
        // The limit of 400 frames is 8 seconds.
        Host.RunUntil(() =>
        {
            highest = MathF.Max(highest, deck.LocalPosition.Y);
            return jump.IsCompleted;
        }, 400);

        Assert.True(jump.IsCompletedSuccessfully);
        Assert.True(highest > rest + 0.15f * SkateboardAsset.UnitsPerRiderMetre, $"the deck rose only from {rest} to {highest}");
        // Half a second for both animators to return to rest after the jump itself has completed.
        Host.Advance(500);
        Assert.True(extended.extendedAnimator.GetCurrentAnimatorStateInfo(0).IsName(SkateboardAsset.RestState));
        // The mode's numeric value is also the index of the animator layer that holds its states.
        Assert.True(avatar.Animator.GetCurrentAnimatorStateInfo((int)Mode.Skateboard).IsName("Idle"));
    }

    [Theory]
    [InlineData("Item_Skateboard_move1")]
    [InlineData("Item_Skateboard_stop&restart")]
    [InlineData("SkateboardJump2")]
    public void Each_board_state_plays_its_content_clip(string state)
    {
        var controller = SkateboardAsset.BuildController();

        // Single fails if the state is missing or its name occurs twice, so this line is already
        // part of the check.
        var found = controller.Layers[0].States.Single(s => s.Name == state);

        Assert.True(found.Clip is { TransformTracks.Count: > 0 }, $"{state} plays an empty clip");
    }

    [Fact]
    public void Without_the_model_file_the_mount_fails_naming_it()
    {
        var empty = Directory.CreateTempSubdirectory("pomelin-no-board-").FullName;
        try
        {
            // The constructor has already registered everything with the real folder, so the
            // failure shows that the model is looked up when the board is mounted and not at
            // registration.
            ResourceStore.ContentRoot = empty;
            var (_, extended) = Rigged();

            var e = Assert.Throws<FileNotFoundException>(() => extended.SwitchMove(Mode.Skateboard));

            Assert.Contains(SkateboardAsset.ModelFile, e.Message);
            // A failed mount must leave no half-built board behind on the behaviour.
            Assert.Null(extended.extendedObject);
        }
        finally
        {
            Directory.Delete(empty, recursive: true);
        }
    }
}

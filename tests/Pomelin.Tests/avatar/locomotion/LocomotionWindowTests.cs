/*
 * Drives the locomotion rig through a real window, checks positions with loose bounds and saves a
 * picture after each stage. The single test walks a square with the stick, jumps on foot and then
 * hands the same avatar to the board ride, so each stage starts where the previous one ended. Time
 * passes only when the window host is stepped, and taking a picture steps it too. Content root,
 * preferences and the board's registration are static state that has to be in place before the
 * board is mounted.
 */
using System.Numerics;
using Pomelin.Avatar.Locomotion;
using Pomelin.Avatar.Motion;
using Pomelin.Composition;
using Pomelin.Engine;
using Pomelin.Engine.Raylib;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Resources;
using Pomelin.Engine.Storage;
using Pomelin.Service.Repository;
using Pomelin.Shell;
using Mode = Pomelin.Avatar.Locomotion.ExtendedMoveBehaviour.ExtendedMove;

namespace Pomelin.Tests.Avatar.Locomotion;

/// <summary>
/// The avatar walks a square on the floor, jumps and rides the content's skateboard in a real window; the frames are
/// saved to be looked at.
/// </summary>
[Trait("Category", "Window")]
public sealed class LocomotionWindowTests : IDisposable
{
    /// <summary>
    /// A side of about 1.25 units at 0.5 per second takes 2.5 seconds, which these frames cover at
    /// 60 per second.
    /// </summary>
    private const int FramesPerSide = 150;
    /// <summary>
    /// xUnit creates a new instance for each test and disposes it afterwards, so the window lives
    /// exactly as long as one test.
    /// </summary>
    private readonly WindowHost m_Host = new(new WindowOptions
    {
        Width = 320, Height = 240, Resizable = false, TargetFps = 0, Audio = false, Title = "Pomelin locomotion test",
    });

    public void Dispose() => m_Host.Dispose();

    private static string OutputFolder => RepositoryContent.ScreenshotFolder;

    /// <summary>
    /// Steps one frame first so that the latest camera and avatar changes are drawn before saving.
    /// Each picture therefore also moves the simulation on by a frame, with whatever stick input is
    /// set.
    /// </summary>
    private void Capture(string name)
    {
        Directory.CreateDirectory(OutputFolder);
        m_Host.Step();
        m_Host.SaveScreenshot(Path.Combine(OutputFolder, name + ".png"));
    }

    private static Material Lit(Color color) => new(Shader.Find(Shader.StandardName)!) { Color = color };

    [Fact]
    public void The_avatar_walks_a_square_on_the_floor_jumps_and_rides_the_board()
    {
        ResourceStore.ContentRoot = RepositoryContent.Folder;
        AppPreferences.Current = new InMemoryPreferences();
        SkateboardAsset.Register();
        // At the avatar-room size, so the stick runs it at the full speed of 0.5 per second.
        var avatar = new LocomotionAvatar(scale: LocomotionAvatar.InitialScale * 2, withMesh: true);
        avatar.Root.GetComponentInChildren<MeshRenderer>()!.SharedMaterial = Lit(new Color(0.9f, 0.3f, 0.2f));
        // Sticks out on the +Z side of the body, so the heading can be read from the pictures.
        var nose = new GameObject("nose").AddComponent<MeshRenderer>();
        nose.SharedMesh = PrimitiveMeshes.Cube(0.3f);
        nose.SharedMaterial = Lit(new Color(0.2f, 0.3f, 0.9f));
        nose.Transform.SetParent(avatar.Root.Transform, worldPositionStays: false);
        nose.Transform.LocalPosition = new Vector3(0, 0.8f, 0.55f);
        // The rig's own floor is a collider without a renderer; this plane makes it visible at the
        // same height, y = 0.
        var floor = new GameObject("floor mesh").AddComponent<MeshRenderer>();
        floor.SharedMesh = PrimitiveMeshes.Plane(6);
        floor.SharedMaterial = Lit(new Color(0.75f, 0.75f, 0.7f));
        new GameObject("sun").AddComponent<Light>().Transform.Rotation = Transform.LookRotation(new Vector3(-0.8f, -1f, 0.6f), Vector3.UnitY);
        avatar.Camera.Transform.Position = new Vector3(0.5f, 2.2f, -2.2f);
        avatar.Camera.Transform.LookAt(new Vector3(0.5f, 0, 0.6f));
        avatar.Camera.BackgroundColor = new Color(0.1f, 0.1f, 0.15f);
        m_Host.Step(10);
        Capture("locomotion-0-start");

        // Away from the camera, to its left (+X), toward it, and back to the right.
        var sides = new[] { new Vector2(0, 1), new Vector2(-1, 0), new Vector2(0, -1), new Vector2(1, 0) };
        // Ideal corners in X and Z are (0, 1.25), (1.25, 1.25), (1.25, 0) and (0, 0); the checks
        // below are looser because the avatar loses ground while turning.
        var corners = new List<Vector3>();
        for (var i = 0; i < sides.Length; i++)
        {
            avatar.Stick!.input = sides[i];
            m_Host.Step(FramesPerSide);
            // Read before the picture, whose extra frame would otherwise be counted in this side.
            corners.Add(avatar.Position);
            Capture($"locomotion-{i + 1}-corner");
        }
        avatar.Stick!.input = Vector2.Zero;
        // Gives the avatar time to come to a stand before its end position is checked and the jump
        // begins.
        m_Host.Step(30);

        Assert.True(corners[0].Z > 0.8f, $"first corner {corners[0]}");
        Assert.True(corners[1].X > 0.8f && corners[1].Z > 0.8f, $"second corner {corners[1]}");
        Assert.True(corners[2].X > 0.8f && corners[2].Z < 0.5f, $"third corner {corners[2]}");
        Assert.True(new Vector2(avatar.Position.X, avatar.Position.Z).Length() < 0.5f, $"ended at {avatar.Position}");

        avatar.Move.Jump();
        var highest = 0f;
        // Samples the height after every step to find the peak. The picture at frame 15 adds one
        // frame that is not sampled itself.
        for (var i = 0; i < 60; i++)
        {
            m_Host.Step();
            if (avatar.Position.Y > highest)
            {
                highest = avatar.Position.Y;
            }
            if (i == 15)
            {
                Capture("locomotion-5-jump");
            }
        }
        m_Host.Step(60);

        Assert.True(highest > 0.2f, $"jumped only {highest}");
        Assert.True(avatar.Basic.IsGrounded());
        Capture("locomotion-6-landed");

        RideTheBoard(avatar);
    }

    // Mounts the board, rolls along the camera's view at the board's speed and jumps on it without leaving the ground.
    private void RideTheBoard(LocomotionAvatar avatar)
    {
        // Settings are loaded before the board behaviour is injected and initialised, the same
        // order as in the board asset tests.
        UserSettingRepository.Instance!.InitData();
        var motion = avatar.Root.AddComponent<MotionBehaviour>();
        // Wired as the avatar's loader wires it.
        var extended = SingletonServices.Inject(avatar.Root.AddComponent<ExtendedMoveBehaviour>());
        // Init hands over the components already on this avatar, so it has to run before
        // SwitchMove.
        extended.Init(avatar.Animator, avatar.Basic, avatar.Move, motion);
        extended.SwitchMove(Mode.Skateboard);
        m_Host.Step(30);
        // Closer and lower, from the side, so the board under the avatar shows.
        FollowFromTheSide(avatar);
        Assert.True(extended.extendedObject.IsAlive());
        Assert.NotEmpty(extended.extendedObject!.GetComponentsInChildren<MeshRenderer>());
        Capture("locomotion-7-board");

        var start = avatar.Position;
        // The stick is read relative to the camera, which now stands to the side, so pushing it up
        // rolls the avatar diagonally toward -X and +Z. That is why the distance is measured as a
        // horizontal length and not along one axis.
        avatar.Stick!.input = new Vector2(0, 1);
        m_Host.Step(FramesPerSide);
        avatar.Stick.input = Vector2.Zero;
        FollowFromTheSide(avatar);
        Capture("locomotion-8-riding");
        // The board's speed is 0.75 against 0.5 on foot: 1.5 times the 1.25 of a side walked (less the turn).
        var rolled = new Vector2(avatar.Position.X - start.X, avatar.Position.Z - start.Z).Length();
        // The ideal is 1.5 x 1.25 = 1.875; the bound of 1.5 leaves room for the turn and still
        // exceeds what walking could cover.
        Assert.True(rolled > 1.5f, $"rolled only {rolled}");

        // Every number drawn through this hook is now 3, which makes the jump the same in each
        // run.
        extended.NextInt = (_, _) => 3;
        var deck = extended.extendedAnimator!.Transform.Find("Board")!;
        // The local height leaves out any movement of the avatar that carries the board.
        var rest = deck.LocalPosition.Y;
        var height = avatar.Position.Y;
        // Not awaited, because the jump can only finish while the loops below step the frames.
        var jump = extended.Jump();
        var highest = rest;
        for (var i = 0; i < 25; i++)
        {
            m_Host.Step();
            highest = MathF.Max(highest, deck.LocalPosition.Y);
        }
        Capture("locomotion-9-board-jump");
        // The limit keeps a jump that never completes from hanging the test; the completion check
        // after the loop then fails instead.
        for (var i = 0; i < 120 && !jump.IsCompleted; i++)
        {
            m_Host.Step();
            highest = MathF.Max(highest, deck.LocalPosition.Y);
        }

        Assert.True(jump.IsCompletedSuccessfully);
        Assert.True(highest > rest + 0.15f * SkateboardAsset.UnitsPerRiderMetre, $"the deck rose only from {rest} to {highest}");
        Assert.True(MathF.Abs(avatar.Position.Y - height) < 0.05f, $"the avatar left the ground: {height} -> {avatar.Position.Y}");
        Capture("locomotion-10-board-landed");
    }

    /// <summary>
    /// Places the camera once, relative to where the avatar is now. It does not track, so it has to
    /// be called again after the avatar has moved.
    /// </summary>
    private static void FollowFromTheSide(LocomotionAvatar avatar)
    {
        var at = avatar.Position;
        avatar.Camera.Transform.Position = at + new Vector3(1.1f, 0.35f, -0.5f);
        avatar.Camera.Transform.LookAt(at + new Vector3(0, 0.12f, 0));
    }
}

using System.Numerics;
using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Loader;
using Pomelin.Avatar.Locomotion;
using Pomelin.Avatar.Motion;
using Pomelin.Engine;
using Pomelin.Engine.AR;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Rendering;
using Pomelin.Tests.Avatar.Loader;
using Mode = Pomelin.Avatar.Locomotion.ExtendedMoveBehaviour.ExtendedMove;

namespace Pomelin.Tests.Avatar.Locomotion;

/// <summary>
/// The board under each official avatar as the loader rigs it, placed on a detected floor at a near and a far
/// distance (magnification 1 and 4): half the avatar's height long, which is about a leg for a grown-up figure and
/// nearly two for the child-sized one, centred under its feet, the wheels on the floor and the soles on the deck.
/// </summary>
public sealed class SkateboardSizeTests : IDisposable
{
    private const float FloorY = 0f;
    private readonly LoaderScene m_Scene = new();

    public SkateboardSizeTests()
    {
        var floor = new GameObject("detected floor") { Layer = DepthMeshLayer.Index };
        new DepthColliderBuilder().Build(floor, [new WorldQuad(new Vector3(0, FloorY, 0), Quaternion.Identity, new Vector2(30, 30))]);
    }

    public void Dispose() => m_Scene.Dispose();

    public static TheoryData<string, Mode, float> Cases()
    {
        var data = new TheoryData<string, Mode, float>();
        foreach (var avatar in new[] { "Avatars/Orvel/Orvel", "Avatars/Vesnia/Vesnia", "Avatars/Quill/Quill", "Avatars/Lumahare/lumahare" })
        {
            foreach (var mode in new[] { Mode.Skateboard, Mode.SkateboardPetit })
            {
                data.Add(avatar, mode, 1f);
                data.Add(avatar, mode, 4f);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_board_is_about_a_leg_long_under_the_feet_at_both_sizes(string avatarPath, Mode mode, float magnification)
    {
        var adjuster = PlaceOfficialAvatar(avatarPath, magnification);
        var animator = adjuster.GetComponent<Animator>()!;
        // Standing idle, out of its landing motion.
        adjuster.GetComponent<MotionBehaviour>()!.StopMotion();
        m_Scene.Rig.Host.Advance(500);
        var leg = LegLength(animator);

        var extended = adjuster.GetComponent<ExtendedMoveBehaviour>()!;
        extended.SwitchMove(mode);
        m_Scene.Rig.Host.Advance(1500);

        var board = extended.extendedObject!;
        Assert.Equal(0.07f * magnification, board.Transform.LossyScale.X, 3);
        var renderers = board.GetComponentsInChildren<MeshRenderer>();
        var length = renderers.Max(r => r.SharedMesh!.Bounds.Size.Z * r.Transform.LossyScale.Z);
        Assert.InRange(length / leg, 0.8f, 2f);

        var bounds = renderers.Select(r => r.Bounds).Aggregate((a, b) => a.Encapsulate(b));
        var feet = (animator.GetBoneTransform(HumanoidBone.LeftFoot)!.Position + animator.GetBoneTransform(HumanoidBone.RightFoot)!.Position) / 2;
        var offCentre = new Vector2(bounds.Center.X - feet.X, bounds.Center.Z - feet.Z).Length();
        Assert.True(offCentre < 0.25f * length, $"the board's centre is {offCentre} from the feet, for a board {length} long");
        Assert.Equal(FloorY, bounds.Min.Y, 0.01f * magnification);
        var deckTop = adjuster.Transform.Position.Y;
        Assert.Equal(FloorY + SkateboardAsset.DeckHeight * 0.07f * magnification, deckTop, 0.01f * magnification);
        var lowestFoot = MathF.Min(animator.GetBoneTransform(HumanoidBone.LeftFoot)!.Position.Y, animator.GetBoneTransform(HumanoidBone.RightFoot)!.Position.Y);
        Assert.InRange(lowestFoot - deckTop, 0, 0.25f * leg);
    }

    // The first appearance sizes the avatar by its distance: magnification twice the floor distance from the camera.
    private AvatarAdjuster PlaceOfficialAvatar(string path, float magnification)
    {
        var record = new TestRecord { AvatarId = "brightfen-000-0000-0000-000000000001", FilePath = path };
        var (root, _) = m_Scene.Load(new BuiltInAvatarLoader(), record);
        m_Scene.AssertNoErrors();
        var adjuster = root!.GetComponent<AvatarAdjuster>()!;
        var camera = Camera.Main!.Transform;
        camera.Position = new Vector3(0, 1.3f, -magnification / 2);
        camera.LookAt(new Vector3(0, FloorY, 0));
        // Parked out of view first, as the play screen parks a freshly loaded avatar.
        m_Scene.Rig.Host.RunTask(adjuster.StandInInvisiblePosition());
        adjuster.TryRespawn(isFirstSpawn: true);
        m_Scene.Rig.Host.RunUntil(() => !adjuster.IsTryingRespawn, maxFrames: 100);
        m_Scene.Rig.Host.Advance(1500);
        Assert.Equal(magnification, adjuster.MagnificationForInitSize, 0.01f);
        return adjuster;
    }

    // Hip joint to the floor, standing.
    private static float LegLength(Animator animator) =>
        (animator.GetBoneTransform(HumanoidBone.LeftUpperLeg)!.Position.Y + animator.GetBoneTransform(HumanoidBone.RightUpperLeg)!.Position.Y) / 2 - FloorY;
}

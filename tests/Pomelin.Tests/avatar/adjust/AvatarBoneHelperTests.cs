/*
 * Checks the bone measurements, grab points and debug markers that AvatarBoneHelper derives from a
 * humanoid rig, and how VRMSpringBoneAdjuster scales spring bones. Each test builds a
 * GeneratedAvatar, whose bones stand at known world positions, changes it as needed, and only then
 * attaches the helper through SetUp, so the expected numbers can be worked out by hand. The spring
 * test instead steps the headless host, because the adjuster does its work as frames pass. xUnit
 * makes a new instance of the class for each test case, so each has its own host.
 */
using System.Numerics;
using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Humanoid;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Hosting;
using Pomelin.Engine.Resources;

namespace Pomelin.Tests.Avatar.Adjust;

/// <summary>The petit test, grab points with and without finger bones, bone heights, and springs that follow the scale.</summary>
public sealed class AvatarBoneHelperTests : IDisposable
{
    /// <summary>
    /// As a field initializer this runs before the test body, so the host exists before any game
    /// object is made.
    /// </summary>
    private readonly HeadlessHost m_Host = new(frameMilliseconds: 20);

    public void Dispose()
    {
        m_Host.Dispose();
        // The registered resets include the one that disposes the installed test services and
        // installs new ones, so the next test does not inherit these.
        StaticState.ResetAll();
    }

    /// <summary>
    /// The helper receives the animator as it stands now, so bones must be moved, and a changed
    /// humanoid avatar assigned, before this call.
    /// </summary>
    private static AvatarBoneHelper SetUp(GeneratedAvatar avatar)
    {
        var helper = avatar.Root.AddComponent<AvatarBoneHelper>();
        helper.SetUp(avatar.Animator);
        return helper;
    }

    [Theory]
    // The generated avatar's upper leg sits at (0.19 - 0.01) / (0.33 - 0.01) = 56 % of the foot-to-head height.
    [InlineData(0.33f, false)]
    [InlineData(0.40f, false)] // 46 %
    [InlineData(0.42f, true)]  // 44 %
    [InlineData(0.60f, true)]
    public void Petit_means_the_upper_leg_below_45_percent_of_the_foot_to_head_height(float headHeight, bool isPetit)
    {
        var avatar = new GeneratedAvatar();
        // Only the head and its child eyes move; foot and upper leg stay at 0.01 and 0.19. A head
        // at 0.42 gives 0.18 / 0.41 = 44 %, just under the limit.
        avatar.Head.Position = new Vector3(0, headHeight, 0);

        Assert.Equal(isPetit, SetUp(avatar).IsPetit);
    }

    [Fact]
    public void Without_fingers_the_grab_points_sit_at_the_hands_with_their_right_axis_along_the_arm()
    {
        var avatar = new GeneratedAvatar();
        var helper = SetUp(avatar);

        var right = helper.GetGrabPoint(HumanoidBone.RightHand)!;
        var left = helper.GetGrabPoint(HumanoidBone.LeftHand)!;
        Assert.Equal("RightGrabPoint", right.Name);
        Assert.Equal("LeftGrabPoint", left.Name);
        Assert.Same(avatar.Animator.GetBoneTransform(HumanoidBone.RightHand), right.Parent);
        Assert.Equal(Vector3.Zero, right.LocalPosition);
        AssertNear(Vector3.UnitZ, right.Forward);
        // Lower arm and hand share the same x and z, at heights 0.22 and 0.16, so the arm's
        // direction is exactly -Y.
        AssertNear(Vector3.UnitZ, left.Forward);
        // The arm hangs down; the left hand's axis is mirrored.
        AssertNear(-Vector3.UnitY, right.Right);
        AssertNear(Vector3.UnitY, left.Right);
    }

    [Fact]
    public void With_fingers_the_grab_point_sits_at_the_knuckles_facing_from_little_to_index_finger()
    {
        var avatar = new GeneratedAvatar();
        var hand = avatar.Animator.GetBoneTransform(HumanoidBone.RightHand)!;
        // The rebuild below takes the complete bone map, so it starts from the bones the avatar
        // already has and Finger adds to it.
        var bones = Enum.GetValues<HumanoidBone>()
            .Where(b => avatar.Animator.GetBoneTransform(b) is not null)
            .ToDictionary(b => b, b => avatar.Animator.GetBoneTransform(b)!);
        Transform Finger(HumanoidBone bone, Vector3 offset)
        {
            var t = new GameObject(bone.ToString()).Transform;
            t.SetParent(hand, worldPositionStays: false);
            // Set in world space after parenting, so the offsets below are world directions
            // whatever the hand's rotation.
            t.Position = hand.Position + offset;
            bones[bone] = t;
            return t;
        }
        // Only the middle finger and the little finger: the middle one is the first proximal present.
        Finger(HumanoidBone.RightMiddleProximal, new Vector3(0, -0.02f, 0));
        Finger(HumanoidBone.RightMiddleDistal, new Vector3(-0.02f, -0.02f, 0));
        // Little and index finger differ only in z, -0.01 against 0.01, so the line from little to
        // index is +Z, the forward expected below.
        Finger(HumanoidBone.RightLittleProximal, new Vector3(0, -0.02f, -0.01f));
        Finger(HumanoidBone.RightIndexProximal, new Vector3(0, -0.02f, 0.01f));
        avatar.Animator.Avatar = HumanoidAvatar.Build(avatar.Root.Transform, bones);

        var point = SetUp(avatar).GetGrabPoint(HumanoidBone.RightHand)!;

        // The index finger comes first in the search.
        AssertNear(bones[HumanoidBone.RightIndexProximal].Position, point.Position);
        AssertNear(Vector3.UnitZ, point.Forward);
        // The middle finger points to -X, which is the point's right when facing +Z.
        AssertNear(-Vector3.UnitX, point.Right);
    }

    [Theory]
    [InlineData(HumanoidBone.Head)]
    [InlineData(HumanoidBone.RightLowerArm)]
    [InlineData(HumanoidBone.Hips)]
    public void Only_the_hands_have_grab_points(HumanoidBone bone)
    {
        var helper = SetUp(new GeneratedAvatar());

        // SetUp has already run outside the lambda, so only GetGrabPoint can satisfy the
        // assertion.
        var error = Assert.Throws<ArgumentException>(() => helper.GetGrabPoint(bone));
        // Compares only the start, as ArgumentException appends the parameter name to its message
        // when it has one.
        Assert.StartsWith("RightHand、LeftHand以外の引数は使用できません。", error.Message);
    }

    [Fact]
    public void A_bone_height_is_its_world_height_above_the_given_bottom()
    {
        var avatar = new GeneratedAvatar();
        avatar.Root.Transform.Position = new Vector3(1, 0.5f, 2);
        var helper = SetUp(avatar);

        // Raising the root by 0.5 puts the head at 0.83 in the world; less the bottom of 0.5 that
        // leaves 0.33.
        Assert.Equal(0.33f, helper.CalculateHeightTo(HumanoidBone.Head, 0.5f), 4);
        Assert.Equal(0.83f, helper.CalculateHeightTo(HumanoidBone.Head, 0f), 4);
    }

    [Fact]
    public void Debug_markers_go_on_every_mandatory_bone_at_one_size()
    {
        ResourceStore.RegisterPrefab(AvatarBoneHelper.DebugNodeResource, () => new GameObject("DebugNode"));
        var avatar = new GeneratedAvatar();
        // With the root doubled, a marker given a fixed local scale of 0.01 would measure 0.02 in
        // the world and fail the size check.
        avatar.Root.Transform.LocalScale = new Vector3(2f);
        var helper = SetUp(avatar);

        helper.ShowDebugNodesOnMandatoryBone();

        var markers = avatar.Root.Transform.GetComponentsInChildren<Transform>()
            .Where(t => t.Name.StartsWith("DebugNode", StringComparison.Ordinal))
            .ToList();
        // The generated rig need not have every mandatory bone, so the expected count covers only
        // those the animator can find.
        Assert.Equal(
            ByFuzzyNameHumanoidAvatarMapper.MandatoryBones.Count(b => avatar.Animator.GetBoneTransform(b) is not null),
            markers.Count);
        Assert.All(markers, m => Assert.Equal(0.01f, m.LossyScale.X, 5));
    }

    [Fact]
    public void The_springs_follow_the_world_scale_from_the_values_the_model_came_with()
    {
        var avatar = new GeneratedAvatar();
        SpringBone Spring(string name, float stiffness, float gravity)
        {
            var holder = new GameObject(name);
            holder.Transform.SetParent(avatar.Root.Transform, worldPositionStays: false);
            var spring = holder.AddComponent<SpringBone>();
            spring.StiffnessForce = stiffness;
            spring.GravityPower = gravity;
            return spring;
        }
        var hair = Spring("hair", 1f, 0.5f);
        var skirt = Spring("skirt", 2f, 0f);
        avatar.Root.AddComponent<VRMSpringBoneAdjuster>();
        // Lets the adjuster run once while the scale is still 1 and the springs hold their
        // starting values, which the later results are multiples of.
        m_Host.Step(1);

        avatar.Root.Transform.LocalScale = new Vector3(0.5f);
        m_Host.Step(1);
        Assert.Equal(0.5f, hair.StiffnessForce, 5);
        Assert.Equal(0.25f, hair.GravityPower, 5);
        Assert.Equal(1f, skirt.StiffnessForce, 5);

        // Below the threshold nothing is touched.
        avatar.Root.Transform.LocalScale = new Vector3(0.50005f);
        // The scale changed by only 0.00005. The next assertion has no rounding precision, so even
        // a rewrite to 0.50005 would fail it.
        m_Host.Step(1);
        Assert.Equal(0.5f, hair.StiffnessForce);

        avatar.Root.Transform.LocalScale = new Vector3(3f);
        m_Host.Step(1);
        // 1 × 3 = 3 shows the factor applies to the starting stiffness; multiplying the current
        // 0.5 by the new scale would give 1.5.
        Assert.Equal(3f, hair.StiffnessForce, 5);
        Assert.Equal(6f, skirt.StiffnessForce, 5);
    }

    /// <summary>
    /// The tolerance absorbs float rounding from chained transforms; between unit vectors it allows
    /// about 0.006 degrees.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}

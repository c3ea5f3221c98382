/*
 * Checks three helpers that do not depend on each other: searches by name down a hierarchy, the
 * marker kept on the ground below a target, and the test whether a target lies within a viewing
 * angle. The host supplies the engine in which the game objects live, and the frame that runs
 * before the marker is looked at.
 */
using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Hosting;
using Pomelin.Shell;

namespace Pomelin.Tests.Shell;

public class TransformUtilsTests : IDisposable
{
    private readonly HeadlessHost m_Host = new(frameMilliseconds: 20);

    public void Dispose() => m_Host.Dispose();

    private static Transform Child(Transform parent, string name)
    {
        var child = new GameObject(name).Transform;
        child.SetParent(parent, worldPositionStays: false);
        return child;
    }

    [Fact]
    public void Deep_searches_go_level_by_level_from_the_parent_itself()
    {
        var root = new GameObject("Armature").Transform;
        var hips = Child(root, "Hips");
        var deepHand = Child(hips, "Hand");
        var shallowHand = Child(root, "Hand");
        var leftHand = Child(Child(hips, "Spine"), "mixamorig:LeftHand");

        Assert.Same(root, root.FindDeepChild("Armature"));
        // Depth first would find Hips/Hand first.
        Assert.Same(shallowHand, root.FindDeepChild("Hand"));
        Assert.Same(deepHand, hips.FindDeepChild("Hand"));
        // The plain search needs the whole name in its exact case. The regex search ignores case
        // and accepts a part of the name: "LEFTHAND" finds "mixamorig:LeftHand", and "and" finds
        // the hand nearest the root.
        Assert.Null(root.FindDeepChild("hand"));
        Assert.Same(leftHand, root.FindDeepChildRegex("LEFTHAND"));
        Assert.Same(shallowHand, root.FindDeepChildRegex("and"));
        Assert.Null(root.FindDeepChildRegex("Foot"));
    }

    [Fact]
    public void The_ground_marker_is_made_once_and_stays_at_height_zero()
    {
        var target = new GameObject("spot").Transform;
        target.Position = new Vector3(1, 5, 2);
        target.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);

        TransformUtils.SetGroundObject(target);
        // The second call must find the marker of the first; if it added another, Assert.Single
        // below would fail.
        TransformUtils.SetGroundObject(target);
        m_Host.Step();

        var ground = Assert.Single(target.GetComponentsInChildren<TransformUtils.StickToGround>());
        Assert.Equal("Ground", ground.Name);
        Assert.Same(target, ground.Transform.Parent);
        Assert.Equal(Quaternion.Identity, ground.Transform.LocalRotation);
        // The target stands at height 5 and the marker is its child, so the marker has to sit 5
        // below its parent to be at zero, while x and z follow the target.
        Assert.Equal(new Vector3(1, 0, 2), ground.Transform.Position);
    }

    /// <summary>
    /// Height is dropped before the angle is taken, so (0, 3, 5) lies straight ahead. The angle
    /// counts to one side, not across the whole view: (5, 0, 5) is 45 degrees off, outside 44 and
    /// inside 45.01. A target right overhead has no direction on the ground and counts as 0
    /// degrees, which passes a limit of 0 but not one of -1.
    /// </summary>
    [Theory]
    // target position relative to a transform at the origin looking along +Z; angle; expected
    [InlineData(0, 0, 5, 0, true)]
    [InlineData(0, 3, 5, 0, true)]
    [InlineData(5, 0, 5, 44, false)]
    [InlineData(5, 0, 5, 45.01f, true)]
    [InlineData(-5, 0, 0, 90.01f, true)]
    [InlineData(0, 0, -5, 179, false)]
    [InlineData(0, 7, 0, 0, true)]
    [InlineData(0, 7, 0, -1, false)]
    public void The_viewing_angle_is_judged_from_above(float x, float y, float z, float viewAngle, bool expected)
    {
        var viewer = new GameObject("viewer").Transform;
        var target = new GameObject("target").Transform;
        target.Position = new Vector3(x, y, z);

        Assert.Equal(expected, TransformUtils.IsTargetWithinFieldOfView(viewer, target, viewAngle));
    }
}

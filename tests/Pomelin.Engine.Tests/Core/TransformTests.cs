/*
 * Checks transform arithmetic and hierarchy rules: composing world values through a parent,
 * keeping or dropping the world pose on reparenting, refusing cycles, finding by path, and turning
 * to face a point. Expected values are worked out by hand from simple poses and compared through
 * Near, because rotations leave small rounding errors.
 */
using System.Numerics;
using Pomelin.Engine.Hosting;

namespace Pomelin.Engine.Tests.Core;

public class TransformTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_values_compose_through_parents()
    {
        var parent = new GameObject("parent").Transform;
        parent.LocalPosition = new Vector3(1, 0, 0);
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("child").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(0, 0, 1);

        // +Z turned a quarter about +Y is +X; scaled by 2 and moved by the parent.
        Near(new Vector3(3, 0, 0), child.Position);
        Near(new Vector3(2, 2, 2), child.LossyScale);
        // A transform's own position is the origin of its own space, so the inverse gives zero and
        // the sum comes back to LocalPosition.
        Near(child.LocalPosition, child.Transform.InverseTransformPoint(child.Position) + child.LocalPosition);
        Near(Vector3.UnitX, child.Forward);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_unless_asked_not_to()
    {
        var a = new GameObject("a").Transform;
        a.Position = new Vector3(5, 1, 0);
        var b = new GameObject("b").Transform;
        b.Position = new Vector3(0, 0, 3);
        b.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f);

        b.SetParent(a);
        Near(new Vector3(0, 0, 3), b.Position);
        // The new parent is neither turned nor scaled, so the local position is a plain
        // difference: (0, 0, 3) - (5, 1, 0) = (-5, -1, 3).
        Near(new Vector3(-5, -1, 3), b.LocalPosition);

        b.SetParent(null, worldPositionStays: false);
        // Without keeping the world pose, the local values stay as they are and, with no parent,
        // become the world values.
        Near(new Vector3(-5, -1, 3), b.Position);
    }

    [Fact]
    public void A_transform_cannot_become_a_child_of_its_descendant()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        b.SetParent(a);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Fact]
    public void Find_by_path_and_sibling_order()
    {
        var root = new GameObject("root").Transform;
        var arm = new GameObject("Arm").Transform;
        var hand = new GameObject("Hand").Transform;
        var leg = new GameObject("Leg").Transform;
        arm.SetParent(root);
        leg.SetParent(root);
        hand.SetParent(arm);

        // The path is relative to the transform searched, so it begins with a child's name and
        // leaves out "root".
        Assert.Same(hand, root.Find("Arm/Hand"));
        Assert.Null(root.Find("Arm/Foot"));
        leg.SetAsFirstSibling();
        Assert.Same(leg, root.GetChild(0));
        // Putting leg first pushes arm from index 0 to 1.
        Assert.Equal(1, arm.GetSiblingIndex());
    }

    [Fact]
    public void Look_rotation_points_forward_at_the_target()
    {
        var t = new GameObject("looker").Transform;
        t.Position = new Vector3(1, 2, 3);
        // The target lies at (0, 0, -10) from the looker, so forward must become -Z while up stays
        // +Y.
        t.LookAt(new Vector3(1, 2, -7));
        Near(-Vector3.UnitZ, t.Forward);
        Near(Vector3.UnitY, t.Up);
    }
}

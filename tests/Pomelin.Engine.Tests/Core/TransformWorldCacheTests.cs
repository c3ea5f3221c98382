/*
 * Builds a small tree, reads its world values, applies one named change and compares what the
 * transforms report with matrices and rotations multiplied out recursively from local values.
 * Build, ReadAll and Apply must run in that order: without the reads there would be no kept values
 * to go stale. The comparison shows that world and local values agree after a change, not that the
 * change reached a particular pose.
 */
using System.Numerics;
using Pomelin.Engine.Hosting;

namespace Pomelin.Engine.Tests.Core;

/// <summary>
/// The kept world matrix against one composed afresh up the chain, after every kind of change that must make it
/// stale. Each case reads the world values first, so a value kept from before the change would show.
/// </summary>
public class TransformWorldCacheTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// Mid hangs under Root and Leaf under Mid, while Other stands alone as a second place to
    /// attach to. Host is carried along because Apply is static and one of its cases needs a frame
    /// to run.
    /// </summary>
    public sealed record Tree(Transform Root, Transform Mid, Transform Leaf, Transform Other, HeadlessHost Host);

    /// <summary>
    /// Each label must have a case of the same text in Apply, whose default throws on an unknown
    /// one.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "leaf local position", "leaf local rotation", "leaf local scale", "mid local position", "root local rotation",
        "root local scale", "leaf world position", "mid world rotation", "mid reparented under other",
        "mid reparented keeping local values", "mid made a root", "leaf moved to root", "mid destroyed",
        "other set as sibling then reparented", "root copied",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void World_values_follow_every_change_above_them(string change)
    {
        var tree = Build();
        ReadAll(tree);

        var leaf = Apply(change, tree);

        // Checks the whole tree, not just the changed node. In the copy case leaf belongs to the
        // copy while the other three are originals, so a link mixed up between the two trees would
        // show on either side.
        foreach (var t in new[] { tree.Root, tree.Mid, leaf, tree.Other })
        {
            AssertNear(Composed(t), t.LocalToWorldMatrix, $"{t.Name} after {change}");
            AssertNear(Composed(t).Translation, t.Position, $"{t.Name} position after {change}");
            AssertNear(ComposedRotation(t), t.Rotation, $"{t.Name} rotation after {change}");
        }
    }

    [Fact]
    public void A_parent_read_between_two_child_changes_does_not_hide_the_second()
    {
        var tree = Build();
        tree.Mid.LocalPosition = new Vector3(0, 1, 0);
        // Refreshes Mid alone and leaves Leaf not yet read, so the two nodes are in different
        // states when Leaf changes next.
        _ = tree.Mid.Position;
        tree.Leaf.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.7f);
        _ = tree.Leaf.Position;
        tree.Root.LocalPosition = new Vector3(4, 0, 0);
        // Reading Root brings only Root up to date. Leaf was read before Root moved, so it must
        // still learn of that move although its ancestor looks fresh again.
        _ = tree.Root.Position;

        AssertNear(Composed(tree.Leaf), tree.Leaf.LocalToWorldMatrix, "leaf");
    }

    /// <summary>
    /// The rotations use different axes and the scales differ, Other's being uneven, so factors
    /// multiplied in the wrong order give visibly different results.
    /// </summary>
    private Tree Build()
    {
        var root = new GameObject("root").Transform;
        root.LocalPosition = new Vector3(1, 2, 3);
        root.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        root.LocalScale = new Vector3(2, 2, 2);
        var mid = new GameObject("mid").Transform;
        mid.SetParent(root, worldPositionStays: false);
        mid.LocalPosition = new Vector3(0, 1, 0);
        mid.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        var leaf = new GameObject("leaf").Transform;
        leaf.SetParent(mid, worldPositionStays: false);
        leaf.LocalPosition = new Vector3(0, 0, 1);
        var other = new GameObject("other").Transform;
        other.LocalPosition = new Vector3(-3, 0, 0);
        other.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.1f);
        other.LocalScale = new Vector3(1, 3, 1);
        return new Tree(root, mid, leaf, other, m_Host);
    }

    // Returns the leaf to check (a copy's leaf when the tree was copied).
    private static Transform Apply(string change, Tree t)
    {
        switch (change)
        {
            case "leaf local position": t.Leaf.LocalPosition = new Vector3(2, 0, 0); break;
            case "leaf local rotation": t.Leaf.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f); break;
            case "leaf local scale": t.Leaf.LocalScale = new Vector3(1, 2, 3); break;
            case "mid local position": t.Mid.LocalPosition = new Vector3(5, 0, 0); break;
            case "root local rotation": t.Root.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.8f); break;
            case "root local scale": t.Root.LocalScale = new Vector3(0.5f, 1, 4); break;
            // Setting a world value has to be turned into local values under the turned and scaled
            // parents; the check recomposes from those local values.
            case "leaf world position": t.Leaf.Position = new Vector3(9, 9, 9); break;
            case "mid world rotation": t.Mid.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 2f); break;
            case "mid reparented under other": t.Mid.SetParent(t.Other); break;
            // Local values stay the same here, so only the change of parent can make the world
            // values of Mid and Leaf stale.
            case "mid reparented keeping local values": t.Mid.SetParent(t.Other, worldPositionStays: false); break;
            case "mid made a root": t.Mid.SetParent(null, worldPositionStays: false); break;
            case "leaf moved to root": t.Leaf.SetParent(t.Root, worldPositionStays: false); break;
            case "mid destroyed":
                EngineObject.Destroy(t.Mid.GameObject);
                // Destroy tears down at the end of the frame, so the frame must pass before Root
                // moves. Root is then changed when its former child is already gone.
                t.Host.Step();
                t.Root.LocalPosition = Vector3.Zero;
                break;
            case "other set as sibling then reparented":
                // Other joins as a second child and is moved ahead of Leaf, so the later scale
                // change on Mid must reach both children after the reordering.
                t.Other.SetParent(t.Mid, worldPositionStays: false);
                t.Other.SetAsFirstSibling();
                t.Mid.LocalScale = new Vector3(3, 3, 3);
                break;
            case "root copied":
                var copy = EngineObject.Instantiate(t.Root.GameObject);
                // Moves only the copy. Its leaf must follow the copied root, and the original tree
                // must keep its values.
                copy.Transform.LocalPosition = new Vector3(0, -4, 0);
                return copy.Transform.Find("mid/leaf")!;
            default: throw new ArgumentException(change);
        }
        return t.Leaf;
    }

    private static void ReadAll(Tree t)
    {
        foreach (var x in new[] { t.Root, t.Mid, t.Leaf, t.Other })
        {
            _ = x.LocalToWorldMatrix;
            _ = x.Rotation;
        }
    }

    /// <summary>
    /// System.Numerics treats vectors as rows, so the child's matrix stands on the left and its
    /// parent's on the right; the recursion ends at a transform with no parent.
    /// </summary>
    private static Matrix4x4 Composed(Transform t) =>
        t.Parent is null ? t.LocalMatrix : t.LocalMatrix * Composed(t.Parent);

    /// <summary>
    /// Quaternion products read the other way round from the matrices: the parent stands on the
    /// left and the local turn is applied first. Normalizing stops rounding errors from growing
    /// along the chain.
    /// </summary>
    private static Quaternion ComposedRotation(Transform t) =>
        t.Parent is null ? t.LocalRotation : Quaternion.Normalize(ComposedRotation(t.Parent) * t.LocalRotation);

    private static void AssertNear(Matrix4x4 expected, Matrix4x4 actual, string what)
    {
        // The fourth column is left out because it stays 0, 0, 0, 1 for matrices built from
        // position, rotation and scale.
        var e = new[] { expected.M11, expected.M12, expected.M13, expected.M21, expected.M22, expected.M23,
            expected.M31, expected.M32, expected.M33, expected.M41, expected.M42, expected.M43 };
        var a = new[] { actual.M11, actual.M12, actual.M13, actual.M21, actual.M22, actual.M23,
            actual.M31, actual.M32, actual.M33, actual.M41, actual.M42, actual.M43 };
        for (var i = 0; i < e.Length; i++)
        {
            Assert.True(MathF.Abs(e[i] - a[i]) < 1e-4f, $"{what}: expected {expected}, got {actual}");
        }
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative describe the same rotation, so a dot product of 1 or -1 both
    /// count as equal; the outer Abs also accepts values rounded slightly above 1.
    /// </summary>
    private static void AssertNear(Quaternion expected, Quaternion actual, string what) =>
        Assert.True(MathF.Abs(MathF.Abs(Quaternion.Dot(expected, actual)) - 1) < 1e-5f, $"{what}: expected {expected}, got {actual}");
}

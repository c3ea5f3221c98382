using System.Numerics;
using Pomelin.Engine;

namespace Pomelin.Shell;

/// <summary>Searches below a transform by name, a ground marker, a horizontal viewing-angle test and a direction limiter.</summary>
public static class TransformUtils
{
    /// <summary>The first transform named exactly <paramref name="aName"/>, level by level from the parent itself.</summary>
    public static Transform? FindDeepChild(this Transform aParent, string aName) =>
        BreadthFirst(aParent).FirstOrDefault(t => t.Name == aName);

    /// <summary>Like <see cref="FindDeepChild"/>, for a name that contains <paramref name="aName"/> in any case (no pattern syntax).</summary>
    public static Transform? FindDeepChildRegex(this Transform aParent, string aName)
    {
        var needle = aName.ToLowerInvariant();
        return BreadthFirst(aParent).FirstOrDefault(t => t.Name.ToLowerInvariant().Contains(needle, StringComparison.Ordinal));
    }

    /// <summary>Gives the target a "Ground" child that stays at height 0, unless it or a descendant has one.</summary>
    public static void SetGroundObject(Transform target)
    {
        if (target.GetComponentInChildren<StickToGround>(includeInactive: true) is not null)
        {
            return;
        }
        var ground = new GameObject("Ground");
        ground.Transform.SetParent(target, worldPositionStays: false);
        ground.Transform.LocalPosition = Vector3.Zero;
        ground.Transform.LocalRotation = Quaternion.Identity;
        ground.AddComponent<StickToGround>();
    }

    /// <summary>
    /// Whether the target lies within <paramref name="viewAngle"/> degrees of the transform's forward direction, seen
    /// from above (heights ignored). A target straight above or below counts as within any non-negative angle.
    /// </summary>
    public static bool IsTargetWithinFieldOfView(Transform transform, Transform target, float viewAngle)
    {
        var forward = Flat(transform.Forward);
        var toTarget = Flat(target.Position - transform.Position);
        var lengths = (double)forward.Length() * toTarget.Length();
        if (lengths < 1e-15)
        {
            return viewAngle >= 0;
        }
        var cosine = Math.Clamp(Vector3.Dot(forward, toTarget) / lengths, -1.0, 1.0);
        return Math.Acos(cosine) * (180.0 / Math.PI) <= viewAngle;
    }

    /// <summary>
    /// Limits a unit direction, seen in <paramref name="transform"/>'s frame: its height (local y) to
    /// [<paramref name="minY"/>, <paramref name="maxY"/>] and its forward part (local z) to
    /// [<paramref name="minZ"/>, <paramref name="maxZ"/>], keeping it a unit vector on the same side. Returns it in
    /// world space.
    /// </summary>
    public static Vector3 ConstrainRot(Transform transform, Vector3 direction, float minY, float maxY, float minZ, float maxZ) =>
        ConstrainRot(transform.Rotation, direction, minY, maxY, minZ, maxZ);

    /// <summary>Like the transform form, in the frame of the world rotation <paramref name="frame"/>.</summary>
    public static Vector3 ConstrainRot(Quaternion frame, Vector3 direction, float minY, float maxY, float minZ, float maxZ)
    {
        var v = Vector3.Transform(direction, Quaternion.Inverse(frame));
        var y = Math.Clamp(v.Y, minY, maxY);
        var b = MathF.Sqrt(MathF.Max(0, 1 - y * y));
        var flatLength = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        var (hx, hz) = flatLength > 1e-5f ? (v.X / flatLength, v.Z / flatLength) : (0f, 0f);
        var z0 = b * hz;
        var z = Math.Clamp(z0, minZ, maxZ);
        // When z had to move, x takes up the rest of the horizontal length so the result stays a unit vector.
        var x = Approximately(z, z0) ? b * hx : (b * hx >= 0 ? 1 : -1) * MathF.Sqrt(MathF.Max(0, b * b - z * z));
        return Vector3.Transform(new Vector3(x, y, z), frame);
    }

    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private static IEnumerable<Transform> BreadthFirst(Transform root)
    {
        var queue = new Queue<Transform>();
        queue.Enqueue(root);
        while (queue.Count > 0)
        {
            var current = queue.Dequeue();
            yield return current;
            foreach (var child in current.Children)
            {
                queue.Enqueue(child);
            }
        }
    }

    /// <summary>Keeps its object at world height 0 every frame; x and z follow the parent.</summary>
    public class StickToGround : Behaviour
    {
        protected override void Update()
        {
            var position = Transform.Position;
            Transform.Position = new Vector3(position.X, 0, position.Z);
        }
    }
}

/*
 * Sizes one sphere for two uses that must agree: the Jitter shape for contacts, and the point test
 * by which Raycast skips colliders around its origin.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Pomelin.Engine.Physics;

/// <summary>A sphere of <see cref="Radius"/> (local units, scaled by the largest world scale axis) around <see cref="Collider.Center"/>.</summary>
public sealed class SphereCollider : Collider
{
    private float m_Radius = 0.5f;

    public float Radius
    {
        get => m_Radius;
        set => m_Radius = float.IsFinite(value) && value >= 0 ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "radius must be 0 or more");
    }

    internal override Vector4 SizeKey => new(m_Radius, 0, 0, 0);

    internal float WorldRadius(Vector3 worldScale) => m_Radius * MathF.Max(worldScale.X, MathF.Max(worldScale.Y, worldScale.Z));

    /// <summary>
    /// Radius 0 is allowed, so the shape's radius is kept at 0.0001 or more.
    /// </summary>
    internal override RigidBodyShape CreateShape(Vector3 worldScale) => new SphereShape(MathF.Max(WorldRadius(worldScale), 1e-4f));

    internal override bool Contains(Vector3 worldPoint)
    {
        var centre = Transform.TransformPoint(Center);
        var r = WorldRadius(Abs(Transform.LossyScale));
        // Strictly less, so a point exactly on the surface is outside, and radius 0 contains
        // nothing.
        return Vector3.DistanceSquared(worldPoint, centre) < r * r;
    }
}

using System.Numerics;

namespace Pomelin.Engine.Import.Vrm;

/// <summary>
/// A spring-bone collider on a node: a sphere, a capsule (offset to tail), or a plane (VRMC_springBone_extended_collider).
/// <see cref="Inside"/> keeps joints inside the shape instead of outside.
/// </summary>
public sealed record ColliderDescription(int Node, ColliderShape Shape, Vector3 Offset, float Radius)
{
    public Vector3 Tail { get; init; }

    public Vector3 Normal { get; init; } = Vector3.UnitY;

    public bool Inside { get; init; }
}

public enum ColliderShape
{
    Sphere,
    Capsule,
    Plane,
}

/// <summary>A named set of colliders (indices into <see cref="SpringBoneDescription.Colliders"/>).</summary>
public sealed record ColliderGroupDescription(string Name, IReadOnlyList<int> Colliders);

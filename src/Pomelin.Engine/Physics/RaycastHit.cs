/*
 * Carries a ray's hit; a missed Raycast leaves it default, with null Collider, so both properties
 * throw.
 */
using System.Numerics;

namespace Pomelin.Engine.Physics;

/// <summary>Where a ray met a collider.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public Transform Transform => Collider.Transform;
}

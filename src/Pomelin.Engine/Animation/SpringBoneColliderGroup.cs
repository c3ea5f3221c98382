using System.Numerics;

namespace Pomelin.Engine.Animation;

/// <summary>
/// Spheres and capsules on a bone that spring bones cannot enter. Offsets and radii are in the bone's local
/// units, so they grow and shrink with the avatar.
/// </summary>
public sealed class SpringBoneColliderGroup : Behaviour
{
    private readonly List<SpringBoneCollider> m_Colliders = new();

    public IReadOnlyList<SpringBoneCollider> Colliders => m_Colliders;

    public void AddSphere(Vector3 offset, float radius) => Add(new SpringBoneCollider(offset, null, radius));

    /// <summary>A capsule from <paramref name="offset"/> to <paramref name="tail"/>.</summary>
    public void AddCapsule(Vector3 offset, Vector3 tail, float radius) => Add(new SpringBoneCollider(offset, tail, radius));

    private void Add(SpringBoneCollider collider)
    {
        if (!Finite(collider.Offset) || (collider.Tail is { } t && !Finite(t)) || !float.IsFinite(collider.Radius) || collider.Radius < 0)
        {
            throw new ArgumentException("spring bone colliders need finite offsets and a radius of 0 or more");
        }
        m_Colliders.Add(collider);
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>One sphere (no tail) or capsule of a collider group, in the group's local space.</summary>
public sealed record SpringBoneCollider(Vector3 Offset, Vector3? Tail, float Radius);

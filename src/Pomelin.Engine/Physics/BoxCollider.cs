using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Pomelin.Engine.Physics;

/// <summary>A box of <see cref="Size"/> (full extents, local units) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 m_Size = Vector3.One;

    public Vector3 Size
    {
        get => m_Size;
        set => m_Size = float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z)
            ? Abs(value) : throw new ArgumentOutOfRangeException(nameof(value), value, "size must be finite");
    }

    internal override Vector4 SizeKey => new(m_Size, 0);

    internal override RigidBodyShape CreateShape(Vector3 worldScale)
    {
        var s = m_Size * worldScale;
        // a flat box still needs some thickness for the solver
        return new BoxShape(MathF.Max(s.X, 1e-4f), MathF.Max(s.Y, 1e-4f), MathF.Max(s.Z, 1e-4f));
    }

    internal override bool Contains(Vector3 worldPoint)
    {
        var local = Transform.InverseTransformPoint(worldPoint) - Center;
        var half = m_Size * 0.5f;
        return MathF.Abs(local.X) < half.X && MathF.Abs(local.Y) < half.Y && MathF.Abs(local.Z) < half.Z;
    }
}

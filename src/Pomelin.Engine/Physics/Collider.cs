using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Pomelin.Engine.Physics;

/// <summary>
/// A collision shape on an object. It belongs to the nearest rigid body on its object or above it; without
/// one it is static. Its size follows the object's world scale.
/// </summary>
public abstract class Collider : Behaviour
{
    private static readonly PhysicMaterial s_Default = new();
    private PhysicMaterial? m_Material;
    private Vector3 m_Center;
    private bool m_IsTrigger;

    /// <summary>Overlaps are reported (trigger notices) but nothing bounces off a trigger.</summary>
    public bool IsTrigger
    {
        get => m_IsTrigger;
        set => m_IsTrigger = value;
    }

    /// <summary>This collider's own material (made on first use, so changing it changes only this collider).</summary>
    public PhysicMaterial Material
    {
        get => m_Material ??= new PhysicMaterial(GameObjectOrNullName() + " (Instance)")
        {
            DynamicFriction = (SharedMaterial ?? s_Default).DynamicFriction,
            StaticFriction = (SharedMaterial ?? s_Default).StaticFriction,
            Bounciness = (SharedMaterial ?? s_Default).Bounciness,
        };
        set => m_Material = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>A material shared with other colliders; used until <see cref="Material"/> is touched.</summary>
    public PhysicMaterial? SharedMaterial { get; set; }

    internal PhysicMaterial EffectiveMaterial => m_Material ?? SharedMaterial ?? s_Default;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => m_Center;
        set => m_Center = Finite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "centre must be finite");
    }

    /// <summary>The rigid body this collider moves with, or none for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Owner?.Rigidbody;

    internal PhysicsScene.BodyEntry? Owner { get; set; }
    internal RigidBodyShape? Shape { get; set; }
    internal ShapeKey BuiltKey { get; set; }

    protected override void OnEnable() => PhysicsScene.Require().Add(this);

    protected override void OnDisable() => PhysicsScene.Current?.Remove(this);

    protected override void OnDestroy() => PhysicsScene.Current?.Remove(this);

    /// <summary>The shape in world units, scaled by the object's world scale, before placing it.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 worldScale);

    /// <summary>Whether a world point lies inside the shape (rays that start inside a collider pass through it).</summary>
    internal abstract bool Contains(Vector3 worldPoint);

    /// <summary>The values the built shape depends on; a change rebuilds it.</summary>
    internal ShapeKey KeyFor(Transform bodyTransform)
    {
        var t = Transform;
        var bodyRotation = Quaternion.Inverse(bodyTransform.Rotation);
        var offset = Vector3.Transform(t.TransformPoint(m_Center) - bodyTransform.Position, bodyRotation);
        var rotation = Quaternion.Normalize(bodyRotation * t.Rotation);
        return new ShapeKey(offset, rotation, Abs(t.LossyScale), SizeKey);
    }

    /// <summary>The collider's own size values (box size, sphere radius) for the rebuild check.</summary>
    internal abstract Vector4 SizeKey { get; }

    internal RigidBodyShape BuildPlaced(ShapeKey key)
    {
        var core = CreateShape(key.Scale);
        if (key.Offset.LengthSquared() < 1e-12f && MathF.Abs(key.Rotation.W) > 0.999999f)
        {
            return core;
        }
        return new TransformedShape(core, key.Offset.ToJitter(), JMatrix.CreateFromQuaternion(key.Rotation.ToJitter()));
    }

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private string GameObjectOrNullName() => GameObjectOrNull?.Name ?? "Collider";

    internal readonly record struct ShapeKey(Vector3 Offset, Quaternion Rotation, Vector3 Scale, Vector4 Size)
    {
        public bool Near(ShapeKey other) =>
            Vector3.DistanceSquared(Offset, other.Offset) < 1e-10f
            && MathF.Abs(Quaternion.Dot(Rotation, other.Rotation)) > 0.9999999f
            && Vector3.DistanceSquared(Scale, other.Scale) < 1e-10f
            && Size == other.Size;
    }
}

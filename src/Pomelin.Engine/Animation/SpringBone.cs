using System.Numerics;

namespace Pomelin.Engine.Animation;

/// <summary>
/// Verlet spring chains for hair and cloth: every bone below each root bone swings after the animated pose,
/// pulled back toward its rest direction by <see cref="StiffnessForce"/>, slowed by <see cref="DragForce"/>,
/// pulled by gravity and kept out of the collider groups. It runs in LateUpdate, after the animation.
///
/// Bone lengths, the hit radius and collider sizes follow the avatar's world scale; stiffness and gravity are
/// world units per second, as VRM defines them, so whoever resizes an avatar at run time sets them in
/// proportion and calls <see cref="Setup"/>. Time is cut into steps
/// of at most 1/60 s, and a frame counts at most <see cref="MaxFrameSeconds"/>, so the chains behave the same
/// at any frame rate and do not explode on a hitch.
/// </summary>
public sealed class SpringBone : Behaviour
{
    public const float MaxStepSeconds = 1f / 60f;
    public const float MaxFrameSeconds = 0.2f;

    private readonly List<Joint> m_Joints = new();
    private bool m_Initialised;

    /// <summary>Pull back toward the rest direction, per second.</summary>
    public float StiffnessForce { get; set; } = 1;

    public float GravityPower { get; set; }

    public Vector3 GravityDir { get; set; } = -Vector3.UnitY;

    /// <summary>Share of the swing lost per 1/60 s, 0 to 1.</summary>
    public float DragForce { get; set; } = 0.4f;

    /// <summary>Radius of each joint against the colliders, in the joints' local units.</summary>
    public float HitRadius { get; set; } = 0.02f;

    public List<Transform> RootBones { get; } = new();

    public List<SpringBoneColliderGroup> ColliderGroups { get; } = new();

    /// <summary>Takes the chains' current pose as the rest pose and starts the swing afresh.</summary>
    public void Setup()
    {
        foreach (var joint in m_Joints)
        {
            joint.Transform.LocalRotation = joint.RestLocalRotation;
        }
        m_Joints.Clear();
        foreach (var root in RootBones.Where(r => r is not null))
        {
            AddChain(root);
        }
        m_Initialised = true;
    }

    protected override void LateUpdate()
    {
        if (!m_Initialised)
        {
            Setup();
        }
        var dt = Math.Clamp(Time.DeltaTime, 0, MaxFrameSeconds);
        if (dt <= 0)
        {
            return;
        }
        var steps = (int)MathF.Ceiling(dt / MaxStepSeconds - 1e-4f);
        var h = dt / steps;
        for (var i = 0; i < steps; i++)
        {
            Simulate(h);
        }
    }

    private void AddChain(Transform bone)
    {
        var children = bone.Children.ToArray();
        Vector3 localTail;
        if (children.Length > 0)
        {
            localTail = children[0].LocalPosition;
        }
        else
        {
            // a last bone gets a short virtual tail along its own direction
            var delta = bone.Parent is { } p ? bone.Position - p.Position : bone.Up;
            var tailWorld = bone.Position + (delta.LengthSquared() > 1e-12f ? Vector3.Normalize(delta) : Vector3.UnitY) * 0.07f * MaxAxis(bone.LossyScale);
            localTail = bone.InverseTransformPoint(tailWorld);
        }
        if (localTail.LengthSquared() > 1e-12f)
        {
            var tail = bone.TransformPoint(localTail);
            m_Joints.Add(new Joint(bone, localTail, tail));
        }
        foreach (var child in children)
        {
            AddChain(child);
        }
    }

    private void Simulate(float h)
    {
        var stiffness = StiffnessForce * h;
        var gravity = GravityDir.LengthSquared() > 0 ? Vector3.Normalize(GravityDir) * GravityPower * h : Vector3.Zero;
        var keep = MathF.Pow(1 - Math.Clamp(DragForce, 0, 1), h * 60);
        foreach (var joint in m_Joints)
        {
            var t = joint.Transform;
            var (parentPosition, parentRotation, parentScale) = WorldPose(t.Parent);
            var position = parentPosition + Vector3.Transform(parentScale * t.LocalPosition, parentRotation);
            var restRotation = parentRotation * joint.RestLocalRotation;
            var scale = MaxAxis(parentScale * t.LocalScale);
            var length = joint.LocalTail.Length() * scale;
            var restAxis = Vector3.Transform(Vector3.Normalize(joint.LocalTail), restRotation);

            var velocity = (joint.CurrentTail - joint.PreviousTail) * (joint.LastStep > 0 ? h / joint.LastStep : 1);
            var next = joint.CurrentTail + velocity * keep + restAxis * stiffness + gravity;
            next = Constrain(position, next, length, restAxis);
            next = Collide(position, next, length, HitRadius * scale, restAxis);

            joint.PreviousTail = joint.CurrentTail;
            joint.CurrentTail = next;
            joint.LastStep = h;
            // Set locally: the parent's world rotation is known, and each world query walks the whole hierarchy.
            var rotation = Quaternion.Normalize(FromTo(restAxis, next - position) * restRotation);
            t.LocalRotation = Quaternion.Normalize(Quaternion.Inverse(parentRotation) * rotation);
        }
    }

    private Vector3 Collide(Vector3 position, Vector3 tail, float length, float hitRadius, Vector3 restAxis)
    {
        foreach (var group in ColliderGroups)
        {
            if (group is null || !group.IsActiveAndEnabled)
            {
                continue;
            }
            var gt = group.Transform;
            var groupScale = MaxAxis(gt.LossyScale);
            foreach (var c in group.Colliders)
            {
                var a = gt.TransformPoint(c.Offset);
                var closest = a;
                if (c.Tail is { } tailOffset)
                {
                    var b = gt.TransformPoint(tailOffset);
                    var ab = b - a;
                    var f = ab.LengthSquared() > 1e-12f ? Math.Clamp(Vector3.Dot(tail - a, ab) / ab.LengthSquared(), 0, 1) : 0;
                    closest = a + ab * f;
                }
                var reach = c.Radius * groupScale + hitRadius;
                // pushing out and keeping the bone's length pull against each other; a few rounds settle it
                for (var round = 0; round < 4; round++)
                {
                    var away = tail - closest;
                    if (away.LengthSquared() >= reach * reach)
                    {
                        break;
                    }
                    var dir = away.LengthSquared() > 1e-12f ? Vector3.Normalize(away) : restAxis;
                    tail = Constrain(position, closest + dir * reach, length, restAxis);
                }
            }
        }
        return tail;
    }

    private static Vector3 Constrain(Vector3 position, Vector3 tail, float length, Vector3 fallback)
    {
        var d = tail - position;
        var n = d.LengthSquared() > 1e-12f && float.IsFinite(d.X + d.Y + d.Z) ? Vector3.Normalize(d) : fallback;
        return position + n * length;
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var f = Vector3.Normalize(from);
        var t = to.LengthSquared() > 1e-12f ? Vector3.Normalize(to) : f;
        var dot = Math.Clamp(Vector3.Dot(f, t), -1, 1);
        var axis = Vector3.Cross(f, t);
        if (axis.LengthSquared() < 1e-12f)
        {
            if (dot > 0)
            {
                return Quaternion.Identity;
            }
            var side = Vector3.Cross(f, MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(side), MathF.PI);
        }
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }

    /// <summary>
    /// World position, rotation and scale in one walk up the hierarchy (the transform's own getters walk it once each),
    /// with the same skew-free composition as <see cref="Transform.LossyScale"/>.
    /// </summary>
    private static (Vector3 Position, Quaternion Rotation, Vector3 Scale) WorldPose(Transform? transform)
    {
        var position = Vector3.Zero;
        var rotation = Quaternion.Identity;
        var scale = Vector3.One;
        for (var t = transform; t is not null; t = t.Parent)
        {
            position = t.LocalPosition + Vector3.Transform(t.LocalScale * position, t.LocalRotation);
            rotation = t.LocalRotation * rotation;
            scale = t.LocalScale * scale;
        }
        return (position, Quaternion.Normalize(rotation), scale);
    }

    private static float MaxAxis(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    private sealed class Joint(Transform transform, Vector3 localTail, Vector3 tail)
    {
        public Transform Transform { get; } = transform;
        public Vector3 LocalTail { get; } = localTail;
        public Quaternion RestLocalRotation { get; } = transform.LocalRotation;
        public Vector3 CurrentTail = tail;
        public Vector3 PreviousTail = tail;
        public float LastStep;
    }
}

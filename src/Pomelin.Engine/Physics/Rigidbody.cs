using System.Numerics;

namespace Pomelin.Engine.Physics;

/// <summary>
/// Puts its object under physics: gravity, forces, velocity and contacts move it in each physics step, and the
/// object's transform follows the body after the step. Moving the transform by hand moves the body too.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private float m_Mass = 1;
    private Vector3 m_Velocity;
    private Vector3 m_AngularVelocity;

    public float Mass
    {
        get => m_Mass;
        set => m_Mass = float.IsFinite(value) && value > 0 ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "mass must be above 0");
    }

    public bool UseGravity { get; set; } = true;

    /// <summary>Moved only by its transform or <see cref="MovePosition"/>; pushes other bodies, is not pushed.</summary>
    public bool IsKinematic { get; set; }

    public RigidbodyConstraints Constraints { get; set; }

    public CollisionDetectionMode CollisionDetectionMode { get; set; }

    public Vector3 Velocity
    {
        get => Entry?.Body.Velocity.ToNumerics() ?? m_Velocity;
        set
        {
            m_Velocity = value;
            if (Entry is { } e)
            {
                e.Body.Velocity = value.ToJitter();
            }
        }
    }

    public Vector3 AngularVelocity
    {
        get => Entry?.Body.AngularVelocity.ToNumerics() ?? m_AngularVelocity;
        set
        {
            m_AngularVelocity = value;
            if (Entry is { } e)
            {
                e.Body.AngularVelocity = value.ToJitter();
            }
        }
    }

    /// <summary>The body's position (the object's world position).</summary>
    public Vector3 Position => Transform.Position;

    public Quaternion Rotation => Transform.Rotation;

    internal PhysicsScene.BodyEntry? Entry { get; set; }
    internal Vector3 PendingAcceleration;
    internal Vector3 PendingVelocityChange;
    internal Vector3? PendingPosition;
    internal Quaternion? PendingRotation;

    /// <summary>Adds a force, acceleration, impulse or velocity change; the first two act over the next physics step.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(force.X) || !float.IsFinite(force.Y) || !float.IsFinite(force.Z))
        {
            throw new ArgumentOutOfRangeException(nameof(force), force, "force must be finite");
        }
        switch (mode)
        {
            case ForceMode.Force:
                PendingAcceleration += force / m_Mass;
                break;
            case ForceMode.Acceleration:
                PendingAcceleration += force;
                break;
            case ForceMode.Impulse:
                PendingVelocityChange += force / m_Mass;
                break;
            default:
                PendingVelocityChange += force;
                break;
        }
    }

    /// <summary>Moves the body to a position at the next physics step.</summary>
    public void MovePosition(Vector3 position) => PendingPosition = position;

    /// <summary>Turns the body to a rotation at the next physics step.</summary>
    public void MoveRotation(Quaternion rotation) => PendingRotation = Quaternion.Normalize(rotation);

    protected override void OnEnable() => PhysicsScene.Require().Add(this);

    protected override void OnDisable() => PhysicsScene.Current?.Remove(this);

    protected override void OnDestroy() => PhysicsScene.Current?.Remove(this);
}

using System.Numerics;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Physics;
using EnginePhysics = Pomelin.Engine.Physics.Physics;

namespace Pomelin.Avatar.Locomotion;

/// <summary>
/// Walking and jumping: moves the avatar by script along its facing, turns it toward the stick direction relative to
/// the camera, and jumps with forces scaled to the avatar's size.
/// </summary>
public class MoveBehaviour : GenericBehaviour, ICollisionHandler
{
    public const float StandThreshold = 0.1f;
    public const float RunThreshold = 0.95f;
    public const float WalkMultiplier = 0.5f;
    public const float RunMultiplier = 1f;
    public const float LandedFriction = 0.6f;

    public float speedDampTime = 0.1f;
    public string jumpButton = "Jump";
    public float jumpHeight = 1.5f;
    public float jumpIntertialForce = 10f;
    public bool moveByScript;

    /// <summary>Walking speed in world units per second at the room size; set from the user's speed setting.</summary>
    public float speed;

    /// <summary>Below this local scale the avatar counts as small.</summary>
    public float smallerThreshold;

    private float speedMultiplier;
    private int jumpBool;
    private int groundedBool;
    private bool jump;
    private bool isColliding;
    private bool isJumpButtonClicked;

    public float SpeedMultiplier => speedMultiplier;

    public float moveBaseScale => behaviourManager.baseScale;

    /// <summary>A giant avatar (more than 3 x the room size) only walks.</summary>
    public bool isWalkOnlyScale => Transform.LocalScale.X / moveBaseScale > 3;

    /// <summary>A jump is under way (take-off requested or airborne).</summary>
    public bool IsJumping => jump;

    protected override void Start()
    {
        jumpBool = Animator.StringToHash(jumpButton);
        groundedBool = Animator.StringToHash("Grounded");
        behaviourManager.GetAnim()?.SetBool(groundedBool, true);
        behaviourManager.SubscribeBehaviour(this);
        behaviourManager.RegisterDefaultBehaviour(behaviourCode);
    }

    /// <summary>Requests a jump; it starts in the next frame when no jump is under way.</summary>
    public void Jump() => isJumpButtonClicked = true;

    protected override void Update()
    {
        if (!jump && isJumpButtonClicked && behaviourManager.IsCurrentBehaviour(behaviourCode) && !behaviourManager.IsOverriding())
        {
            jump = true;
            isJumpButtonClicked = false;
        }
    }

    public override void LocalFixedUpdate()
    {
        MovementManagement(behaviourManager.GetH(), behaviourManager.GetV());
        JumpManagement();
    }

    /// <summary>Stand (0) below 0.1 of the stick, walk (0.5) below 0.95, else run (1); a giant avatar only walks.</summary>
    public float GetSpeedMultiplier(float h, float v)
    {
        var m = Math.Min(new Vector2(h, v).Length(), 1f);
        if (m < StandThreshold)
        {
            return 0;
        }
        if (m < RunThreshold)
        {
            return WalkMultiplier;
        }
        return isWalkOnlyScale ? WalkMultiplier : RunMultiplier;
    }

    /// <summary>
    /// The factor for movement ("movement"), jump take-off ("jump") and air time ("jumped") at the avatar's size: it
    /// grows past the room size, follows the scale below it and flattens out for small avatars.
    /// </summary>
    public float GetAdjustValueByScale(string kind)
    {
        var s = Transform.LocalScale.X;
        var b = moveBaseScale;
        var t = smallerThreshold;
        if (s > b)
        {
            return (isWalkOnlyScale ? 2f : 1f) * (s * 0.2f / b + 1);
        }
        if (s >= t)
        {
            return Math.Max(s / b, 0.35f);
        }
        var lo = kind == "jump" ? 0.26f : 0.17f;
        var u = t / 5;
        return lo + (0.35f - lo) * (s - u) / (t - u);
    }

    private void MovementManagement(float h, float v)
    {
        var body = behaviourManager.GetRigidBody();
        var anim = behaviourManager.GetAnim();
        if (body is not null)
        {
            if (behaviourManager.IsGrounded())
            {
                body.UseGravity = true;
            }
            else if (anim?.GetBool(jumpBool) != true && body.Velocity.Y > 0)
            {
                body.Velocity = body.Velocity with { Y = 0 };
            }
        }
        Rotating(h, v);
        speedMultiplier = GetSpeedMultiplier(h, v);
        anim?.SetFloat(speedFloat, speedMultiplier, speedDampTime, Time.DeltaTime);
        if (moveByScript)
        {
            Transform.Position += Transform.Forward * (speed * speedMultiplier * GetAdjustValueByScale("movement") * Time.DeltaTime);
        }
    }

    private Vector3 Rotating(float h, float v)
    {
        if (behaviourManager.playerCamera is null || !behaviourManager.playerCamera.IsAlive())
        {
            return Vector3.Zero;
        }
        var forward = behaviourManager.CameraFlatForward();
        var right = BasicBehaviour.FlatRight(forward);
        var target = forward * v + right * h;
        if ((behaviourManager.IsMoving) && target.LengthSquared() >= 1e-10f)
        {
            var look = Transform.LookRotation(Vector3.Normalize(target), Vector3.UnitY);
            behaviourManager.TurnBody(Quaternion.Slerp(Transform.Rotation, look, behaviourManager.turnSmoothing));
            behaviourManager.SetLastDirection(target);
        }
        if (!(Math.Abs(h) > 0.9f || Math.Abs(v) > 0.9f))
        {
            behaviourManager.Repositioning();
        }
        return target;
    }

    private void JumpManagement()
    {
        var body = behaviourManager.GetRigidBody();
        var anim = behaviourManager.GetAnim();
        if (body is null || anim is null)
        {
            return;
        }
        if (jump && !anim.GetBool(jumpBool) && behaviourManager.IsGrounded())
        {
            behaviourManager.LockTempBehaviour(behaviourCode);
            anim.SetBool(jumpBool, true);
            SetFriction(0);
            body.Velocity = body.Velocity with { Y = 0 };
            var velocity = GetAdjustValueByScale("jump") * jumpHeight * Math.Abs(EnginePhysics.Gravity.Y) * 0.5f;
            body.AddForce(new Vector3(0, velocity, 0), ForceMode.VelocityChange);
            return;
        }
        if (!anim.GetBool(jumpBool))
        {
            return;
        }
        var a = GetAdjustValueByScale("jumped");
        if (!behaviourManager.IsGrounded() && !isColliding && behaviourManager.GetTempLockStatus())
        {
            // The avatar falls with gravity scaled to its size, not the world's.
            body.UseGravity = false;
            body.AddForce(EnginePhysics.Gravity * (a * 0.85f), ForceMode.Acceleration);
        }
        if (body.Velocity.Y < 0 && behaviourManager.IsGrounded())
        {
            anim.SetBool(groundedBool, true);
            SetFriction(LandedFriction);
            jump = false;
            anim.SetBool(jumpBool, false);
            behaviourManager.UnlockTempBehaviour(behaviourCode);
            body.Velocity = Vector3.Zero;
        }
        if (GetSpeedMultiplier(behaviourManager.GetH(), behaviourManager.GetV()) > StandThreshold)
        {
            Transform.Position += Transform.Forward * (jumpIntertialForce * a * Time.DeltaTime);
        }
    }

    public void OnCollisionEnter(Collision collision) => OnCollisionStay(collision);

    public void OnCollisionStay(Collision collision)
    {
        isColliding = true;
        // Against a wall (a contact normal close to horizontal) the avatar slides instead of sticking.
        if (behaviourManager.IsCurrentBehaviour(behaviourCode) && collision.ContactCount > 0 && collision.GetContact(0).Normal.Y <= 0.1f)
        {
            SetFriction(0);
        }
    }

    public void OnCollisionExit(Collision collision)
    {
        isColliding = false;
        SetFriction(LandedFriction);
    }

    private void SetFriction(float friction)
    {
        if (GetComponent<Collider>() is { } collider)
        {
            collider.Material.DynamicFriction = friction;
            collider.Material.StaticFriction = friction;
        }
    }
}

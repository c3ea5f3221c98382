using System.Numerics;
using Pomelin.Avatar.Adjust;
using Pomelin.Avatar.Input;
using Pomelin.Avatar.Motion;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Injection;
using Pomelin.Engine.Physics;
using Pomelin.Engine.Rendering;
using Pomelin.Engine.Tasks;
using EnginePhysics = Pomelin.Engine.Physics.Physics;

namespace Pomelin.Avatar.Locomotion;

/// <summary>
/// The avatar's locomotion controller: each frame it reads the joystick into the axes and feeds the animator; each
/// physics step it runs the current locomotion behaviour. It also owns the grounded test, the direction the standing
/// avatar faces and the turn toward the camera.
/// </summary>
public class BasicBehaviour : Behaviour
{
    public const float GroundRayLength = 0.05f;
    public const int LookAtCameraStepMilliseconds = 10;

    public Transform? playerCamera;
    public float turnSmoothing = 0.06f;
    public float sprintFOV = 100f;
    public string sprintButton = "Sprint";

    /// <summary>Reference scale of every size adjustment; the rig sets the initial scale x 2.</summary>
    public float baseScale = 1f;

    /// <summary>
    /// Height of the right ankle above the sole, in the root's local units, measured when the component is added to
    /// the rigged avatar. The grounded ray reaches this much further, or a model whose ankle sits high above its sole
    /// never counts as grounded.
    /// </summary>
    public float footSoleOffset;

    private float h;
    private float v;
    private int currentBehaviour;
    private int defaultBehaviour;
    private int behaviourLocked;
    private Vector3 lastDirection;
    private Animator? anim;
    private Transform? foot;
    private bool changedFOV;
    private int hFloat;
    private int vFloat;
    private List<GenericBehaviour> behaviours = new();
    private List<GenericBehaviour> overridingBehaviours = new();
    private Rigidbody? rBody;
    private int groundedBool;

    [OptionalWiring("filled by Configure when a scene's injection takes the avatar in; an avatar outside one has none")]
    public Joystick? joystick;

    private bool enableToLookAtCamera;

    [OptionalWiring("filled by Configure when a scene's injection takes the avatar in")]
    public AvatarAdjuster? avatarAdjuster;

    [OptionalWiring("filled by Configure when a scene's injection takes the avatar in")]
    public MotionBehaviour? motionBehaviour;

    public bool IsSprinting => IsMoving && CanSprint;

    /// <summary>Sprint is allowed only when every registered and overriding behaviour allows it.</summary>
    public bool CanSprint => AllowSprint(behaviours) && AllowSprint(overridingBehaviours);

    public bool IsMoving => h != 0 || v != 0;

    public bool IsHorizontalMoving => h != 0;

    /// <summary>Follows <see cref="IsSprinting"/> each frame; sprinting has no effect in this app.</summary>
    public bool ChangedFov => changedFOV;

    [Inject]
    public void Configure(IAvatarOperable operable, AvatarAdjuster adjuster, MotionBehaviour motion)
    {
        joystick = operable.GetJoystick();
        avatarAdjuster = adjuster;
        motionBehaviour = motion;
    }

    protected override void Awake()
    {
        behaviours = new List<GenericBehaviour>();
        overridingBehaviours = new List<GenericBehaviour>();
        anim = GetComponent<Animator>();
        foot = anim?.GetBoneTransform(HumanoidBone.RightFoot);
        hFloat = Animator.StringToHash("H");
        vFloat = Animator.StringToHash("V");
        groundedBool = Animator.StringToHash("Grounded");
        rBody = GetComponent<Rigidbody>();
        playerCamera = Camera.Main?.Transform;
        footSoleOffset = MeasureFootSoleOffset();
    }

    protected override void Update()
    {
        if (joystick is null || !joystick.IsAlive())
        {
            return;
        }
        if (enableToLookAtCamera)
        {
            (h, v) = DirectionTowardCameraAsStick();
            enableToLookAtCamera = false;
        }
        else
        {
            h = joystick.Horizontal;
            v = joystick.Vertical;
        }
        anim?.SetFloat(hFloat, h, 0.1f, Time.DeltaTime);
        anim?.SetFloat(vFloat, v, 0.1f, Time.DeltaTime);
        changedFOV = IsSprinting;
        anim?.SetBool(groundedBool, IsGrounded());
    }

    protected override void FixedUpdate()
    {
        var ran = false;
        // By index rather than over a copy: this runs every physics step, and nothing leaves the lists meanwhile.
        if (behaviourLocked > 0 || overridingBehaviours.Count == 0)
        {
            for (var i = 0; i < behaviours.Count; i++)
            {
                var behaviour = behaviours[i];
                if (behaviour.IsActiveAndEnabled && currentBehaviour == behaviour.GetBehaviourCode())
                {
                    ran = true;
                    behaviour.LocalFixedUpdate();
                }
            }
        }
        else
        {
            for (var i = 0; i < overridingBehaviours.Count; i++)
            {
                overridingBehaviours[i].LocalFixedUpdate();
            }
        }
        if (!ran && overridingBehaviours.Count == 0)
        {
            if (rBody is not null)
            {
                rBody.UseGravity = true;
            }
            Repositioning();
        }
    }

    protected override void LateUpdate()
    {
        if (behaviourLocked > 0 || overridingBehaviours.Count == 0)
        {
            for (var i = 0; i < behaviours.Count; i++)
            {
                var behaviour = behaviours[i];
                if (behaviour.IsActiveAndEnabled && currentBehaviour == behaviour.GetBehaviourCode())
                {
                    behaviour.LocalLateUpdate();
                }
            }
        }
        else
        {
            for (var i = 0; i < overridingBehaviours.Count; i++)
            {
                overridingBehaviours[i].LocalLateUpdate();
            }
        }
    }

    /// <summary>A short ray down from the right foot, scaled with the avatar, hits something.</summary>
    public bool IsGrounded()
    {
        if (foot is null || !foot.IsAlive())
        {
            return false;
        }
        var scale = Transform.LocalScale.X;
        var length = GroundRayLength * (scale / baseScale) + footSoleOffset * scale;
        return EnginePhysics.Raycast(foot.Position, -Vector3.UnitY, length);
    }

    /// <summary>
    /// With the walk option the avatar walks a step toward the camera (the next frame's stick input points there);
    /// without it the avatar turns in place until it faces the camera.
    /// </summary>
    public void LookAtCamera(bool enableWalkOption) => LookAtCameraAsync(enableWalkOption).Forget("BasicBehaviour.LookAtCamera");

    /// <summary>Turns the standing avatar back toward its resting direction, unless a hand adjustment or a motion runs.</summary>
    public void Repositioning()
    {
        if (lastDirection.LengthSquared() < 1e-10f || IsManualAdjusting() || !IsMotionIdle())
        {
            return;
        }
        lastDirection.Y = 0;
        if (lastDirection.LengthSquared() < 1e-10f)
        {
            return;
        }
        var target = Transform.LookRotation(Vector3.Normalize(lastDirection), Vector3.UnitY);
        TurnBody(Quaternion.Slerp(Transform.Rotation, target, turnSmoothing));
    }

    public Vector3 GetLastDirection() => lastDirection;

    public void SetLastDirection(Vector3 direction) => lastDirection = direction;

    public float GetH() => h;

    public float GetV() => v;

    public Rigidbody? GetRigidBody() => rBody;

    public Animator? GetAnim() => anim;

    public int GetDefaultBehaviour() => defaultBehaviour;

    public void SubscribeBehaviour(GenericBehaviour behaviour) => behaviours.Add(behaviour);

    public void RegisterDefaultBehaviour(int behaviourCode)
    {
        defaultBehaviour = behaviourCode;
        currentBehaviour = behaviourCode;
    }

    public void RegisterBehaviour(int behaviourCode)
    {
        if (currentBehaviour == defaultBehaviour)
        {
            currentBehaviour = behaviourCode;
        }
    }

    public void UnregisterBehaviour(int behaviourCode)
    {
        if (currentBehaviour == behaviourCode)
        {
            currentBehaviour = defaultBehaviour;
        }
    }

    public bool IsCurrentBehaviour(int behaviourCode) => currentBehaviour == behaviourCode;

    public void LockTempBehaviour(int behaviourCode)
    {
        if (behaviourLocked == 0)
        {
            behaviourLocked = behaviourCode;
        }
    }

    public void UnlockTempBehaviour(int behaviourCode)
    {
        if (behaviourLocked == behaviourCode)
        {
            behaviourLocked = 0;
        }
    }

    /// <summary>True when locked by a behaviour other than <paramref name="behaviourCode"/>.</summary>
    public bool GetTempLockStatus(int behaviourCode = 0) => behaviourLocked != 0 && behaviourLocked != behaviourCode;

    public void OverrideWithBehaviour(GenericBehaviour behaviour)
    {
        if (!overridingBehaviours.Contains(behaviour))
        {
            if (overridingBehaviours.Count == 0)
            {
                foreach (var current in behaviours)
                {
                    if (current.IsActiveAndEnabled && currentBehaviour == current.GetBehaviourCode())
                    {
                        current.OnOverride();
                        break;
                    }
                }
            }
            overridingBehaviours.Add(behaviour);
        }
    }

    public void RevokeOverridingBehaviour(GenericBehaviour behaviour) => overridingBehaviours.Remove(behaviour);

    public bool IsOverriding(GenericBehaviour? behaviour = null) =>
        behaviour is null ? overridingBehaviours.Count > 0 : overridingBehaviours.Contains(behaviour);

    /// <summary>Turns the avatar with a kinematic rotation step of its body (its transform when it has none).</summary>
    internal void TurnBody(Quaternion rotation)
    {
        if (rBody is not null && rBody.IsAlive())
        {
            rBody.MoveRotation(rotation);
        }
        else
        {
            Transform.Rotation = rotation;
        }
    }

    internal bool IsManualAdjusting() => avatarAdjuster.IsAlive() && avatarAdjuster!.IsManualAdjusting;

    internal bool IsMotionIdle() =>
        !motionBehaviour.IsAlive() || motionBehaviour!.GetComponent<IMotionPlaybackState>() is not { IsIdle: false };

    /// <summary>The camera's forward on the floor, or zero without a camera or when it looks straight down.</summary>
    internal Vector3 CameraFlatForward()
    {
        if (playerCamera is null || !playerCamera.IsAlive())
        {
            return Vector3.Zero;
        }
        var forward = playerCamera.Forward;
        forward.Y = 0;
        return forward.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(forward);
    }

    /// <summary>The camera's right on the floor for a flat forward (the engine's right is -X for forward +Z).</summary>
    internal static Vector3 FlatRight(Vector3 flatForward) => new(-flatForward.Z, 0, flatForward.X);

    // The stick that points from the avatar toward the camera, as seen from the camera.
    private (float H, float V) DirectionTowardCameraAsStick()
    {
        if (playerCamera is null || !playerCamera.IsAlive())
        {
            return (0, 0);
        }
        var d = playerCamera.Position - Transform.Position;
        var forward = CameraFlatForward();
        var stick = new Vector2(Vector3.Dot(d, FlatRight(forward)), Vector3.Dot(d, forward));
        return stick.Length() <= 1e-5f ? (0, 0) : (Vector2.Normalize(stick).X, Vector2.Normalize(stick).Y);
    }

    private async Task LookAtCameraAsync(bool enableWalkOption)
    {
        if (enableWalkOption)
        {
            enableToLookAtCamera = true;
            return;
        }
        if (playerCamera is null || !playerCamera.IsAlive())
        {
            return;
        }
        var direction = playerCamera.Position - Transform.Position;
        direction.Y = 0;
        lastDirection = direction;
        var token = DestroyCancellationToken;
        while (AngleDegrees(Transform.Forward, lastDirection) > 0.1f)
        {
            var target = Transform.LookRotation(Vector3.Normalize(lastDirection), Vector3.UnitY);
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, target, 0.1f);
            await Clock.Delay(LookAtCameraStepMilliseconds, token: token);
        }
    }

    // A plain loop: read every frame through IsSprinting.
    private static bool AllowSprint(List<GenericBehaviour> list)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (!list[i].AllowSprint())
            {
                return false;
            }
        }
        return true;
    }

    private static float AngleDegrees(Vector3 a, Vector3 b)
    {
        if (a.LengthSquared() < 1e-10f || b.LengthSquared() < 1e-10f)
        {
            return 0;
        }
        var cos = Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f);
        return MathF.Acos(cos) * 180f / MathF.PI;
    }

    // The ankle's height over the lowest point of the model's renderers, in the root's local units.
    private float MeasureFootSoleOffset()
    {
        var scale = Transform.LocalScale.X;
        if (foot is null || scale <= 0)
        {
            return 0;
        }
        var renderers = GetComponentsInChildren<Renderer>();
        if (renderers.Length == 0)
        {
            return 0;
        }
        var lowest = renderers.Min(r => r.Bounds.Min.Y);
        return Math.Max(0, foot.Position.Y - lowest) / scale;
    }
}

using System.Numerics;
using Pomelin.Avatar.Locomotion;
using Pomelin.Avatar.Motion;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Logging;
using Pomelin.Shell;

namespace Pomelin.Avatar.Expression;

/// <summary>
/// Turns the avatar's head (and, when asked, its body and eyes) toward a target after the animation has posed the
/// skeleton, within fixed limits and at a fixed angular speed, and eases back to the animated pose for a moment after
/// it stops. Turns are applied on top of each bone's rest rotation, so rigs whose bones have other axes do not twist.
/// </summary>
public class MovingHead : Behaviour
{
    /// <summary>Real seconds after a stop during which the head and eyes ease back to the animation.</summary>
    public const float MAX_STOP_DURATION = 0.9f;

    /// <summary>Lets the eyes follow the target too (off: the eyes keep the animation's pose).</summary>
    public bool autoEyeMove;

    private Transform? _Head;
    private Transform? _Target;
    private Transform? _LeftEye;
    private Transform? _RightEye;
    private Animator? _Animator;

    private Quaternion _PrevActualBodyRotation = Quaternion.Identity;
    private Quaternion _PrevActualHeadRotation = Quaternion.Identity;
    private Quaternion _PrevActualLeftEyeRotation = Quaternion.Identity;
    private Quaternion _PrevActualRightEyeRotation = Quaternion.Identity;

    // Rest rotations in the avatar root's frame, taken when the component is created.
    private Quaternion m_HeadRest = Quaternion.Identity;
    private Quaternion m_LeftEyeRest = Quaternion.Identity;
    private Quaternion m_RightEyeRest = Quaternion.Identity;

    private float _AngularSpeed;
    private bool _IsMovingHead;
    private bool _IsMovingBody;
    private bool _IsMovingEye;
    private double _StoppedTime = -999;

    // The avatar's locomotion and motion player, whose stick push or playing motion ends a look at once.
    private BasicBehaviour? basicBehaviour;
    private MotionBehaviour? motionBehaviour;

    /// <summary>The unit direction from the head to the target; the head's forward without a target or when they coincide.</summary>
    public Vector3 Direction
    {
        get
        {
            if (_Head is null)
            {
                return Transform.Forward;
            }
            if (!_Target.IsAlive())
            {
                // Read on every frame; one line says it.
                Log.WarningOnce($"MovingHead target {Name}", $"{Name}: target of MovingHead is not set");
                return _Head.Forward;
            }
            var toTarget = _Target!.Position - _Head.Position;
            return toTarget.LengthSquared() > 1e-12f ? Vector3.Normalize(toTarget) : _Head.Forward;
        }
    }

    protected override void Awake()
    {
        _Animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>();
        _Head = _Animator?.GetBoneTransform(HumanoidBone.Head);
        _LeftEye = _Animator?.GetBoneTransform(HumanoidBone.LeftEye);
        _RightEye = _Animator?.GetBoneTransform(HumanoidBone.RightEye);
        var toRoot = Quaternion.Inverse(Transform.Rotation);
        if (_Head is not null)
        {
            m_HeadRest = toRoot * _Head.Rotation;
        }
        if (_LeftEye is not null)
        {
            m_LeftEyeRest = toRoot * _LeftEye.Rotation;
        }
        if (_RightEye is not null)
        {
            m_RightEyeRest = toRoot * _RightEye.Rotation;
        }
        RecordRotations();
    }

    /// <summary>Starts turning toward <paramref name="target"/> at <paramref name="angularSpeed"/> degrees per second.</summary>
    public void StartLooking(Transform target, bool isMovingBody, bool isMovingEye, float angularSpeed)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (_Head is null)
        {
            Log.Warning("no head found");
            return;
        }
        Log.Info($"{Name}:MovingHead.StartLooking:{angularSpeed}:{target.Name}");
        _Target = target;
        _AngularSpeed = angularSpeed;
        _IsMovingBody = isMovingBody;
        _IsMovingEye = isMovingEye;
        _IsMovingHead = true;
    }

    /// <summary>Stops looking; the head and eyes return to the animation at <paramref name="angularSpeed"/> degrees per second.</summary>
    public void StopLooking(float angularSpeed)
    {
        Log.Info($"{Name}:MovingHead.StopLooking:{angularSpeed}");
        _IsMovingHead = false;
        _IsMovingBody = false;
        _IsMovingEye = false;
        _AngularSpeed = angularSpeed;
        _StoppedTime = Time.UnscaledElapsed;
    }

    protected override void LateUpdate()
    {
        if (_Head is null)
        {
            return;
        }
        if (_IsMovingHead && (IsStickPushed() || IsMotionPlaying()))
        {
            StopLooking(360);
        }
        var maxDegrees = _AngularSpeed * DeltaTime();
        if (_IsMovingHead)
        {
            var d = TransformUtils.ConstrainRot(Transform, Direction, -0.2f, 0.7f, 0.1f, 1f);
            if (_IsMovingBody)
            {
                var flat = new Vector3(d.X, 0, d.Z);
                if (flat.LengthSquared() > 1e-12f)
                {
                    var bodyTarget = Transform.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
                    Transform.Rotation = TurnToward(_PrevActualBodyRotation, bodyTarget, maxDegrees);
                }
            }
            var headTarget = Transform.LookRotation(d, Vector3.UnitY) * m_HeadRest;
            _Head.Rotation = TurnToward(_PrevActualHeadRotation, headTarget, maxDegrees);
            if (_IsMovingEye && autoEyeMove && _Target.IsAlive())
            {
                TurnEye(_LeftEye, m_LeftEyeRest, _PrevActualLeftEyeRotation, maxDegrees);
                TurnEye(_RightEye, m_RightEyeRest, _PrevActualRightEyeRotation, maxDegrees);
            }
        }
        else if (Time.UnscaledElapsed - _StoppedTime < MAX_STOP_DURATION)
        {
            // The bones hold this frame's animated pose now; ease from last frame's rotations toward it.
            _Head.Rotation = TurnToward(_PrevActualHeadRotation, _Head.Rotation, maxDegrees);
            if (_LeftEye is not null)
            {
                _LeftEye.Rotation = TurnToward(_PrevActualLeftEyeRotation, _LeftEye.Rotation, maxDegrees);
            }
            if (_RightEye is not null)
            {
                _RightEye.Rotation = TurnToward(_PrevActualRightEyeRotation, _RightEye.Rotation, maxDegrees);
            }
        }
        RecordRotations();
    }

    private bool IsStickPushed() =>
        OnAvatar(ref basicBehaviour) is { } locomotion && (locomotion.GetH() != 0 || locomotion.GetV() != 0);

    private bool IsMotionPlaying() => OnAvatar(ref motionBehaviour) is { IsPlaying: true };

    // Looked up again while missing, so the look stops whichever of the avatar's components was added first.
    private T? OnAvatar<T>(ref T? component) where T : Component
    {
        if (!component.IsAlive())
        {
            component = GetComponent<T>();
        }
        return component;
    }

    private void TurnEye(Transform? eye, Quaternion rest, Quaternion previous, float maxDegrees)
    {
        if (eye is null)
        {
            return;
        }
        var toTarget = _Target!.Position - eye.Position;
        if (toTarget.LengthSquared() < 1e-12f)
        {
            return;
        }
        // The limits hold in the frame the head looks along, not in the head bone's own axes.
        var gazeFrame = _Head!.Rotation * Quaternion.Inverse(m_HeadRest);
        var e = TransformUtils.ConstrainRot(gazeFrame, Vector3.Normalize(toTarget), -0.2f, 0.2f, 0.8f, 1f);
        eye.Rotation = TurnToward(previous, Transform.LookRotation(e, Vector3.UnitY) * rest, maxDegrees);
    }

    private float DeltaTime() =>
        _Animator is { UpdateMode: AnimatorUpdateMode.UnscaledTime } ? Time.UnscaledDeltaTime : Time.DeltaTime;

    private void RecordRotations()
    {
        _PrevActualBodyRotation = Transform.Rotation;
        if (_Head is not null)
        {
            _PrevActualHeadRotation = _Head.Rotation;
        }
        if (_LeftEye is not null)
        {
            _PrevActualLeftEyeRotation = _LeftEye.Rotation;
        }
        if (_RightEye is not null)
        {
            _PrevActualRightEyeRotation = _RightEye.Rotation;
        }
    }

    /// <summary>
    /// <paramref name="from"/> turned toward <paramref name="to"/> by at most <paramref name="maxDegrees"/>; exactly
    /// <paramref name="to"/> when the two are (nearly) the same.
    /// </summary>
    public static Quaternion TurnToward(Quaternion from, Quaternion to, float maxDegrees)
    {
        var dot = MathF.Abs(Quaternion.Dot(from, to));
        if (dot > 0.999999f)
        {
            return to;
        }
        var angle = 2 * MathF.Acos(MathF.Min(1, dot)) * 180 / MathF.PI;
        return Quaternion.Normalize(Quaternion.Slerp(from, to, MathF.Min(1, MathF.Max(0, maxDegrees) / angle)));
    }
}

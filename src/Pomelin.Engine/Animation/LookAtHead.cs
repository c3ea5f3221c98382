using System.Numerics;

namespace Pomelin.Engine.Animation;

/// <summary>
/// Points the eyes at a target after the animation has posed the head (LateUpdate): by turning the eye bones
/// or by the look expressions of a <see cref="BlendShapeProxy"/>. Angles are measured in the head's frame, with
/// the avatar's rest forward as straight ahead, and limited by the range maps (degrees for bones, 0 to 1 for
/// expressions).
/// </summary>
public sealed class LookAtHead : Behaviour
{
    private Quaternion m_HeadToGaze;
    private Quaternion m_LeftRest;
    private Quaternion m_RightRest;
    private bool m_Ready;

    public LookAtType Type { get; set; } = LookAtType.Bone;

    public Transform? Target { get; set; }
    public Transform? Head { get; set; }
    public Transform? LeftEye { get; set; }
    public Transform? RightEye { get; set; }
    public BlendShapeProxy? Proxy { get; set; }

    public LookAtRangeMap HorizontalInner { get; set; } = new(90, 10);
    public LookAtRangeMap HorizontalOuter { get; set; } = new(90, 10);
    public LookAtRangeMap VerticalDown { get; set; } = new(90, 10);
    public LookAtRangeMap VerticalUp { get; set; } = new(90, 10);

    /// <summary>Yaw (positive toward the avatar's left) and pitch (positive up) of the target, in degrees.</summary>
    public (float Yaw, float Pitch) Angles { get; private set; }

    /// <summary>Records the current pose as the rest pose: the head's frame and the eyes' rest rotations.</summary>
    public void Setup()
    {
        if (Head is null)
        {
            m_Ready = false;
            return;
        }
        var root = Transform.Rotation;
        m_HeadToGaze = Quaternion.Normalize(Quaternion.Inverse(Head.Rotation) * root);
        m_LeftRest = LeftEye is null ? Quaternion.Identity : Quaternion.Inverse(Head.Rotation) * LeftEye.Rotation;
        m_RightRest = RightEye is null ? Quaternion.Identity : Quaternion.Inverse(Head.Rotation) * RightEye.Rotation;
        m_Ready = true;
    }

    protected override void LateUpdate()
    {
        if (!m_Ready)
        {
            Setup();
        }
        if (!m_Ready || Head is null || Target is null)
        {
            return;
        }
        var gaze = Head.Rotation * m_HeadToGaze;
        var local = Vector3.Transform(Target.Position - Head.Position, Quaternion.Inverse(gaze));
        if (local.LengthSquared() < 1e-12f)
        {
            return;
        }
        local = Vector3.Normalize(local);
        var yaw = MathF.Atan2(local.X, local.Z) * 180 / MathF.PI;
        var pitch = MathF.Asin(Math.Clamp(local.Y, -1, 1)) * 180 / MathF.PI;
        Angles = (yaw, pitch);
        if (Type == LookAtType.Bone)
        {
            ApplyBones(gaze, yaw, pitch);
        }
        else
        {
            ApplyExpressions(yaw, pitch);
        }
    }

    private void ApplyBones(Quaternion gaze, float yaw, float pitch)
    {
        var up = pitch >= 0 ? VerticalUp.Map(pitch) : -VerticalDown.Map(pitch);
        void Turn(Transform? eye, Quaternion rest, bool left)
        {
            if (eye is null)
            {
                return;
            }
            // toward the eye's own side is outward
            var outward = left ? yaw > 0 : yaw < 0;
            var turn = (outward ? HorizontalOuter : HorizontalInner).Map(yaw) * MathF.Sign(yaw);
            var look = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180)
                * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -up * MathF.PI / 180);
            var headRotation = Head!.Rotation;
            var gazeInHead = Quaternion.Inverse(headRotation) * gaze;
            eye.Rotation = Quaternion.Normalize(headRotation * gazeInHead * look * Quaternion.Inverse(gazeInHead) * rest);
        }
        Turn(LeftEye, m_LeftRest, left: true);
        Turn(RightEye, m_RightRest, left: false);
    }

    private void ApplyExpressions(float yaw, float pitch)
    {
        if (Proxy is null)
        {
            return;
        }
        Proxy.SetValues(new[]
        {
            Pair(ExpressionPreset.LookLeft, yaw > 0 ? HorizontalOuter.Map(yaw) : 0),
            Pair(ExpressionPreset.LookRight, yaw < 0 ? HorizontalOuter.Map(yaw) : 0),
            Pair(ExpressionPreset.LookUp, pitch > 0 ? VerticalUp.Map(pitch) : 0),
            Pair(ExpressionPreset.LookDown, pitch < 0 ? VerticalDown.Map(pitch) : 0),
        });
    }

    private static KeyValuePair<ExpressionKey, float> Pair(ExpressionPreset preset, float value) =>
        new(ExpressionKey.CreateFromPreset(preset), value);
}

using System.Numerics;
using Pomelin.Avatar.Humanoid;
using Pomelin.Engine;
using Pomelin.Engine.Animation;
using Pomelin.Engine.Logging;
using Pomelin.Engine.Resources;

namespace Pomelin.Avatar.Adjust;

/// <summary>
/// Works on the avatar's humanoid skeleton: whether it is "petit" (short legs), the grab points in its hands where
/// props are held, and bone heights. The rig calls <see cref="SetUp"/> once the model is loaded.
/// </summary>
public class AvatarBoneHelper : Behaviour
{
    public const float PetitLegRatio = 0.45f;
    public const string RightGrabPointName = "RightGrabPoint";
    public const string LeftGrabPointName = "LeftGrabPoint";

    [OptionalWiring("a development marker that nothing in the app shows; no template for it ships")]
    public const string DebugNodeResource = "Avatars/DebugNode";

    private Animator? animator;
    private Transform? rightGrabPoint;
    private Transform? leftGrabPoint;

    public bool IsPetit { get; private set; }

    /// <summary>Decides whether the avatar is petit and makes the right, then the left grab point.</summary>
    public void SetUp(Animator avatarAnimator)
    {
        animator = avatarAnimator;
        IsPetit = MeasureIsPetit();
        rightGrabPoint = CreateGrabPoint(isRight: true);
        leftGrabPoint = CreateGrabPoint(isRight: false);
    }

    /// <summary>The grab point in the given hand; only the two hand bones are accepted.</summary>
    public Transform? GetGrabPoint(HumanoidBone hand) => hand switch
    {
        HumanoidBone.RightHand => rightGrabPoint,
        HumanoidBone.LeftHand => leftGrabPoint,
        _ => throw new ArgumentException("RightHand、LeftHand以外の引数は使用できません。", nameof(hand)),
    };

    /// <summary>The bone's world height above the given bottom (the adjuster passes the avatar root's height).</summary>
    public float CalculateHeightTo(HumanoidBone bone, float avatarBottom)
    {
        var transform = Bone(bone) ?? throw new ArgumentException($"The avatar has no {bone} bone.", nameof(bone));
        return transform.Position.Y - avatarBottom;
    }

    /// <summary>Development aid: a marker on every mandatory bone, a constant size whatever the avatar's scale.</summary>
    public void ShowDebugNodesOnMandatoryBone()
    {
        if (ResourceStore.Load<GameObject>(DebugNodeResource) is not { } prefab)
        {
            Log.Warning($"{DebugNodeResource} is missing; no debug markers shown.");
            return;
        }
        var magnification = GetComponent<AvatarSizeController>()?.MagnificationForInitSize ?? 1f;
        foreach (var bone in ByFuzzyNameHumanoidAvatarMapper.MandatoryBones)
        {
            if (Bone(bone) is not { } transform || transform.LossyScale.X == 0)
            {
                continue;
            }
            var node = Instantiate(prefab, transform);
            node.Transform.LocalScale = Vector3.One * (0.01f * magnification / transform.LossyScale.X);
        }
    }

    private Transform? Bone(HumanoidBone bone) => animator?.GetBoneTransform(bone);

    // Short legs: the upper leg sits below 45 % of the way from the foot to the head.
    private bool MeasureIsPetit()
    {
        var upperLeg = Bone(HumanoidBone.RightUpperLeg);
        var foot = Bone(HumanoidBone.RightFoot);
        var head = Bone(HumanoidBone.Head);
        if (upperLeg is null || foot is null || head is null)
        {
            return false;
        }
        var footHeight = foot.Position.Y;
        var stature = head.Position.Y - footHeight;
        if (stature <= 0)
        {
            return false;
        }
        return (upperLeg.Position.Y - footHeight) / stature < PetitLegRatio;
    }

    private Transform? CreateGrabPoint(bool isRight)
    {
        var hand = Bone(isRight ? HumanoidBone.RightHand : HumanoidBone.LeftHand);
        if (hand is null)
        {
            return null;
        }
        var side = isRight ? "Right" : "Left";
        HumanoidBone Finger(string finger, string joint) => Enum.Parse<HumanoidBone>(side + finger + joint);

        var point = new GameObject(isRight ? RightGrabPointName : LeftGrabPointName).Transform;
        point.SetParent(hand, worldPositionStays: false);

        // At the knuckles: the first proximal finger bone the model has.
        var knuckle = new[] { "Index", "Middle", "Ring", "Little" }
            .Select(f => Bone(Finger(f, "Proximal")))
            .FirstOrDefault(t => t is not null);
        point.LocalPosition = knuckle?.LocalPosition ?? Vector3.Zero;

        var index = Bone(Finger("Index", "Proximal"));
        var little = Bone(Finger("Little", "Proximal"));
        var forward = index is not null && little is not null
            ? index.Position - little.Position
            : animator!.Transform.Forward;
        if (forward.LengthSquared() < 1e-12f)
        {
            forward = animator!.Transform.Forward;
        }
        forward = Vector3.Normalize(forward);
        var up = MathF.Abs(Vector3.Dot(forward, Vector3.UnitY)) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
        point.Rotation = Transform.LookRotation(forward, up);

        var middle = Bone(Finger("Middle", "Proximal"));
        var middleTip = Bone(Finger("Middle", "Distal"));
        var lowerArm = Bone(isRight ? HumanoidBone.RightLowerArm : HumanoidBone.LeftLowerArm);
        Vector3 fingerAxis;
        if (middle is not null && middleTip is not null)
        {
            fingerAxis = middleTip.Position - middle.Position;
        }
        else if (lowerArm is not null)
        {
            fingerAxis = hand.Position - lowerArm.Position;
        }
        else
        {
            return point;
        }
        if (!isRight)
        {
            fingerAxis = -fingerAxis;
        }
        fingerAxis -= Vector3.Dot(fingerAxis, forward) * forward;
        if (fingerAxis.LengthSquared() < 1e-12f)
        {
            return point;
        }
        // Turn about the forward axis so the point's right axis runs along the fingers.
        var right = point.Right;
        var angle = MathF.Atan2(Vector3.Dot(Vector3.Cross(right, fingerAxis), forward), Vector3.Dot(right, fingerAxis));
        point.Rotation = Quaternion.CreateFromAxisAngle(forward, angle) * point.Rotation;
        return point;
    }
}
